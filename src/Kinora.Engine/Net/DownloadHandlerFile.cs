namespace Kinora.Engine.Net;

/// <summary>
/// Streams a response body straight into a file at its final path, so a body never sits in memory.
/// The file is opened when the handler is made: an unwritable path fails here, before anything is sent.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private readonly FileStream _file;
    private int _closed;

    public DownloadHandlerFile(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        _file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0, useAsync: false);
    }

    public string Path { get; }

    /// <summary>Delete the partial file when the transfer is aborted or fails.</summary>
    public bool RemoveFileOnAbort { get; set; } = true;

    public override bool KeepsErrorBody => false;

    internal override ValueTask WriteAsync(ReadOnlyMemory<byte> chunk, CancellationToken cancel) =>
        _file.WriteAsync(chunk, cancel);

    /// <summary>
    /// The body is made durable here, on the transfer's thread: a stamp stored after success never names a file
    /// whose data is still only in memory, and the settings store's own durable save then has nothing of ours to
    /// wait for on the main thread.
    /// </summary>
    internal override ValueTask CompleteAsync(CancellationToken cancel)
    {
        _file.Flush(flushToDisk: true);
        Close();
        return ValueTask.CompletedTask;
    }

    internal override void Discard()
    {
        Close();
        if (RemoveFileOnAbort) FileCleanup.TryDelete(Path);
    }

    public override void Dispose()
    {
        Close();
        base.Dispose();
    }

    private void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        try { _file.Dispose(); }
        catch (IOException) { } // the failure that made us close is reported by the request
    }
}
