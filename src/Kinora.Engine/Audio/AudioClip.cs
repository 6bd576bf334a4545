/*
 * Holds decoded sound in one float array and derives its per-channel length from the channel
 * count. Create takes samples the caller already has, while loading by path opens the file and
 * hands over to the stream overload, which picks a decoder from the first four bytes. Both routes
 * end in the private constructor, which checks the format.
 */
namespace Kinora.Engine;

/// <summary>Decoded sound: interleaved float samples in -1..1, fully held in memory.</summary>
public sealed class AudioClip
{
    private readonly float[] _data;

    /// <summary>
    /// Keeps the array without copying it, so callers must pass one that nobody else writes to:
    /// Create passes a copy, the decoders a fresh array.
    /// </summary>
    private AudioClip(string name, int channels, int frequency, float[] interleaved)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        Name = name;
        Channels = channels;
        Frequency = frequency;
        _data = interleaved;
        // Needs the channel check above, or zero would divide here. 88200 values in 2 channels
        // give 44100 samples, one second at 44100 Hz.
        Samples = interleaved.Length / channels;
    }

    public string Name { get; }
    public int Channels { get; }
    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }
    /// <summary>Samples per channel.</summary>
    public int Samples { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>Interleaved samples, <see cref="Samples"/> × <see cref="Channels"/> values.</summary>
    public ReadOnlySpan<float> Data => _data;

    /// <summary>Wraps samples that are already decoded (copied).</summary>
    public static AudioClip Create(string name, int channels, int frequency, ReadOnlySpan<float> interleaved)
    {
        // Zero or negative channels skip this test, avoiding a division by zero, and are refused
        // by the constructor.
        if (channels > 0 && interleaved.Length % channels != 0)
            throw new ArgumentException($"{interleaved.Length} values do not split into {channels} channels", nameof(interleaved));
        return new AudioClip(name, channels, frequency, interleaved.ToArray());
    }

    /// <summary>Decodes a WAV (RIFF) or Ogg Vorbis file, told apart by its first bytes.</summary>
    public static AudioClip Load(string path)
    {
        using var stream = File.OpenRead(path);
        return Load(stream, Path.GetFileNameWithoutExtension(path));
    }

    public static AudioClip Load(Stream stream, string name)
    {
        ArgumentNullException.ThrowIfNull(stream);
        // Detection reads four bytes and then rewinds, so a forward-only stream is first copied to
        // memory.
        if (!stream.CanSeek)
        {
            var buffered = new MemoryStream();
            stream.CopyTo(buffered);
            buffered.Position = 0;
            stream = buffered;
        }
        Span<byte> magic = stackalloc byte[4];
        long start = stream.Position;
        // Fewer than four bytes throw EndOfStreamException here, not the InvalidDataException
        // below.
        stream.ReadExactly(magic);
        stream.Position = start;
        if (magic.SequenceEqual("RIFF"u8))
        {
            var (channels, rate, data) = WavDecoder.Decode(stream);
            return new AudioClip(name, channels, rate, data);
        }
        if (magic.SequenceEqual("OggS"u8))
        {
            var (channels, rate, data) = OggVorbisDecoder.Decode(stream);
            return new AudioClip(name, channels, rate, data);
        }
        throw new InvalidDataException($"'{name}' is neither a WAV nor an Ogg Vorbis file");
    }

    public override string ToString() => $"AudioClip '{Name}' {Channels} ch {Frequency} Hz {Samples} samples";
}
