using System.Runtime.CompilerServices;

namespace EstateStreet.Engine;

/// <summary>
/// The audio and video backends of a loop. The host installs the desktop ones; a loop without one gets a headless
/// backend on first use. Kept per loop, so tests running side by side never share one.
/// </summary>
public static class MediaBackends
{
    private static readonly ConditionalWeakTable<EngineLoop, Slots> Table = [];

    /// <summary>The loop's audio backend (a <see cref="HeadlessAudioBackend"/> unless one was installed).</summary>
    public static IAudioBackend GetAudioBackend(this EngineLoop loop)
    {
        var slots = Table.GetValue(loop, static _ => new Slots());
        lock (slots)
        {
            return slots.Audio ??= new HeadlessAudioBackend(loop);
        }
    }

    /// <summary>Installs the loop's audio backend; sources created afterwards use it.</summary>
    public static void SetAudioBackend(this EngineLoop loop, IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        var slots = Table.GetValue(loop, static _ => new Slots());
        lock (slots)
        {
            slots.Audio = backend;
        }
    }

    /// <summary>The loop's video backend (a <see cref="HeadlessVideoBackend"/> unless one was installed).</summary>
    public static IVideoBackend GetVideoBackend(this EngineLoop loop)
    {
        var slots = Table.GetValue(loop, static _ => new Slots());
        lock (slots)
        {
            return slots.Video ??= new HeadlessVideoBackend(loop);
        }
    }

    /// <summary>Installs the loop's video backend; players prepared afterwards use it.</summary>
    public static void SetVideoBackend(this EngineLoop loop, IVideoBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        var slots = Table.GetValue(loop, static _ => new Slots());
        lock (slots)
        {
            slots.Video = backend;
        }
    }

    private sealed class Slots
    {
        public IAudioBackend? Audio { get; set; }

        public IVideoBackend? Video { get; set; }
    }
}
