using System.Threading.Channels;

namespace Kinora.ContentServer;

/// <summary>
/// Writes lines to standard output from one background writer, so requests never wait on the console; lines
/// that arrive together go out in one write. Stopping writes what is left.
/// </summary>
public sealed class LineWriter : IAsyncDisposable
{
    private readonly Channel<string> _lines = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writing;

    public LineWriter(Stream output)
    {
        var writer = new StreamWriter(output) { AutoFlush = false };
        _writing = Task.Run(async () =>
        {
            await foreach (var line in _lines.Reader.ReadAllAsync())
            {
                await writer.WriteLineAsync(line);
                while (_lines.Reader.TryRead(out var next)) await writer.WriteLineAsync(next);
                await writer.FlushAsync();
            }
        });
    }

    public void Write(string line) => _lines.Writer.TryWrite(line);

    public async ValueTask DisposeAsync()
    {
        _lines.Writer.TryComplete();
        await _writing;
    }
}
