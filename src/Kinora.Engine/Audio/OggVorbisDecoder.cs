/*
 * Decodes a whole Ogg Vorbis stream chunk by chunk into one interleaved array.
 */
using NVorbis;

namespace Kinora.Engine;

internal static class OggVorbisDecoder
{
    public static (int Channels, int Rate, float[] Data) Decode(Stream stream)
    {
        using var reader = new VorbisReader(stream, closeOnDispose: false);
        int channels = reader.Channels;
        // The total is per channel, hence the multiplication; it only presizes the list, and a
        // size beyond int throws OverflowException.
        var all = new List<float>(checked((int)Math.Max(0, reader.TotalSamples) * channels));
        var chunk = new float[4096 * channels];
        int read;
        while ((read = reader.ReadSamples(chunk, 0, chunk.Length)) > 0)
            all.AddRange(chunk.AsSpan(0, read));
        return (channels, reader.SampleRate, all.ToArray());
    }
}
