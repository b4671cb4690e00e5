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
    private readonly Dictionary<(int Width, int Height, Color Color), Texture> _buttonsBy = [];

    // Cached files decoded ahead on the pool, by file; null outside a prefetch. Only the main thread reads or changes
    // the dictionary; the workers only run the decodes. A decoded bitmap is Skia's native memory, freed once copied
    // into an upload or when the prefetch ends, so a prefetch leaves nothing behind on the managed heap.
    private Dictionary<string, Lazy<SKBitmap?>>? _prefetched;
    private Task _prefetching = Task.CompletedTask;
    private volatile bool _prefetchEnded;

    // Until the street is open: the cached files read for drawing, and the pictures drawn anew, by file. Their
    // names become the start list, which the next start prefetches (and nothing else: most pictures are windows
    // that a start never shows).
    private readonly HashSet<string> _readAtStart = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> _drawnAtStart = new(StringComparer.Ordinal);
    private bool _started;

    /// <summary>The file in the cache folder naming the pictures the last start drew before the street was open, one file name a line.</summary>
    public const string StartListName = "start.txt";

    public ArtKit(string dataFolder, DebugLog log)
    {
        _cacheFolder = Path.Combine(dataFolder, "art-cache", $"v{Version}");
        _log = log;
    }

    public string CacheFolder => _cacheFolder;

    /// <summary>
    /// The picture under <paramref name="name"/>: from memory, or the cache, or drawn now with <paramref name="draw"/>.
    /// A cached picture is decoded when its pixels are first needed; it reads them from the cache again (or draws
    /// them, should the file be gone or damaged) after the renderer let them go.
    /// </summary>
    public Texture Get(string name, int width, int height, Action<SKCanvas, int, int> draw)
    {
        // Most calls find the picture: they make no closure (the one below is made only on a miss).
        return _loaded.TryGetValue(name, out var known) ? known : Load(name, width, height, draw);
    }

    private Texture Load(string name, int width, int height, Action<SKCanvas, int, int> draw)
    {
        var file = Path.Combine(_cacheFolder, name.Replace('/', '_') + ".png");
        void Source(Span<byte> destination)
        {
            if (!_started)
            {
                _readAtStart.Add(file);
            }

            if (!TakePrefetched(file, name, width, height, destination) && !TryLoad(file, name, width, height, destination))
            {
                DrawAndCache(file, name, width, height, draw).CopyTo(destination);
            }
        }

        Texture texture;
        if (File.Exists(file))
        {
            texture = new Texture(width, height, Source, name);
        }
        else
        {
            texture = new Texture(width, height, DrawAndCache(file, name, width, height, draw), Source, name);
            if (!_started)
            {
                _drawnAtStart[file] = texture;
            }
        }

        _loaded[name] = texture;
        return texture;
    }

    /// <summary>
    /// Starts decoding the cached pictures the last start drew before its street was open (the start list) on
    /// <paramref name="workers"/> threads of the pool, so that the scenes which draw them find them decoded; a
    /// picture drawn before its turn is decoded by the drawer (once). Without a start list nothing is decoded ahead.
    /// What is still unclaimed at <see cref="EndPrefetch"/> is let go.
    /// </summary>
    public Task Prefetch(int workers = 2)
    {
        string[] files;
        try
        {
            var list = Path.Combine(_cacheFolder, StartListName);
            files = File.Exists(list)
                ? File.ReadAllLines(list)
                    .Where(line => line.EndsWith(".png", StringComparison.Ordinal) && line == Path.GetFileName(line))
                    .Distinct(StringComparer.Ordinal)
                    .Select(line => Path.Combine(_cacheFolder, line))
                    .Where(File.Exists)
                    .ToArray()
                : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Task.CompletedTask;
        }

        var decodes = files.Select(file => new Lazy<SKBitmap?>(() => _prefetchEnded ? null : Decode(file), LazyThreadSafetyMode.ExecutionAndPublication)).ToArray();
        _prefetched = new Dictionary<string, Lazy<SKBitmap?>>(StringComparer.Ordinal);
        for (var i = 0; i < files.Length; i++)
        {
            _prefetched[files[i]] = decodes[i];
        }

        var next = -1;
        _prefetching = Task.WhenAll(Enumerable.Range(0, Math.Max(1, workers)).Select(worker => Task.Run(() =>
        {
            for (var at = Interlocked.Increment(ref next); at < decodes.Length && !_prefetchEnded; at = Interlocked.Increment(ref next))
            {
                _ = decodes[at].Value;
            }
        })));
        return _prefetching;
    }

    /// <summary>
    /// The street is open: writes the start list for the next start, and lets go of prefetched pictures nothing
    /// drew; later draws read the cache as before. The task ends once they are freed.
    /// </summary>
    public Task EndPrefetch()
    {
        if (!_started)
        {
            _started = true;
            WriteStartList();
        }

        if (_prefetched is not { } left)
        {
            return _prefetching;
        }

        _prefetched = null;
        _prefetchEnded = true;

        // Freed once the workers are done with their last decode, off the main thread; nothing else holds them now.
        return _prefetching.ContinueWith(_ =>
        {
            foreach (var decode in left.Values)
            {
                if (decode.IsValueCreated)
                {
                    decode.Value?.Dispose();
                }
            }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    // A picture drawn anew counts once the renderer let go of its pixels, that is once it was uploaded.
    private void WriteStartList()
    {
        var names = _readAtStart.Concat(_drawnAtStart.Where(d => !d.Value.PixelsLoaded).Select(d => d.Key))
            .Select(Path.GetFileName)
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal)
            .ToArray();
        _readAtStart.Clear();
        _drawnAtStart.Clear();
        if (names.Length == 0)
        {
            // A start that drew nothing (headless) says nothing of what the next one draws: the last list stands.
            return;
        }

        var list = Path.Combine(_cacheFolder, StartListName);
        try
        {
            Directory.CreateDirectory(_cacheFolder);
            var temp = list + ".tmp";
            File.WriteAllLines(temp, names!);
            File.Move(temp, list, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without it the next start decodes each picture when it is drawn, as without a prefetch.
            _log.Error($"art cache: cannot write {list}: {ex.Message}");
        }
    }

    public Texture Coin(int size = 128) => Get($"ui/coin-{size}", size, size, Pictures.Coin);

    public Texture Gem(int size = 128) => Get($"ui/gem-{size}", size, size, Pictures.Gem);

    public Texture Panel(int width, int height, int radius = 36) =>
        Get($"ui/panel-{width}x{height}-r{radius}", width, height, (c, w, h) => Pictures.Panel(c, w, h, radius));

    public Texture Button(int width, int height, Color color)
    {
        // The menus ask again at every redraw: a known button costs no name text and no closure.
        if (_buttonsBy.TryGetValue((width, height, color), out var known))
        {
            return known;
        }

        var texture = MakeButton(width, height, color);
        _buttonsBy[(width, height, color)] = texture;
        return texture;
    }

    private Texture MakeButton(int width, int height, Color color)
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

    /// <summary>Copies a bitmap's pixels, converting them to straight-alpha RGBA as the renderer expects.</summary>
    private static void ToPixels(SKBitmap bitmap, string name, Span<byte> destination)
    {
        var info = new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var target = new SKBitmap(info);
        using var pixmap = bitmap.PeekPixels();
        if (pixmap is null || !pixmap.ReadPixels(info, target.GetPixels(), info.RowBytes, 0, 0))
        {
            throw new InvalidOperationException($"Cannot read the pixels of picture '{name}'.");
        }

        target.GetPixelSpan().CopyTo(destination);
    }

    /// <summary>Copies a prefetched picture of the asked size into <paramref name="destination"/>; false when there is none (then it is read or drawn as without a prefetch).</summary>
    private bool TakePrefetched(string file, string name, int width, int height, Span<byte> destination)
    {
        if (_prefetched is null || !_prefetched.Remove(file, out var decode))
        {
            return false;
        }

        using var bitmap = decode.Value;
        if (bitmap is null || bitmap.Width != width || bitmap.Height != height)
        {
            return false;
        }

        ToPixels(bitmap, name, destination);
        return true;
    }

    private static SKBitmap? Decode(string file)
    {
        try
        {
            return SKBitmap.Decode(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null; // read again by the drawer, who says what is wrong
        }
    }

    private bool TryLoad(string file, string name, int width, int height, Span<byte> destination)
    {
        if (!File.Exists(file))
        {
            return false;
        }

        try
        {
            using var bitmap = SKBitmap.Decode(file);
            if (bitmap is not null && bitmap.Width == width && bitmap.Height == height)
            {
                ToPixels(bitmap, name, destination);
                return true;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            _log.Info($"art cache: {file} unreadable ({ex.Message}); drawing it again");
        }

        return false; // a damaged or stale cached picture is simply drawn again
    }

    private byte[] DrawAndCache(string file, string name, int width, int height, Action<SKCanvas, int, int> draw)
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

        var pixels = new byte[width * height * 4];
        ToPixels(bitmap, name, pixels);
        return pixels;
    }
}
