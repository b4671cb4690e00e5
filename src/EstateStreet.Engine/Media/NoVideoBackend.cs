namespace EstateStreet.Engine;

/// <summary>
/// The backend of a desktop that cannot decode video (no decoder installed): every open fails with <see cref="Reason"/>,
/// and callers that check for it can skip video content up front.
/// </summary>
public sealed class NoVideoBackend(string reason) : IVideoBackend
{
    /// <summary>Why nothing can be played, for the log.</summary>
    public string Reason { get; } = reason ?? throw new ArgumentNullException(nameof(reason));

    /// <inheritdoc/>
    public Task<IVideoStream> OpenAsync(string path, CancellationToken cancellation) =>
        Task.FromException<IVideoStream>(new NotSupportedException(Reason));
}
