/*
 * Decodes a whole WAV stream into one interleaved float array sized up front from the header's
 * sample count.
 */
using NAudio.Wave;

namespace Kinora.Engine;

internal static class WavDecoder
{
    public static (int Channels, int Rate, float[] Data) Decode(Stream stream)
    {
        using var reader = new WaveFileReader(stream);
        var samples = reader.ToSampleProvider();
        int channels = reader.WaveFormat.Channels;
        var data = new float[reader.SampleCount * channels];
        int filled = 0;
        while (filled < data.Length)
        {
            int read = samples.Read(data.AsSpan(filled));
            // A read may return less than asked, so the loop goes on; zero means the data ended,
            // and the length check then rejects a short file.
            if (read == 0) break;
            filled += read;
        }
        if (filled != data.Length)
            throw new InvalidDataException($"WAV data ends after {filled} of {data.Length} samples");
        return (channels, reader.WaveFormat.SampleRate, data);
    }
}
