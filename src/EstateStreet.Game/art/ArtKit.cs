using EstateStreet.Engine;
using SkiaSharp;

namespace EstateStreet.Art;

/// <summary>
/// Draws the game's pictures in code and keeps them as PNG files in a cache folder, so that later starts only
/// decode them. No binary art is shipped. Main thread only; only <see cref="Prefetch"/>'s decoding runs beside it.
/// </summary>
public sealed class ArtKit
{
    /// <summary>Bump when any drawing changes, so old cached pictures are not used.</summary>
    public const int Version = 2;

    private readonly string _cacheFolder;
    private readonly DebugLog _log;
    private readonly Dictionary<string, Texture> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<Texture, (int Width, int Height, Color Color)> _buttons = new(ReferenceEqualityComparer.Instance);
    private Dictionary<string, Lazy<Texture?>>? _prefetched;

    public ArtKit(string dataFolder, DebugLog log)
    {
        _cacheFolder = Path.Combine(dataFolder, "art-cache", $"v{Version}");
        _log = log;
    }

    public string CacheFolder => _cacheFolder;

    /// <summary>The picture under <paramref name="name"/>: from memory, the cache, or drawn now with <paramref name="draw"/>.</summary>
    public Texture Get(string name, int width, int height, Action<SKCanvas, int, int> draw)
    {
        if (_loaded.TryGetValue(name, out var known))
        {
            return known;
        }

        var file = Path.Combine(_cacheFolder, name.Replace('/', '_') + ".png");
        var texture = TakePrefetched(file, name, width, height) ?? TryLoad(file, name, width, height) ?? DrawAndCache(file, name, width, height, draw);
        _loaded[name] = texture;
        return texture;
    }

    /// <summary>
    /// Starts decoding every cached picture on <paramref name="workers"/> threads of the pool, so that the scenes
    /// which ask for them find them decoded; a picture asked for before its turn is decoded by the asker (once).
    /// What is still unclaimed at <see cref="EndPrefetch"/> is let go.
    /// </summary>
    public Task Prefetch(int workers = 2)
    {
        string[] files;
        try
        {
            files = Directory.Exists(_cacheFolder) ? Directory.GetFiles(_cacheFolder, "*.png") : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Task.CompletedTask;
        }

        var decodes = files.Select(file => new Lazy<Texture?>(() => Decode(file), LazyThreadSafetyMode.ExecutionAndPublication)).ToArray();
        _prefetched = new Dictionary<string, Lazy<Texture?>>(StringComparer.Ordinal);
        for (var i = 0; i < files.Length; i++)
        {
            _prefetched[files[i]] = decodes[i];
        }

        var next = -1;
        return Task.WhenAll(Enumerable.Range(0, Math.Max(1, workers)).Select(worker => Task.Run(() =>
        {
            for (var at = Interlocked.Increment(ref next); at < decodes.Length; at = Interlocked.Increment(ref next))
            {
                _ = decodes[at].Value;
            }
        })));
    }

    /// <summary>Lets go of prefetched pictures nothing asked for; later asks read the cache as before.</summary>
    public void EndPrefetch() => _prefetched = null;

    public Texture Coin(int size = 128) => Get($"ui/coin-{size}", size, size, Pictures.Coin);

    public Texture Gem(int size = 128) => Get($"ui/gem-{size}", size, size, Pictures.Gem);

    public Texture Panel(int width, int height, int radius = 36) =>
        Get($"ui/panel-{width}x{height}-r{radius}", width, height, (c, w, h) => Pictures.Panel(c, w, h, radius));

    public Texture Button(int width, int height, Color color)
    {
        var texture = Get($"ui/button-{color.ToHex()[1..]}-{width}x{height}", width, height, (c, w, h) => Pictures.Button(c, w, h, color));
        _buttons.TryAdd(texture, (width, height, color));
        return texture;
    }

    /// <summary>The high-contrast look of <paramref name="texture"/>: a button drawn in its colour's variant; other pictures as they are.</summary>
    public Texture HighContrastOf(Texture texture)
    {
        if (!_buttons.TryGetValue(texture, out var button))
        {
            return texture;
        }

        var color = HighContrast.Map(button.Color);
        return color == button.Color ? texture : Button(button.Width, button.Height, color);
    }

    public Texture Sky(int width, int height) => Get($"scene/sky-{width}x{height}", width, height, Pictures.Sky);

    public Texture Slot(int size) => Get($"scene/slot-{size}", size, size, Pictures.EmptySlot);

    public Texture Ground(int width, int height) => Get($"scene/ground-{width}x{height}", width, height, Pictures.Ground);

    public Texture Cloud(int width, int height) => Get($"scene/cloud-{width}x{height}", width, height, Pictures.Cloud);

    public Texture MenuIcon(int size) => Get($"ui/menu-{size}", size, size, Pictures.MenuIcon);

    /// <summary>Copies a bitmap into a texture, converting it to straight-alpha RGBA as the renderer expects.</summary>
    internal static Texture ToTexture(SKBitmap bitmap, string name)
    {
        var pixels = new byte[bitmap.Width * bitmap.Height * 4];
        var info = new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            using var pixmap = bitmap.PeekPixels();
            if (pixmap is null || !pixmap.ReadPixels(info, handle.AddrOfPinnedObject(), info.RowBytes, 0, 0))
            {
                throw new InvalidOperationException($"Cannot read the pixels of picture '{name}'.");
            }
        }
        finally
        {
            handle.Free();
        }

        return new Texture(bitmap.Width, bitmap.Height, pixels, name);
    }

    /// <summary>A prefetched picture of the asked size, or null (then it is read or drawn as without a prefetch).</summary>
    private Texture? TakePrefetched(string file, string name, int width, int height)
    {
        if (_prefetched is null || !_prefetched.Remove(file, out var decode))
        {
            return null;
        }

        if (decode.Value is not { } texture || texture.Width != width || texture.Height != height)
        {
            return null;
        }

        texture.Name = name;
        return texture;
    }

    private static Texture? Decode(string file)
    {
        try
        {
            using var bitmap = SKBitmap.Decode(file);
            return bitmap is null ? null : ToTexture(bitmap, "");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            return null; // read again by the asker, who says what is wrong
        }
    }

    private Texture? TryLoad(string file, string name, int width, int height)
    {
        if (!File.Exists(file))
        {
            return null;
        }

        try
        {
            using var bitmap = SKBitmap.Decode(file);
            if (bitmap is not null && bitmap.Width == width && bitmap.Height == height)
            {
                return ToTexture(bitmap, name);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            _log.Info($"art cache: {file} unreadable ({ex.Message}); drawing it again");
        }

        return null; // a damaged or stale cached picture is simply drawn again
    }

    private Texture DrawAndCache(string file, string name, int width, int height, Action<SKCanvas, int, int> draw)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas, width, height);
        }

        try
        {
            Directory.CreateDirectory(_cacheFolder);
            using var image = SKImage.FromBitmap(bitmap);
            using var png = image.Encode(SKEncodedImageFormat.Png, 100);
            var temp = file + ".tmp";
            using (var stream = File.Create(temp))
            {
                png.SaveTo(stream);
            }

            File.Move(temp, file, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without a cache the picture is drawn again next start; the game itself is unaffected.
            _log.Error($"art cache: cannot write {file}: {ex.Message}");
        }

        return ToTexture(bitmap, name);
    }
}
