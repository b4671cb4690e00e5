namespace EstateStreet.Engine;

/// <summary>
/// The default settings store: one SQLite file (WAL) in the data folder, loaded whole into memory when opened.
/// Reads and writes go to the in-memory view at once. <see cref="Save"/> only hands the changed keys to one writer
/// thread, which commits them in a transaction as soon as it can, within 50 ms; saves that arrive while it is busy
/// are committed together. Closing commits everything, saved or not, before it returns.
/// <para>
/// After a crash of the game the file holds an ordered prefix of the saves: the values exactly as they stood after
/// one save, never a mix of two, missing at most the saves of the last 50 ms, and it is never torn. That bound holds
/// while the disk takes writes; a commit that fails is logged and its changes wait in memory for the next attempt.
/// Commits are not flushed to the disk one by one (synchronous=NORMAL), so a power cut or an operating system crash
/// can lose more than the last 50 ms, but what it leaves is an ordered prefix too.
/// </para>
/// <para>
/// A file that cannot be read is moved aside under a dated name, with its companions, and the store starts fresh;
/// nothing is deleted. A single value that cannot be read as anything exact (a blob, a null, an integer out of
/// range, a real with more digits than a float) is moved, as it was, to its key + ".unreadable" when the file opens.
/// </para>
/// Lifecycle: <see cref="Open(string, TimeProvider, DebugLog)"/>, then use from the main thread only, then Dispose once, when the game closes.
/// </summary>
public sealed class SqliteSettings : Settings
{
    /// <summary>The usual file name of the store in the data folder.</summary>
    public const string FileName = "settings.db";

    private const int PollMilliseconds = 1;
    private const int PollsBeforeSleeping = 50;

    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(1);

    private readonly SettingsView _view;
    private readonly SqliteSettingsFile _file;
    private readonly DebugLog _log;
    private readonly Thread _writer;

    // Wakes the writer from its sleep after a quiet spell, from a retry's wait, or for a backup or closing.
    private readonly ManualResetEventSlim _wake = new(false, spinCount: 0);
    private readonly object _commitGate = new();
    private readonly object _backupGate = new();

    // The hand-off takes no lock: saves are pushed onto _handed (newest first, linked through Next) and the writer
    // takes the whole chain at once, so the main thread never waits for the writer, whatever the writer is doing.
    // Emptied batches come back on _returned for reuse, so a steady stream of saves allocates nothing.
    private SettingsBatch? _handed;
    private SettingsBatch? _returned;
    private SettingsBatch? _spare;
    private int _writerAsleep;
    private volatile bool _closing;

    // A timed backup is due; _backupWaiters (under _backupGate) are the callers waiting for one asked for now.
    private volatile bool _backupDue;
    private List<TaskCompletionSource<SaveBackup?>>? _backupWaiters;

    private readonly SaveBackups? _backups;
    private readonly TimeProvider _clock;
    private readonly ITimer? _backupTimer;

    private long _savedSequence;
    private long _committedSequence;
    private bool _disposed;
    private Action? _beforeCommit;

    private SqliteSettings(SqliteSettingsFile file, Dictionary<string, SettingValue> values, List<string> keptAside, DebugLog log, TimeProvider clock, SaveBackups? backups)
    {
        _file = file;
        _view = new SettingsView(values, log);
        _view.UnreadableKeys.UnionWith(keptAside);
        _log = log;
        _clock = clock;
        _backups = backups;
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "settings writer" };
        _writer.Start();
        if (backups is not null)
        {
            _backupTimer = clock.CreateTimer(_ => RequestBackup(), null, SaveBackups.Interval, SaveBackups.Interval);
        }
    }

    /// <summary>The backup restored in place of a file that could not be read when the store opened, or null.</summary>
    public SaveBackup? RestoredFrom { get; private init; }

    /// <summary>Where the unreadable file was moved when the store opened, or null when it was sound.</summary>
    public string? MovedAside { get; private init; }

    /// <summary>Number of saves handed to the writer so far (closing counts as one).</summary>
    public long SavedSequence => Volatile.Read(ref _savedSequence);

    /// <summary>The latest save that is committed to the file; every earlier one is too.</summary>
    public long CommittedSequence => Volatile.Read(ref _committedSequence);

    /// <summary>
    /// Opens the store at <paramref name="path"/>, creating the file and its folder when missing. An unreadable file is
    /// moved aside and logged; a file that cannot be reached at all (locked, no permission) throws.
    /// </summary>
    public static SqliteSettings Open(string path, TimeProvider clock, DebugLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(log);
        var file = SqliteSettingsFile.Open(path, clock, log, null, out var values, out var keptAside, out _, out _);
        return new SqliteSettings(file, values, keptAside, log, clock, null);
    }

    /// <summary>
    /// Opens the store as <see cref="Open(string, TimeProvider, DebugLog)"/> does and keeps rolling backups in
    /// <paramref name="backups"/>: every <see cref="SaveBackups.Interval"/> on <paramref name="clock"/> and once more
    /// on closing, all taken by the writer thread between commits. A file that cannot be read is moved aside and the
    /// newest good backup is restored in its place (<see cref="RestoredFrom"/>).
    /// </summary>
    public static SqliteSettings Open(string path, TimeProvider clock, DebugLog log, SaveBackups backups)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(backups);
        var file = SqliteSettingsFile.Open(path, clock, log, backups, out var values, out var keptAside, out var aside, out var restored);
        return new SqliteSettings(file, values, keptAside, log, clock, backups) { MovedAside = aside, RestoredFrom = restored };
    }

    /// <summary>
    /// Asks the writer for a backup now, after every save handed over so far; the task gives it (null when it
    /// failed or the store keeps no backups). Any thread; the caller never waits unless it awaits.
    /// </summary>
    public Task<SaveBackup?> BackupNowAsync()
    {
        var waiter = new TaskCompletionSource<SaveBackup?>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (_backups is null)
        {
            waiter.SetResult(null);
            return waiter.Task;
        }

        lock (_backupGate)
        {
            if (_closing)
            {
                waiter.SetResult(null);
                return waiter.Task;
            }

            // Due before closing can show, so that the writer takes this waiter with it, whichever comes first.
            (_backupWaiters ??= []).Add(waiter);
            _backupDue = true;
        }

        _wake.Set();
        return waiter.Task;
    }

    private void RequestBackup()
    {
        _backupDue = true;
        _wake.Set();
    }

    /// <summary>Waits until save <paramref name="sequence"/> is committed; false when the timeout passes first. Any thread, also after closing.</summary>
    public bool WaitForCommit(long sequence, TimeSpan timeout)
    {
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_commitGate)
        {
            while (_committedSequence < sequence)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    return false;
                }

                Monitor.Wait(_commitGate, (int)Math.Min(left, int.MaxValue));
            }
        }

        return true;
    }

    /// <inheritdoc/>
    public override int GetInt(string key, int defaultValue = 0) => View().GetInt(key, defaultValue);

    /// <inheritdoc/>
    public override float GetFloat(string key, float defaultValue = 0f) => View().GetFloat(key, defaultValue);

    /// <inheritdoc/>
    public override string GetString(string key, string defaultValue = "") => View().GetString(key, defaultValue);

    /// <inheritdoc/>
    public override void SetInt(string key, int value) => View().Set(key, SettingValue.OfInt(value));

    /// <inheritdoc/>
    public override void SetFloat(string key, float value) => View().Set(key, SettingValue.OfFloat(value));

    /// <inheritdoc/>
    public override void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        View().Set(key, SettingValue.OfText(value));
    }

    /// <inheritdoc/>
    public override bool Has(string key) => View().Has(key);

    /// <inheritdoc/>
    public override IReadOnlySet<string> UnreadableKeys => View().UnreadableKeys;

    /// <inheritdoc/>
    public override void Delete(string key) => View().Delete(key);

    /// <inheritdoc/>
    public override void DeleteAll() => View().DeleteAll();

    /// <summary>Hands the changes since the last save to the writer and returns at once, without waiting for it; see the class notes.</summary>
    public override void Save()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        HandOver();

        // Waking a sleeping thread costs microseconds, more than all the rest; while saves keep coming the writer
        // looks for them itself, and only the first save after a quiet spell pays for the wake-up.
        if (Volatile.Read(ref _writerAsleep) == 1 && Interlocked.Exchange(ref _writerAsleep, 0) == 1)
        {
            _wake.Set();
        }
    }

    /// <summary>Called on the writer thread after it has taken saves and before it commits them; for tests that hold the writer there.</summary>
    internal Action? BeforeCommit
    {
        get => Volatile.Read(ref _beforeCommit);
        set => Volatile.Write(ref _beforeCommit, value);
    }

    /// <summary>True while the writer sleeps until the next save wakes it.</summary>
    internal bool WriterAsleep => Volatile.Read(ref _writerAsleep) == 1;

    /// <inheritdoc/>
    protected override void Dispose(bool disposing)
    {
        if (!_disposed)
        {
            _disposed = true;
            _backupTimer?.Dispose();
            HandOver();

            // After the last hand-off: a writer that sees _closing finds every save on _handed.
            lock (_backupGate)
            {
                _closing = true;
            }

            _wake.Set();
            _writer.Join();

            // _wake is left to the collector: a backup timer callback already under way may still set it.
        }

        base.Dispose(disposing);
    }

    // Main thread.
    private void HandOver()
    {
        var sequence = _savedSequence + 1;
        var batch = _view.TakePending(Spare());
        batch.Sequence = sequence;
        SettingsBatch? head;
        do
        {
            head = Volatile.Read(ref _handed);
            batch.Next = head;
        }
        while (Interlocked.CompareExchange(ref _handed, batch, head) != head);

        Volatile.Write(ref _savedSequence, sequence);
    }

    // Main thread: an empty batch, one the writer gave back when there is one.
    private SettingsBatch Spare()
    {
        var spare = _spare ?? Interlocked.Exchange(ref _returned, null);
        if (spare is null)
        {
            return new SettingsBatch();
        }

        _spare = spare.Next;
        spare.Next = null;
        return spare;
    }

    private void WriterLoop()
    {
        var batch = new SettingsBatch();
        var pending = false;
        var failures = 0;
        var closeBackup = false;
        try
        {
            while (true)
            {
                if (!pending)
                {
                    WaitForWork();
                }

                // Read before taking: once closing shows, every save is on _handed already.
                var lastAttempt = _closing;
                var backupNow = _backupDue;
                List<TaskCompletionSource<SaveBackup?>>? waiters = null;
                if (backupNow || lastAttempt)
                {
                    _backupDue = false;
                    lock (_backupGate)
                    {
                        (waiters, _backupWaiters) = (_backupWaiters, null);
                    }
                }

                if (Interlocked.Exchange(ref _handed, null) is { } taken)
                {
                    TakeIn(batch, taken);
                    pending = true;
                }

                if (!pending)
                {
                    if (lastAttempt)
                    {
                        closeBackup = _backups is not null;
                        FinishWaiters(waiters, null);
                        return;
                    }

                    // Only a backup was asked for; everything handed over is committed already.
                    if (backupNow)
                    {
                        FinishWaiters(waiters, TakeBackup());
                    }

                    continue;
                }

                BeforeCommit?.Invoke();
                if (TryCommit(batch, ref failures))
                {
                    Publish(batch.Sequence);
                    batch.Reset();
                    pending = false;
                    if (backupNow || waiters is not null)
                    {
                        FinishWaiters(waiters, TakeBackup());
                    }

                    continue;
                }

                FinishWaiters(waiters, null);

                if (lastAttempt)
                {
                    _log.Error($"settings: {batch.Changes.Count} changes could not be committed before closing and are lost");
                    return;
                }

                // The failed changes stay in the batch, and whatever is saved meanwhile is folded in on top of them
                // before the next attempt.
                _wake.Reset();
                Interlocked.MemoryBarrier();
                if (!_closing)
                {
                    _wake.Wait(RetryDelay);
                }
            }
        }
        catch (Exception ex)
        {
            _log.Error("settings writer stopped; later saves will not reach the file", ex);
        }
        finally
        {
            if (closeBackup)
            {
                TakeBackup();
            }

            _file.Dispose();
        }
    }

    // Writer thread: returns once a save is handed over, a backup is due or the store is closing.
    private void WaitForWork()
    {
        var polls = 0;
        while (!HasWork())
        {
            // Cleared before looking again, so that a wake-up after the look is not missed.
            _wake.Reset();
            if (polls < PollsBeforeSleeping)
            {
                polls++;
                Interlocked.MemoryBarrier();
                if (!HasWork())
                {
                    _wake.Wait(PollMilliseconds);
                }

                continue;
            }

            // A full fence each side: either the next save sees the writer asleep and wakes it, or the writer sees that save here.
            Interlocked.Exchange(ref _writerAsleep, 1);
            if (!HasWork())
            {
                _wake.Wait();
            }

            Interlocked.Exchange(ref _writerAsleep, 0);
        }
    }

    private bool HasWork() => Volatile.Read(ref _handed) is not null || _closing || _backupDue;

    // Writer thread: folds the taken saves (newest first) into the batch oldest first, and gives the emptied ones back.
    private void TakeIn(SettingsBatch batch, SettingsBatch newestFirst)
    {
        SettingsBatch? oldestFirst = null;
        for (var node = newestFirst; node is not null;)
        {
            var next = node.Next;
            node.Next = oldestFirst;
            oldestFirst = node;
            node = next;
        }

        for (var node = oldestFirst; node is not null;)
        {
            var next = node.Next;
            batch.MergeNewer(node);
            node.Reset();
            SettingsBatch? head;
            do
            {
                head = Volatile.Read(ref _returned);
                node.Next = head;
            }
            while (Interlocked.CompareExchange(ref _returned, node, head) != head);

            node = next;
        }
    }

    private static void FinishWaiters(List<TaskCompletionSource<SaveBackup?>>? waiters, SaveBackup? backup)
    {
        foreach (var waiter in waiters ?? [])
        {
            waiter.TrySetResult(backup);
        }
    }

    private SaveBackup? TakeBackup()
    {
        try
        {
            return _backups!.Take(_file.Connection, _clock.GetUtcNow());
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _log.Error("backup failed", ex);
            return null;
        }
    }

    private bool TryCommit(SettingsBatch batch, ref int failures)
    {
        if (batch.IsEmpty)
        {
            return true;
        }

        try
        {
            _file.Commit(batch);
        }
        catch (Exception ex)
        {
            // Disk full, a lock held elsewhere, a broken file: the changes stay in memory and in the next attempt.
            failures++;
            _log.Error($"settings commit of {batch.Changes.Count} changes failed (attempt {failures}); keeping them to retry", ex);
            return false;
        }

        if (failures > 0)
        {
            _log.Info($"settings commit succeeded again after {failures} failed attempts");
            failures = 0;
        }

        return true;
    }

    private void Publish(long sequence)
    {
        lock (_commitGate)
        {
            Volatile.Write(ref _committedSequence, sequence);
            Monitor.PulseAll(_commitGate);
        }
    }

    private SettingsView View()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _view;
    }
}
