namespace EstateStreet.Engine;

/// <summary>
/// Plays a local video file into <see cref="Texture"/>, on game time. Lifecycle: set <see cref="Url"/>; then
/// <see cref="Prepare"/> (or <see cref="Play"/>, which prepares first) opens it through the backend and
/// <see cref="IsPrepared"/> turns true in a later frame; while playing, each update shows the frame due;
/// at the end <see cref="EndReached"/> is raised (every time round when looping). Disabling or destroying the
/// component stops it and releases the file.
/// </summary>
public sealed class VideoPlayer : Component
{
    private IVideoBackend? _backend;
    private IVideoStream? _stream;
    private CancellationTokenSource? _opening;
    private int _generation;
    private bool _playWhenPrepared;
    private long _heldFrame = -1;

    /// <summary>Creates a player that opens files through its loop's backend.</summary>
    public VideoPlayer()
    {
    }

    /// <summary>Creates a player that opens files through the given backend.</summary>
    public VideoPlayer(IVideoBackend backend) => _backend = backend ?? throw new ArgumentNullException(nameof(backend));

    /// <summary>Raised once the file is open and the first frame can be shown.</summary>
    public event Action<VideoPlayer>? Prepared;

    /// <summary>Raised each time playback reaches the end of the video.</summary>
    public event Action<VideoPlayer>? EndReached;

    /// <summary>Raised with a reason when the file cannot be opened.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>The local file path to play; changing it stops playback and releases the old file.</summary>
    public string Url
    {
        get;
        set
        {
            value ??= string.Empty;
            if (value == field)
            {
                return;
            }

            Release();
            field = value;
        }
    } = string.Empty;

    /// <summary>Whether playback starts over at the end instead of stopping.</summary>
    public bool IsLooping { get; set; }

    /// <summary>True once the file is open and the texture holds its first frame.</summary>
    public bool IsPrepared => _stream is not null;

    /// <summary>True while opening the file.</summary>
    public bool IsPreparing => _opening is not null;

    /// <summary>True while playing (also while preparing for a <see cref="Play"/>).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds played from the start of the video.</summary>
    public double PlaybackTime { get; private set; }

    /// <summary>The video's length in seconds; 0 until prepared or when unknown.</summary>
    public double Length => _stream is { Duration: > 0 } s ? s.Duration : 0;

    /// <summary>The picture the video renders into, sized to the video; null until prepared.</summary>
    public Texture? Texture { get; private set; }

    private IVideoBackend Backend => _backend ??= Loop.GetVideoBackend();

    /// <summary>Opens <see cref="Url"/> if not already open or opening.</summary>
    public void Prepare()
    {
        if (IsPrepared || IsPreparing)
        {
            return;
        }

        if (string.IsNullOrWhiteSpace(Url))
        {
            Fail("no video file is set");
            return;
        }

        var generation = ++_generation;
        var opening = new CancellationTokenSource();
        _opening = opening;
        Task<IVideoStream> task;
        try
        {
            task = Backend.OpenAsync(Url, opening.Token);
        }
        catch (Exception ex)
        {
            task = Task.FromException<IVideoStream>(ex);
        }

        // The answer always comes back through the loop, so a player is never prepared inside the call;
        // one that is ready at once is posted at once, and so is in by the next frame.
        var loop = Loop;
        if (task.IsCompleted)
        {
            loop.Post(() => Opened(task, generation));
        }
        else
        {
            _ = task.ContinueWith(t => loop.Post(() => Opened(t, generation)), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Plays from where it stands (from the start after <see cref="Stop"/> or the end); prepares first if needed.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Loop.Log.Error($"VideoPlayer on '{GameObject}' cannot play '{Url}': it is disabled or inactive");
            return;
        }

        if (!IsPlaying)
        {
            // The frame that starts playback shows the current picture; time moves from the next one.
            _heldFrame = Time.FrameCount;
        }

        IsPlaying = true;
        if (!IsPrepared)
        {
            _playWhenPrepared = true;
            Prepare();
        }
    }

    /// <summary>Holds the current frame; <see cref="Play"/> continues from it.</summary>
    public void Pause()
    {
        IsPlaying = false;
        _playWhenPrepared = false;
    }

    /// <summary>Stops, goes back to the start and releases the file (<see cref="IsPrepared"/> turns false).</summary>
    public void Stop() => Release();

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!IsPlaying || _stream is null || Texture is null || Time.FrameCount == _heldFrame)
        {
            return;
        }

        PlaybackTime += Time.DeltaTime;
        var ended = (_stream.Duration > 0 && PlaybackTime + Wait.Epsilon >= _stream.Duration) || !_stream.ReadFrame(PlaybackTime, Texture);
        if (!ended)
        {
            return;
        }

        if (IsLooping)
        {
            PlaybackTime = 0;
            _stream.ReadFrame(0, Texture);
        }
        else
        {
            IsPlaying = false;
            PlaybackTime = 0;
        }

        EndReached?.Invoke(this);
    }

    /// <inheritdoc/>
    protected override void OnDisable() => Release();

    private void Opened(Task<IVideoStream> task, int generation)
    {
        if (generation != _generation || IsDestroyed)
        {
            // Stopped or pointed elsewhere meanwhile: this answer is stale.
            if (task.IsCompletedSuccessfully)
            {
                task.GetAwaiter().GetResult().Dispose();
            }

            return;
        }

        _opening = null;
        if (!task.IsCompletedSuccessfully)
        {
            var reason = task.Exception?.GetBaseException().Message ?? "opening was cancelled";
            IsPlaying = false;
            _playWhenPrepared = false;
            Fail(reason);
            return;
        }

        var stream = task.GetAwaiter().GetResult();
        if (stream.Width <= 0 || stream.Height <= 0)
        {
            stream.Dispose();
            Fail($"the video reports a {stream.Width}x{stream.Height} frame");
            return;
        }

        _stream = stream;
        if (Texture is null || Texture.Width != stream.Width || Texture.Height != stream.Height)
        {
            Texture = new Texture(stream.Width, stream.Height, $"video:{Path.GetFileName(Url)}");
        }

        PlaybackTime = 0;
        stream.ReadFrame(0, Texture);
        _heldFrame = Time.FrameCount;
        IsPlaying = IsPlaying || _playWhenPrepared;
        _playWhenPrepared = false;
        Prepared?.Invoke(this);
    }

    private void Release()
    {
        _generation++;
        _opening?.Cancel();
        _opening = null;
        _stream?.Dispose();
        _stream = null;
        IsPlaying = false;
        _playWhenPrepared = false;
        PlaybackTime = 0;
    }

    private void Fail(string reason)
    {
        var message = $"VideoPlayer cannot play '{Url}': {reason}";
        if (GameObject is not null)
        {
            Loop.Log.Error(message);
        }

        ErrorReceived?.Invoke(this, message);
    }
}
