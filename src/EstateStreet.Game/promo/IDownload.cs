using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace EstateStreet.Promo;

/// <summary>
/// One file fetched from one URL into a folder. The file name comes from the URL's last segment; a segment that is no
/// plain file name (empty, "." or "..", over 100 characters, or holding anything but letters, digits, dots, dashes
/// and underscores) is replaced by the URL's hash and extension, so a URL can never name a path outside the folder.
/// </summary>
public abstract partial class IDownload
{
    protected IDownload(string url, string path)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(path);
        _SrcUrl = url;
        _SavePath = path;
        var segment = LastSegment(url);
        _FileNameWithoutExt = Path.GetFileNameWithoutExtension(segment);
        _FileExt = Path.GetExtension(segment);
        _SaveFilePath = _SavePath + "/" + _FileNameWithoutExt + _FileExt;
    }

    public string _SrcUrl { get; }

    public string _SavePath { get; }

    public string _FileNameWithoutExt { get; }

    public string _FileExt { get; }

    public string _SaveFilePath { get; }

    /// <summary>Expected length of the whole file; 0 until known. Written by the transfer's thread.</summary>
    public long _FileLength
    {
        get => Interlocked.Read(ref _fileLength);
        protected set => Interlocked.Exchange(ref _fileLength, value);
    }

    /// <summary>Bytes in the file so far. Written by the transfer's thread.</summary>
    public long _CurrentLength
    {
        get => Interlocked.Read(ref _currentLength);
        protected set => Interlocked.Exchange(ref _currentLength, value);
    }

    /// <summary>True while a transfer is reading the answer.</summary>
    public bool IsStartDownload => Volatile.Read(ref _isStartDownload);

    protected bool _IsStartDownload
    {
        get => Volatile.Read(ref _isStartDownload);
        set => Volatile.Write(ref _isStartDownload, value);
    }

    private long _fileLength;
    private long _currentLength;
    private bool _isStartDownload;

    /// <summary>Creates the file's folder when both the URL and the folder are set; the transfer is the subclass's.</summary>
    public virtual void StartDownload(Action? callback)
    {
        if (!string.IsNullOrEmpty(_SrcUrl) && !string.IsNullOrEmpty(_SavePath))
        {
            FileHelper.CreateDirectory(_SaveFilePath);
        }
    }

    /// <summary>0 … 1; 0 while the length is unknown.</summary>
    public virtual float GetProcess()
    {
        var length = _FileLength;
        return length <= 0 ? 0 : Math.Clamp((float)((double)_CurrentLength / length), 0, 1);
    }

    public virtual long GetCurrentLength() => _CurrentLength;

    public virtual long GetLength() => _FileLength;

    public virtual void Destroy()
    {
    }

    /// <summary>The folder under the data folder that keeps the copy of <paramref name="url"/>: "Video/" + its SHA-1.</summary>
    public static string FolderFor(string dataPath, string url) => dataPath + "/Video/" + Sha1(url);

    /// <summary>The file name a URL is stored under: its last segment, or its hash and extension when that is no plain name.</summary>
    public static string LastSegment(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var segment = url[(url.LastIndexOf('/') + 1)..];
        if (segment.Length is > 0 and <= 100 && segment is not ("." or "..") && PlainName().IsMatch(segment))
        {
            return segment;
        }

        return Sha1(url) + Extension(url);
    }

    /// <summary>Lowercase hexadecimal SHA-1 of the URL's UTF-8 bytes.</summary>
    public static string Sha1(string text) => Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(text)));

    // The URL's own extension when it has a plain one ("clip.mp4?v=2" keeps ".mp4"), so a player can still tell the format.
    private static string Extension(string url)
    {
        var path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : url;
        var ext = Path.GetExtension(path[(path.LastIndexOf('/') + 1)..]);
        return ext.Length is > 1 and <= 10 && PlainName().IsMatch(ext) ? ext : "";
    }

    [GeneratedRegex("^[A-Za-z0-9._-]+$", RegexOptions.CultureInvariant)]
    private static partial Regex PlainName();
}
