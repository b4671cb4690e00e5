namespace EstateStreet.Engine;

/// <summary>
/// A sent <see cref="WebRequest"/> as something a routine can yield: it resumes in the frame the request finishes
/// (never the frame it was sent in). Disposing it disposes the request.
/// </summary>
public sealed class WebRequestOperation : Wait, IDisposable
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    /// <summary>The request being waited on; read its result once done.</summary>
    public WebRequest Request { get; }

    /// <summary>True once the request finished or was disposed.</summary>
    public bool IsDone => Request.IsDone;

    /// <inheritdoc/>
    public override bool IsOver(Time time, in WaitStart begin) => time.FrameCount > begin.Frame && Request.IsDone;

    /// <summary>Aborts the request; its completion is dropped.</summary>
    public void Dispose() => Request.Dispose();
}
