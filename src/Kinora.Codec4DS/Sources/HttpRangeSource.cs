using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Kinora.Codec4DS.Format;

namespace Kinora.Codec4DS.Sources;

/// <summary>
/// A remote sequence read by HTTP range requests of whole blocks (the download size at the time of the read).
/// Opening asks for the first 64 KiB only (header and index). The last few blocks stay in memory; with keep-in-cache on, blocks also go to the disk cache, named by the
/// URL, the remote file's length and validator and its opening bytes (header and index, with every record's
/// checksum), so that a replaced file is never read from stale blocks, even from a server that gives no validator.
/// </summary>
public sealed class HttpRangeSource : IByteSource
{
    private const int BlocksInMemory = 3;
    private const int OpeningSize = 64 * 1024;
    private static readonly TimeSpan LongestTimer = TimeSpan.FromMilliseconds(uint.MaxValue - 1);

    // The deadline is ours, per request, because the client's own timeout ends with the headers and a body can stall.
    // It runs from the last bytes received: a slow but steady body is not a stalled one.
    private static readonly HttpClient Client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly Uri _url;
    private readonly HttpSettings _settings;
    private readonly CancellationTokenSource _closing = new();
    private readonly LinkedList<(long Start, byte[] Bytes)> _recent = new();
    private readonly object _gate = new();
    private readonly string _cacheKey;
    private readonly TimeSpan _idleDeadline;
    private readonly TimeSpan _openingLimit;
    // Cancelled when the opening's time is up; a request cancelled by it failed for that reason and no other.
    private readonly CancellationTokenSource _openingTime;
    private volatile bool _opened;

    /// <param name="openingLimit">Bound on everything read until <see cref="EndOpening"/>; <see cref="HttpSettings.OpeningLimit"/> by default.</param>
    public HttpRangeSource(string url, HttpSettings settings, TimeSpan? idleDeadline = null, TimeSpan? openingLimit = null)
    {
        _url = new Uri(url);
        _settings = settings;
        _idleDeadline = idleDeadline ?? TimeSpan.FromSeconds(30);
        _openingLimit = openingLimit ?? HttpSettings.OpeningLimit;
        // A timer reaches only about 49 days; a longer limit is no limit.
        _openingTime = _openingLimit < LongestTimer ? new CancellationTokenSource(_openingLimit) : new CancellationTokenSource();
        // The first block also tells the file's length and validator.
        var (first, length, validator) = Fetch(0, OpeningSize, knownLength: null);
        Length = length;
        _cacheKey = Convert.ToHexStringLower(SHA256.HashData([.. Encoding.UTF8.GetBytes($"{url}\n{length}\n{validator}\n"), .. first]));
        Remember(0, first);
    }

    public long Length { get; }

    /// <summary>The header and index are read: from now on only the idle deadline bounds a request.</summary>
    public void EndOpening()
    {
        _opened = true;
        _openingTime.CancelAfter(Timeout.InfiniteTimeSpan);
    }

    public void ReadExactly(long offset, Span<byte> dest)
    {
        if (offset < 0 || offset > Length - dest.Length) throw new EndOfStreamException($"read past the end of {_url}");
        var blockSize = _settings.DownloadSize;
        while (dest.Length > 0)
        {
            var (start, bytes) = Recent(offset) ?? Block(blockSize, offset / blockSize);
            var within = (int)(offset - start);
            var n = Math.Min(dest.Length, bytes.Length - within);
            bytes.AsSpan(within, n).CopyTo(dest);
            dest = dest[n..];
            offset += n;
        }
    }

    public void Forget(long offset, int count)
    {
        lock (_gate)
        {
            for (var node = _recent.First; node is not null;)
            {
                var next = node.Next;
                if (Overlaps(node.Value.Start, node.Value.Bytes.Length, offset, count)) _recent.Remove(node);
                node = next;
            }
        }
        DiskBlockCache.Forget(_cacheKey, offset, count);
    }

    internal static bool Overlaps(long start, long length, long offset, long count) => start < offset + count && offset < start + length;

    private (long Start, byte[] Bytes)? Recent(long offset)
    {
        lock (_gate)
        {
            for (var node = _recent.First; node is not null; node = node.Next)
            {
                if (offset < node.Value.Start || offset >= node.Value.Start + node.Value.Bytes.Length) continue;
                _recent.Remove(node);
                _recent.AddFirst(node);
                return node.Value;
            }
        }
        return null;
    }

    private (long Start, byte[] Bytes) Block(int size, long index)
    {
        var expected = (int)Math.Min(size, Length - index * size);
        var name = DiskBlockCache.BlockName(_cacheKey, size, index);
        var bytes = _settings.KeepInCache ? DiskBlockCache.TryRead(name, expected) : null;
        if (bytes is null)
        {
            bytes = Fetch(index * size, expected, Length).Bytes;
            if (_settings.KeepInCache) DiskBlockCache.Write(name, bytes, _settings.CacheSize);
        }
        Remember(index * size, bytes);
        return (index * size, bytes);
    }

    private void Remember(long start, byte[] bytes)
    {
        lock (_gate)
        {
            _recent.AddFirst((start, bytes));
            while (_recent.Count > BlocksInMemory) _recent.RemoveLast();
        }
    }

    private (byte[] Bytes, long Length, string Validator) Fetch(long offset, int count, long? knownLength)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token, _opened ? CancellationToken.None : _openingTime.Token);
        MoveDeadline(deadline);
        try
        {
            return Fetch(offset, count, knownLength, deadline);
        }
        catch (OperationCanceledException) when (!_closing.IsCancellationRequested)
        {
            if (_openingTime.IsCancellationRequested && !_opened)
                throw new IOException($"opening {_url} took longer than {_openingLimit.TotalSeconds:0.#} s");
            throw new IOException($"no answer from {_url} for {_idleDeadline.TotalSeconds:0.#} s");
        }
    }

    /// <summary>The idle deadline from now; while opening, the opening's own time also ends the request.</summary>
    private void MoveDeadline(CancellationTokenSource deadline) => deadline.CancelAfter(_idleDeadline);

    private (byte[] Bytes, long Length, string Validator) Fetch(long offset, int count, long? knownLength, CancellationTokenSource deadline)
    {
        var cancel = deadline.Token;
        using var request = new HttpRequestMessage(HttpMethod.Get, _url);
        request.Headers.Range = new RangeHeaderValue(offset, offset + count - 1);
        using var response = Client.Send(request, HttpCompletionOption.ResponseHeadersRead, cancel);
        if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable && knownLength is null)
            return ([], 0, "");
        if (response.StatusCode != HttpStatusCode.PartialContent)
        {
            var reason = response.IsSuccessStatusCode ? "the server ignored the range request" : response.ReasonPhrase;
            throw new IOException($"HTTP {(int)response.StatusCode} ({reason}) for {_url}");
        }
        var range = response.Content.Headers.ContentRange;
        if (range is not { From: { } from, To: { } to, Length: { } total } || from != offset)
            throw new IOException($"unexpected Content-Range from {_url}");
        if (knownLength is { } known && total != known) throw new IOException($"{_url} changed size while it was read");

        var expected = (int)Math.Min(count, total - offset);
        // Bytes other than those asked for must never reach the cache, whatever the body holds.
        if (to != offset + expected - 1) throw new IOException($"unexpected Content-Range from {_url}: {range} for {offset}-{offset + count - 1}");
        var bytes = new byte[expected];
        using var body = response.Content.ReadAsStream(cancel);
        // The blocking read cannot be cancelled; the asynchronous one can, by the deadline or by closing.
        for (var got = 0; got < expected; MoveDeadline(deadline))
        {
            var n = body.ReadAsync(bytes.AsMemory(got), cancel).AsTask().GetAwaiter().GetResult();
            if (n == 0) throw new EndOfStreamException($"{_url} ended after {got} of {expected} bytes");
            got += n;
        }
        var validator = response.Headers.ETag?.Tag ?? response.Content.Headers.LastModified?.ToString("R") ?? "";
        return (bytes, total, validator);
    }

    /// <summary>Breaks off any request in flight; the token source is left to the collector because a reader may still hold its token.</summary>
    public void Dispose() => _closing.Cancel();
}
