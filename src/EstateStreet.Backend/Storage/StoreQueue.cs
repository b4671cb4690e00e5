using System.Collections.Concurrent;

namespace EstateStreet.Backend.Storage;

/// <summary>
/// The bounded queue between request threads and a store's own threads. A full queue fails the request rather
/// than blocking its thread: it means the database cannot keep up, and the caller is told so.
/// </summary>
internal sealed class StoreQueue(string storeName) : IDisposable
{
    private readonly BlockingCollection<IStoreWork> _items = new(boundedCapacity: 65_536);

    /// <summary>Queues <paramref name="work"/>; its task ends once the store has committed (or failed) it.</summary>
    public Task<T> Enqueue<T>(Func<IStoreSession, T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var item = new StoreWork<T>(work);
        bool queued;
        try
        {
            queued = _items.TryAdd(item);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(storeName);
        }

        return queued ? item.Task : Task.FromException<T>(new InvalidOperationException("The storage queue is full."));
    }

    /// <summary>Each queued work in turn, waiting for more, until adding is complete and the queue is empty.</summary>
    public IEnumerable<IStoreWork> Consume() => _items.GetConsumingEnumerable();

    /// <summary>The next queued work, without waiting.</summary>
    public bool TryTake(out IStoreWork work) => _items.TryTake(out work!);

    /// <summary>Takes no more work; what is queued is still run.</summary>
    public void CompleteAdding() => _items.CompleteAdding();

    public void Dispose() => _items.Dispose();
}

/// <summary>One unit of work in a store's transaction, answered only after its commit.</summary>
internal interface IStoreWork
{
    void Run(IStoreSession session);

    void Fail(Exception error);

    void Complete();
}

internal sealed class StoreWork<T>(Func<IStoreSession, T> work) : IStoreWork
{
    private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private T? _result;
    private bool _failed;

    public Task<T> Task => _done.Task;

    public void Run(IStoreSession session) => _result = work(session);

    public void Fail(Exception error)
    {
        _failed = true;
        _done.TrySetException(error);
    }

    // Answered only after the commit, so nobody is told of a change that could still be lost.
    public void Complete()
    {
        if (!_failed)
        {
            _done.TrySetResult(_result!);
        }
    }
}
