using Kinora.Codec4DS.Format;
using Kinora.Codec4DS.Sources;

namespace Kinora.Codec4DS.Playback;

/// <summary>
/// One open sequence. A reader thread walks the playback schedule and reads frame records ahead into the
/// chunk buffer; a decoder thread decodes them into the decoded-frame buffer as far as decoding can fail (staged
/// frames); <see cref="UpdateModel"/>, on the caller's thread, unpacks the newest frame that the playback clock has
/// made due straight into the caller's buffers. Both buffers are capped.
/// The threads start with the first call that ends the opening sequence of calls (a buffer cap, play, seek or
/// update), so that network settings made right after opening apply from the first frame read.
/// </summary>
public sealed class Sequence : IDisposable
{
    public const int DefaultChunkCap = 180;
    public const int DefaultMeshCap = 10;

    /// <summary>How long the first update after a seek waits for the target frame, so that a single poll can show it.</summary>
    public static readonly TimeSpan SeekWait = TimeSpan.FromMilliseconds(250);

    private readonly object _gate = new();
    private readonly SequenceReader _reader;
    private readonly PlaybackSchedule _schedule;
    private readonly PlaybackClock _clock;
    private readonly Queue<Chunk> _chunks = new();
    private readonly Queue<DecodedFrame> _decoded = new();
    private readonly Stack<byte[]> _spareChunkBuffers = new();
    private readonly Stack<DecodedFrame> _spareFrames = new();
    private readonly int _largestRecord;
    private readonly Thread _readerThread;
    private readonly Thread _decoderThread;
    private readonly FrameDecoder _decoder;
    // Each worker sleeps on its own signal, set only when it has work again: one shared monitor woke every
    // thread at every change, several times a frame for nothing.
    private readonly AutoResetEvent _readerWake = new(false);
    private readonly AutoResetEvent _decoderWake = new(false);
    private readonly Func<byte[]> _rentChunkBuffer;
    private readonly Func<DecodedFrame> _rentFrame;
    private int _chunkCap = DefaultChunkCap;
    private int _meshCap = DefaultMeshCap;
    private long _generation;
    private bool _scheduleEnded;
    private long _lastDeliveredStep = -1;
    private int _trianglesWrittenHighWater;
    private bool _disposed;
    private bool _started;
    private bool _seekPending;
    private bool _decoding;
    private bool _held;

    public Sequence(SequenceReader reader, int rangeBegin, int rangeEnd, OutRangeMode mode, HttpSettings http)
    {
        _reader = reader;
        Header = reader.Header;
        Http = http;
        _largestRecord = reader.LargestRecord;
        _schedule = new PlaybackSchedule(rangeBegin, rangeEnd, mode);
        _schedule.Restart(rangeBegin);
        _clock = new PlaybackClock(Header.FrameRate);
        // Made here so that a missing decoding library fails the opening, not every frame.
        _decoder = new FrameDecoder(Header);
        _rentChunkBuffer = RentChunkBuffer;
        _rentFrame = RentFrame;
        _readerThread = new Thread(ReadAhead) { IsBackground = true, Name = "4DS read-ahead" };
        _decoderThread = new Thread(DecodeAhead) { IsBackground = true, Name = "4DS decode" };
    }

    public SequenceHeader Header { get; }
    public HttpSettings Http { get; }

    public int ChunkBufferSize { get { lock (_gate) return _chunks.Count; } }
    public int MeshBufferSize { get { lock (_gate) return _decoded.Count; } }

    public void SetChunkBufferMaxSize(int size) => Locked(() => _chunkCap = Math.Max(1, size));
    public void SetMeshBufferMaxSize(int size) => Locked(() => _meshCap = Math.Max(1, size));
    public void Play(bool on) => Locked(() => _clock.SetPlaying(on));
    public void SetSpeed(float ratio) => Locked(() => _clock.SetSpeed(ratio), start: false);

    /// <summary>Delivery continues from <paramref name="frame"/> (held inside the active range); buffered frames are dropped.</summary>
    public void GotoFrame(int frame) => Locked(() =>
    {
        _generation++;
        while (_chunks.TryDequeue(out var chunk)) ReturnChunkBuffer(chunk.Buffer);
        while (_decoded.TryDequeue(out var decoded)) ReturnFrame(decoded);
        _schedule.Restart(frame);
        _scheduleEnded = false;
        _lastDeliveredStep = -1;
        _seekPending = true;
        _held = false;
        _clock.Reset();
    });

    /// <summary>Pauses and goes back to the first active frame.</summary>
    public void Stop()
    {
        Play(false);
        GotoFrame(_schedule.First);
    }

    /// <summary>
    /// Copies the newest due frame into the caller's buffers and returns its number, or -1 when none is due.
    /// Index entries past the new triangle count, up to the most this sequence has written, are zeroed so that
    /// a caller drawing the whole index buffer sees no stale triangles.
    /// </summary>
    public unsafe int UpdateModel(float* vertices, float* uvs, int* triangles, byte* texture, float* normals, int* nbVertices, int* nbTriangles)
    {
        DecodedFrame? chosen = null;
        lock (_gate)
        {
            StartThreads();
            if (_seekPending)
            {
                _seekPending = false;
                var waited = System.Diagnostics.Stopwatch.StartNew();
                for (var left = SeekWait; _decoded.Count == 0 && !_disposed && left > TimeSpan.Zero; left = SeekWait - waited.Elapsed)
                    Monitor.Wait(_gate, left);
            }
            if (_held && _decoded.Count > 0)
            {
                // The steps between the last shown frame and the one that arrived were skipped as unreadable while the
                // clock was held: go on from the arrival instead of waiting them out.
                _clock.AdvanceTo(_decoded.Peek().Item.Step);
                _held = false;
            }
            var due = (long)Math.Floor(_clock.Position);
            while (_decoded.Count > 0 && _decoded.Peek().Item.Step <= due)
            {
                if (chosen is not null) ReturnFrame(chosen);
                chosen = _decoded.Dequeue();
            }
            if (chosen is null)
            {
                // Starved (slow network, disk or decoder): hold the clock rather than skip what has not arrived yet.
                if (_decoded.Count == 0 && (!_scheduleEnded || _chunks.Count > 0 || _decoding) && _clock.HoldAt(_lastDeliveredStep + 1))
                    _held = true;
                return -1;
            }
            _lastDeliveredStep = chosen.Item.Step;
            Wake();
        }

        try
        {
            // Unpacked here rather than on the decode thread: the floats are written once, into the caller's buffers.
            var frame = chosen.Frame;
            frame.UnpackAttributes(vertices, uvs, normals);
            frame.Indices.AsSpan(0, frame.TriangleCount * 3).CopyTo(new Span<int>(triangles, frame.TriangleCount * 3));
            if (_trianglesWrittenHighWater > frame.TriangleCount)
                new Span<int>(triangles + frame.TriangleCount * 3, (_trianglesWrittenHighWater - frame.TriangleCount) * 3).Clear();
            _trianglesWrittenHighWater = Math.Max(_trianglesWrittenHighWater, frame.TriangleCount);
            if (!chosen.Item.Hidden) frame.Texture.CopyTo(new Span<byte>(texture, frame.Texture.Length));
            *nbVertices = frame.VertexCount;
            *nbTriangles = frame.TriangleCount;
            return chosen.Item.Frame;
        }
        finally
        {
            lock (_gate) ReturnFrame(chosen);
        }
    }

    private void ReadAhead()
    {
        while (true)
        {
            ScheduledFrame item;
            long generation;
            byte[]? buffer;
            lock (_gate)
            {
                while (!ReaderCanRun) Sleep(_readerWake);
                if (_disposed) return;
                if (!_schedule.TryNext(out item))
                {
                    _scheduleEnded = true;
                    continue;
                }
                generation = _generation;
                buffer = item.Hidden ? null : TryAllocate(_rentChunkBuffer);
            }

            var length = 0;
            var ok = item.Hidden || buffer is not null;
            if (buffer is not null)
            {
                try { length = _reader.ReadRecord(item.Frame, buffer).Length; }
                catch (Exception) { ok = false; }
            }

            lock (_gate)
            {
                if (_disposed) return;
                if (ok && generation == _generation)
                {
                    _chunks.Enqueue(new Chunk(item, buffer, length, generation));
                    Wake();
                    continue;
                }
                ReturnChunkBuffer(buffer);
                // An unreadable frame is skipped; a short pause keeps a dead connection from spinning.
                if (!ok) Sleep(_readerWake, 50);
            }
        }
    }

    private void DecodeAhead()
    {
        while (true)
        {
            Chunk chunk;
            DecodedFrame target;
            lock (_gate)
            {
                while (!DecoderCanRun) Sleep(_decoderWake);
                if (_disposed) return;
                chunk = _chunks.Dequeue();
                Wake();
                // Behind the clock: a later frame is already due, so this one would never be shown.
                if (_chunks.Count > 0 && _chunks.Peek().Item.Step <= Math.Floor(_clock.Position))
                {
                    ReturnChunkBuffer(chunk.Buffer);
                    continue;
                }
                if (TryAllocate(_rentFrame) is not { } rented)
                {
                    ReturnChunkBuffer(chunk.Buffer);
                    Sleep(_decoderWake, 50);
                    continue;
                }
                target = rented;
                _decoding = true;
            }

            var ok = true;
            if (chunk.Buffer is null)
            {
                target.Frame.Clear();
            }
            else
            {
                try { _decoder.Stage(chunk.Buffer.AsSpan(0, chunk.Length), target.Frame); }
                catch (Exception) { ok = false; }
            }

            lock (_gate)
            {
                _decoding = false;
                ReturnChunkBuffer(chunk.Buffer);
                if (ok && chunk.Generation == _generation && !_disposed)
                {
                    target.Item = chunk.Item;
                    _decoded.Enqueue(target);
                    // Only an update waiting for the frame of a seek waits on the gate itself.
                    Monitor.PulseAll(_gate);
                }
                else
                {
                    ReturnFrame(target);
                }
            }
        }
    }

    private bool ReaderCanRun => _disposed || (!_scheduleEnded && _chunks.Count < _chunkCap);
    private bool DecoderCanRun => _disposed || (_chunks.Count > 0 && _decoded.Count < _meshCap);

    /// <summary>Signals each worker that has work now. Called with the gate held, after any change to the queues or caps.</summary>
    private void Wake()
    {
        if (_disposed) return;
        if (ReaderCanRun) _readerWake.Set();
        if (DecoderCanRun) _decoderWake.Set();
    }

    /// <summary>Like <see cref="Monitor.Wait(object, int)"/> on the gate, but woken by the worker's own signal.</summary>
    private void Sleep(AutoResetEvent wake, int milliseconds = Timeout.Infinite)
    {
        Monitor.Exit(_gate);
        try { wake.WaitOne(milliseconds); }
        finally { Monitor.Enter(_gate); }
    }

    /// <summary>
    /// Buffers are sized from the header's largest counts, which may not fit in memory; the frame is then skipped
    /// like an unreadable one rather than ending the process from a worker thread.
    /// </summary>
    private static T? TryAllocate<T>(Func<T> allocate) where T : class
    {
        try { return allocate(); }
        catch (OutOfMemoryException) { return null; }
    }

    private byte[] RentChunkBuffer() => _spareChunkBuffers.TryPop(out var b) ? b : new byte[_largestRecord];

    private void ReturnChunkBuffer(byte[]? buffer)
    {
        if (buffer is not null && _spareChunkBuffers.Count < _chunkCap) _spareChunkBuffers.Push(buffer);
    }

    private DecodedFrame RentFrame() => _spareFrames.TryPop(out var f) ? f : new DecodedFrame(Header);

    private void ReturnFrame(DecodedFrame frame)
    {
        if (_spareFrames.Count < _meshCap) _spareFrames.Push(frame);
    }

    private void Locked(Action action, bool start = true)
    {
        lock (_gate)
        {
            action();
            if (start) StartThreads();
            Wake();
        }
    }

    private void StartThreads()
    {
        if (_started || _disposed) return;
        _started = true;
        _readerThread.Start();
        _decoderThread.Start();
    }

    /// <summary>Stops both threads, then releases the source and every buffer.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _readerWake.Set();
            _decoderWake.Set();
            Monitor.PulseAll(_gate);
        }
        // Closing the source first breaks a read that is waiting on the network.
        _reader.Dispose();
        if (_started)
        {
            _readerThread.Join();
            _decoderThread.Join();
        }
        _decoder.Dispose();
        _readerWake.Dispose();
        _decoderWake.Dispose();
        lock (_gate)
        {
            _chunks.Clear();
            _decoded.Clear();
            _spareChunkBuffers.Clear();
            _spareFrames.Clear();
        }
    }
}
