using System.Collections.Concurrent;
using System.Diagnostics;

namespace EstateStreet.Engine.Raylib;

/// <summary>
/// One video being decoded by an ffmpeg process into raw RGBA frames. A worker thread reads the pipe up to
/// <c>framesAhead</c> frames ahead of the one shown; <see cref="ReadFrame"/> on the main thread takes the frame due,
/// drops the older ones, and returns at once whatever the decoder's progress. Going back in time (a loop) starts a
/// fresh decoder from the beginning.
/// </summary>
public sealed class FfmpegVideoStream : IVideoStream
{
    private readonly string _ffmpeg;
    private readonly string _path;
    private readonly int _framesAhead;
    private readonly int _frameBytes;
    private readonly ConcurrentBag<byte[]> _buffers = [];
    private Decoder _decoder;
    private long _shown = -1;
    private bool _disposed;

    internal FfmpegVideoStream(string ffmpeg, string path, VideoInfo info, int framesAhead)
    {
        if (info.Width <= 0 || info.Height <= 0)
        {
            throw new InvalidDataException($"'{path}' reports a {info.Width}x{info.Height} frame");
        }

        _ffmpeg = ffmpeg;
        _path = path;
        _framesAhead = Math.Max(1, framesAhead);
        Info = info;
        _frameBytes = info.Width * info.Height * 4;
        _decoder = new Decoder(this);
    }

    /// <summary>Size, rate and length as probed.</summary>
    public VideoInfo Info { get; }

    /// <inheritdoc/>
    public int Width => Info.Width;

    /// <inheritdoc/>
    public int Height => Info.Height;

    /// <inheritdoc/>
    public double Duration => Info.Duration;

    /// <summary>Completes once the first frame is decoded; fails when ffmpeg yields none.</summary>
    public Task FirstFrame => _decoder.First.Task;

    /// <summary>Frames handed to the texture so far.</summary>
    public int FramesShown { get; private set; }

    /// <summary>Frames that were decoded but passed over because a later one was already due.</summary>
    public int FramesDropped { get; private set; }

    /// <summary>Frames shown late: the one due was not decoded yet, so the last one stayed up.</summary>
    public int FramesHeld { get; private set; }

    /// <summary>The index of the frame due at <paramref name="seconds"/>.</summary>
    public long FrameAt(double seconds) => (long)Math.Floor((seconds * Info.FrameRate) + 1e-6);

    /// <summary>True when the frame due at <paramref name="seconds"/> is decoded (or the decoder has finished).</summary>
    public bool IsDecoded(double seconds) => _decoder.Decoded > FrameAt(seconds) || _decoder.Finished;

    /// <inheritdoc/>
    public bool ReadFrame(double seconds, Texture target)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(target);
        var due = FrameAt(seconds);
        if (due < _shown)
        {
            // Back to the start: ffmpeg only goes forward, so a new one decodes from the top.
            _decoder.Dispose();
            _decoder = new Decoder(this);
            _shown = -1;
        }

        if (due == _shown)
        {
            return true;
        }

        var frame = _decoder.TakeUpTo(due, out var dropped);
        FramesDropped += dropped;
        if (frame is null)
        {
            if (_decoder.Finished && _decoder.Decoded <= due)
            {
                return false;
            }

            FramesHeld++;
            return true;
        }

        var (index, pixels) = frame.Value;
        Buffer.BlockCopy(pixels, 0, target.Pixels, 0, Math.Min(_frameBytes, target.Pixels.Length));
        _buffers.Add(pixels);
        _shown = index;
        FramesShown++;
        target.MarkChanged();
        return true;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _decoder.Dispose();
    }

    private byte[] Rent() => _buffers.TryTake(out var buffer) ? buffer : new byte[_frameBytes];

    /// <summary>One ffmpeg run from the start of the file, with the thread that reads its frames.</summary>
    private sealed class Decoder : IDisposable
    {
        private readonly FfmpegVideoStream _owner;
        private readonly Queue<(long Index, byte[] Pixels)> _ready = new();
        private readonly SemaphoreSlim _room;
        private readonly CancellationTokenSource _stop = new();
        private readonly Process _process;
        private long _decoded;
        private volatile bool _finished;
        private volatile string _lastError = "";

        public Decoder(FfmpegVideoStream owner)
        {
            _owner = owner;
            _room = new SemaphoreSlim(owner._framesAhead, owner._framesAhead);
            var start = new ProcessStartInfo(owner._ffmpeg)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
            };
            // One decoding thread at a lowered priority: a promotion-sized clip needs little, and ffmpeg's default of a
            // thread per core would compete with the frame loop for the cores in bursts.
            foreach (var arg in new[] { "-v", "error", "-nostdin", "-threads", "1", "-i", owner._path, "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "-threads", "1", "pipe:1" })
            {
                start.ArgumentList.Add(arg);
            }

            _process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
            _process.ErrorDataReceived += (_, e) =>
            {
                if (!string.IsNullOrWhiteSpace(e.Data))
                {
                    _lastError = e.Data;
                }
            };
            _process.BeginErrorReadLine();
            try
            {
                _process.PriorityClass = ProcessPriorityClass.BelowNormal;
            }
            catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or PlatformNotSupportedException)
            {
                // Ended already, or not allowed here: it then runs at normal priority.
            }

            new Thread(Run) { IsBackground = true, Name = "video decode", Priority = ThreadPriority.BelowNormal }.Start();
        }

        public TaskCompletionSource First { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public long Decoded => Interlocked.Read(ref _decoded);

        public bool Finished => _finished;

        /// <summary>The latest decoded frame not after <paramref name="due"/>, the earlier ones dropped; null when none is ready yet.</summary>
        public (long Index, byte[] Pixels)? TakeUpTo(long due, out int dropped)
        {
            dropped = 0;
            (long Index, byte[] Pixels)? taken = null;
            lock (_ready)
            {
                while (_ready.Count > 0 && _ready.Peek().Index <= due)
                {
                    if (taken is { } older)
                    {
                        _owner._buffers.Add(older.Pixels);
                        dropped++;
                    }

                    taken = _ready.Dequeue();
                    _room.Release();
                }
            }

            return taken;
        }

        public void Dispose()
        {
            _stop.Cancel();

            // Frames decoded but never shown go back to the pool: each is a large object, costly to allocate anew.
            lock (_ready)
            {
                while (_ready.Count > 0)
                {
                    _owner._buffers.Add(_ready.Dequeue().Pixels);
                }
            }

            try
            {
                if (!_process.HasExited)
                {
                    _process.Kill(entireProcessTree: true);
                }
            }
            catch (InvalidOperationException)
            {
                // It ended on its own meanwhile.
            }

            _process.Dispose();
        }

        private void Run()
        {
            var output = _process.StandardOutput.BaseStream;
            try
            {
                while (true)
                {
                    _room.Wait(_stop.Token);
                    var pixels = _owner.Rent();
                    output.ReadExactly(pixels);
                    lock (_ready)
                    {
                        _ready.Enqueue((Decoded, pixels));
                    }

                    Interlocked.Increment(ref _decoded);
                    First.TrySetResult();
                }
            }
            catch (Exception ex) when (ex is EndOfStreamException or IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
            {
                // The end of the file, or the player let go of it.
            }
            finally
            {
                _finished = true;
                if (Decoded == 0)
                {
                    First.TrySetException(new InvalidDataException($"ffmpeg decoded no frame of '{_owner._path}' {_lastError}".TrimEnd()));
                }
            }
        }
    }
}
