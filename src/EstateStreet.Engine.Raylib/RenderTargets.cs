/*
 * Pairs engine render textures with GPU targets, in a table for lookup and a list for walking. Get
 * creates and records a missing target, while TryGet only looks. DropReleased unloads the targets
 * of released textures, and Dispose those still listed.
 */
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace EstateStreet.Engine.Raylib;

/// <summary>The GPU render targets behind the engine's render textures: made on first use, freed once released.</summary>
internal sealed class RenderTargets : IDisposable
{
    private readonly ConditionalWeakTable<RenderTexture, Holder> _byTexture = [];
    /// <summary>
    /// The strong references here keep a texture, and so its weak table entry, alive until the pair
    /// is removed, so no target's handle is lost before unloading.
    /// </summary>
    private readonly List<(RenderTexture Texture, Holder Holder)> _all = [];

    public RenderTexture2D Get(RenderTexture texture)
    {
        if (!_byTexture.TryGetValue(texture, out var holder))
        {
            holder = new Holder(Raylib_cs.Raylib.LoadRenderTexture(texture.Width, texture.Height));
            _byTexture.Add(texture, holder);
            _all.Add((texture, holder));
        }

        return holder.Target;
    }

    public bool TryGet(RenderTexture texture, out RenderTexture2D target)
    {
        var found = _byTexture.TryGetValue(texture, out var holder);
        target = holder?.Target ?? default;
        return found;
    }

    /// <summary>Frees the targets of released textures.</summary>
    public void DropReleased()
    {
        // Runs backwards because RemoveAt shifts later items down: removing index 1 of 3 moves
        // item 2, already checked, to 1.
        for (var i = _all.Count - 1; i >= 0; i--)
        {
            if (_all[i].Texture.IsReleased)
            {
                Raylib_cs.Raylib.UnloadRenderTexture(_all[i].Holder.Target);
                _byTexture.Remove(_all[i].Texture);
                _all.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach (var (_, holder) in _all)
        {
            Raylib_cs.Raylib.UnloadRenderTexture(holder.Target);
        }

        _all.Clear();
    }

    private sealed class Holder(RenderTexture2D target)
    {
        public RenderTexture2D Target { get; } = target;
    }
}
