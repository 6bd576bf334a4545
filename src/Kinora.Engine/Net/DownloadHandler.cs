namespace Kinora.Engine.Net;

/// <summary>Receives a response body as it arrives, on the transfer's own thread.</summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>Whether the body of an HTTP error answer is kept (useful for text, not for files).</summary>
    public virtual bool KeepsErrorBody => true;

    internal abstract ValueTask WriteAsync(ReadOnlyMemory<byte> chunk, CancellationToken cancel);

    /// <summary>Called once when the whole body has been received.</summary>
    internal virtual ValueTask CompleteAsync(CancellationToken cancel) => ValueTask.CompletedTask;

    /// <summary>Called once when the transfer was aborted or failed; discards what was received.</summary>
    internal abstract void Discard();

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
