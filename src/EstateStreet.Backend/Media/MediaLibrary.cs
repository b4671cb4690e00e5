using System.Text.RegularExpressions;

namespace EstateStreet.Backend.Media;

/// <summary>
/// The pictures the service hands out links to, kept as PNG files in one folder. The catalog's own pictures are drawn
/// into it at start when missing; an operator may replace them or add others. Only plain relative .png and .mp4 names are
/// served, and only from inside the folder.
/// </summary>
public sealed partial class MediaLibrary
{
    private readonly string _root;

    private MediaLibrary(string root) => _root = root;

    /// <summary>The folder the pictures are in.</summary>
    public string Root => _root;

    /// <summary>Opens the folder (created if missing) and draws every catalog picture it lacks.</summary>
    public static MediaLibrary Open(BackendOptions options, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        string root = options.MediaFolder.Length > 0
            ? options.MediaFolder
            : BackendHost.IsServerDatabase(options.Database)
                ? "media"
                : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(options.Database)) ?? ".", "media");
        root = Path.GetFullPath(root);
        var library = new MediaLibrary(root);
        try
        {
            Directory.CreateDirectory(root);
            foreach (var (path, draw) in CatalogArt.Pictures)
            {
                string file = library.FileOf(path)!;
                if (!File.Exists(file))
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                    // Written aside and moved, so an instance starting at the same time never serves half a file.
                    string partial = file + "." + Guid.NewGuid().ToString("N") + ".tmp";
                    File.WriteAllBytes(partial, draw());
                    File.Move(partial, file, overwrite: true);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot use the media folder {root}: {e.Message}", e);
        }
        PromoClip.MakeInBackground(library.FileOf(PromoClip.MediaPath)!, log ?? (_ => { }));
        return library;
    }

    /// <summary>Whether a media path can be served now (links elsewhere are taken as they are).</summary>
    public bool Has(string path) =>
        path.StartsWith("https://", StringComparison.OrdinalIgnoreCase) || path.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
        || (FileOf(path) is { } file && File.Exists(file));

    /// <summary>The file of a media path, or null for a path that is not a plain picture name inside the folder.</summary>
    public string? FileOf(string path)
    {
        if (!SafePath().IsMatch(path))
        {
            return null;
        }
        string full = Path.GetFullPath(Path.Combine(_root, path));
        return full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    [GeneratedRegex("^[A-Za-z0-9_-]+(/[A-Za-z0-9_-]+)*\\.(png|mp4)$", RegexOptions.CultureInvariant)]
    private static partial Regex SafePath();
}

/// <summary>Maps GET /media/{path}: the pictures, with a day's caching.</summary>
public static class MediaApi
{
    public static IEndpointRouteBuilder MapMediaApi(this IEndpointRouteBuilder app)
    {
        app.MapGet("/media/{**path}", (string? path, MediaLibrary media, HttpContext context) =>
        {
            string? file = path is null ? null : media.FileOf(path);
            if (file is null || !File.Exists(file))
            {
                return Results.NotFound();
            }
            context.Response.Headers.CacheControl = "public, max-age=86400";
            // Ranges let a player's interrupted download continue where it stopped.
            return Results.File(file, file.EndsWith(".mp4", StringComparison.Ordinal) ? "video/mp4" : "image/png", enableRangeProcessing: true);
        });
        return app;
    }
}
