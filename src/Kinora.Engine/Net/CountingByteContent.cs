using System.Net;

namespace Kinora.Engine.Net;

/// <summary>An upload body from bytes that counts what has been handed to the connection.</summary>
internal sealed class CountingByteContent(byte[] body) : HttpContent
{
    private const int ChunkSize = 1 << 16;
    private long _sent;

    public long Sent => Interlocked.Read(ref _sent);

    /// <summary>Called after each chunk has gone out.</summary>
    public Action? Progressed { get; set; }

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancel)
    {
        Interlocked.Exchange(ref _sent, 0); // a retried send starts over
        for (var offset = 0; offset < body.Length; offset += ChunkSize)
        {
            var count = Math.Min(ChunkSize, body.Length - offset);
            await stream.WriteAsync(body.AsMemory(offset, count), cancel).ConfigureAwait(false);
            Interlocked.Add(ref _sent, count);
            Progressed?.Invoke();
        }
    }

    protected override bool TryComputeLength(out long length)
    {
        length = body.Length;
        return true;
    }
}
