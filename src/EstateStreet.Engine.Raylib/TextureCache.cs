using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace EstateStreet.Engine.Raylib;

/// <summary>
/// Uploads engine textures to the GPU on first use and again when their pixels change. A texture that can read its
/// pixels again lets them go once uploaded, so a picture is not held twice.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly ConditionalWeakTable<Texture, Entry> _entries = [];
    private readonly List<Entry> _all = [];

    /// <summary>The GPU texture for <paramref name="texture"/>, uploaded now if new or changed.</summary>
    public unsafe Texture2D Get(Texture texture)
    {
        if (_entries.TryGetValue(texture, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                fixed (byte* pixels = texture.Pixels)
                {
                    Raylib_cs.Raylib.UpdateTexture(entry.Gpu, pixels);
                }

                entry.Version = texture.Version;
            }

            return entry.Gpu;
        }

        Texture2D gpu;
        if (texture.PixelsLoaded)
        {
            fixed (byte* pixels = texture.Pixels)
            {
                gpu = Upload(texture, pixels);
            }
        }
        else
        {
            // A sourced picture not in memory goes through a native buffer, leaving no managed copy behind.
            var bytes = texture.Width * texture.Height * 4;
            var buffer = (byte*)NativeMemory.Alloc((nuint)bytes);
            try
            {
                texture.CopyPixelsTo(new Span<byte>(buffer, bytes));
                gpu = Upload(texture, buffer);
            }
            finally
            {
                NativeMemory.Free(buffer);
            }
        }

        Raylib_cs.Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);

        // No picture is tiled; repeating would let filtering at one edge take in the opposite edge's pixels, drawing a
        // thin line of the bottom row along the top (a dark hairline over each reloading booster's cover).
        Raylib_cs.Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        entry = new Entry(gpu) { Version = texture.Version };
        _entries.Add(texture, entry);
        _all.Add(entry);
        texture.ReleasePixels();
        return gpu;
    }

    private static unsafe Texture2D Upload(Texture texture, byte* pixels) =>
        Raylib_cs.Raylib.LoadTextureFromImage(new RlImage
        {
            Data = pixels,
            Width = texture.Width,
            Height = texture.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        });

    public void Dispose()
    {
        foreach (var entry in _all)
        {
            Raylib_cs.Raylib.UnloadTexture(entry.Gpu);
        }

        _all.Clear();
        _entries.Clear();
    }

    private sealed class Entry(Texture2D gpu)
    {
        public Texture2D Gpu { get; } = gpu;

        public int Version { get; set; }
    }
}
