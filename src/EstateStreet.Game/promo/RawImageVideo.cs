using System.Globalization;
using EstateStreet.Engine;

namespace EstateStreet.Promo;

/// <summary>
/// The video surface: a raw image fed every frame from the video player on the same object. <see cref="SetUrl"/>
/// keeps one local copy per video URL under the data folder ("Video/" + the URL's SHA-1) and points the player at it.
/// Lifecycle: created on the object that holds the player and the raw image; a transfer under way makes later
/// requests wait their turn (they are dropped); a failed one is let go, so the next request tries again.
/// </summary>
public sealed class RawImageVideo : Component
{
    private readonly string _dataPath;
    private float _lastProgress = -1;
    private VideoPlayer? _player;
    private RawImage? _rawImage;

    public RawImageVideo(string dataPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataPath);
        _dataPath = dataPath;
    }

    /// <summary>The player on the same object; bound on first use, since the surface may be built inactive and wake late.</summary>
    public VideoPlayer? Player
    {
        get
        {
            if (_player is null && GameObject?.GetComponent<VideoPlayer>() is { } player)
            {
                _player = player;
                player.EndReached += OnEnd;
                player.ErrorReceived += OnError;
            }

            return _player;
        }
    }

    public RawImage? _RawImage => _rawImage ??= GameObject?.GetComponent<RawImage>();

    /// <summary>The URL most recently asked for.</summary>
    public string _Url { get; private set; } = "";

    /// <summary>The transfer under way; null when there is none.</summary>
    public HttpDownload? Download { get; private set; }

    /// <summary>Raised each time the player reaches the end of the video.</summary>
    public event Action? EndReached;

    /// <summary>Raised with a reason when the video could not be fetched or played.</summary>
    public event Action<string>? Failed;

    /// <summary>
    /// Makes <paramref name="url"/> ready on the player, then calls <paramref name="callback"/> on the main thread.
    /// Dropped while another transfer runs. A failed transfer raises <see cref="Failed"/> instead, and is let go.
    /// </summary>
    public void SetUrl(string url, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(url);
        _Url = url;
        var folder = IDownload.FolderFor(_dataPath, url);
        var file = IDownload.LastSegment(url);
        if (Download is not null)
        {
            return;
        }

        var download = new HttpDownload(url, folder);
        Download = download;
        download.Failed = reason =>
        {
            if (ReferenceEquals(Download, download))
            {
                Download = null;
            }

            Failed?.Invoke(reason);
        };
        download.StartDownloadByCache(() =>
        {
            if (IsDestroyed)
            {
                return;
            }

            if (_Url == url && Player is not null)
            {
                Player.Url = folder + "/" + file;
            }

            Download = null;
            callback?.Invoke();
        });
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (Player is { Texture: { } texture } && _RawImage is not null)
        {
            _RawImage.Texture = texture;
        }

        if (Download is { } download)
        {
            // Once per frame while it changes: a stalled transfer does not flood the log.
            var progress = download.GetProcess();
            if (progress != _lastProgress)
            {
                _lastProgress = progress;
                Loop.Log.Info("下载进度" + progress.ToString(CultureInfo.InvariantCulture));
            }
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (_player is not null)
        {
            _player.EndReached -= OnEnd;
            _player.ErrorReceived -= OnError;
        }
    }

    private void OnEnd(VideoPlayer player) => EndReached?.Invoke();

    private void OnError(VideoPlayer player, string reason) => Failed?.Invoke(reason);
}
