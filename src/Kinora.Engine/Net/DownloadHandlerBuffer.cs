using System.Text;

namespace Kinora.Engine.Net;

/// <summary>Keeps a (small) response body in memory, for documents read as text.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private readonly MemoryStream _body = new();

    public byte[] Data => _body.ToArray();

    public string Text => Encoding.UTF8.GetString(_body.GetBuffer(), 0, (int)_body.Length);

    internal override ValueTask WriteAsync(ReadOnlyMemory<byte> chunk, CancellationToken cancel) =>
        _body.WriteAsync(chunk, cancel);

    internal override void Discard() => _body.SetLength(0);
}
