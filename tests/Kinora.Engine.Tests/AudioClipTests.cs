/*
 * Checks that AudioClip.Load decodes WAV and Ogg Vorbis data into interleaved float samples and
 * refuses other bytes. WAV input is generated in memory by Wav, so the expected samples are known
 * exactly, while the Ogg file is lossy and is judged by the pitch that RisingCrossings measures in
 * each channel.
 */
using Kinora.Engine;
using NAudio.Wave;

namespace Kinora.Engine.Tests;

public sealed class AudioClipTests
{
    private static byte[] Wav(WaveFormat format, Action<WaveFileWriter> write)
    {
        var stream = new MemoryStream();
        // The writer must be disposed before the bytes are taken, because that completes the sizes
        // in the header. NonClosing keeps the disposal from reaching the memory stream.
        using (var writer = new WaveFileWriter(new NonClosing(stream), format)) write(writer);
        return stream.ToArray();
    }

    [Fact]
    public void Wav_16_bit_stereo_decodes_to_interleaved_floats_with_rate_and_length()
    {
        // Six values over two channels make three samples per channel, which is what clip.Samples
        // counts.
        short[] samples = [0, 16384, -16384, 32767, 8192, -32768];
        var bytes = Wav(new WaveFormat(48000, 16, 2), w => w.WriteSamples(samples, 0, samples.Length));

        var clip = AudioClip.Load(new MemoryStream(bytes), "beep");

        Assert.Equal((2, 48000, 3), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(3f / 48000f, clip.Length, 1e-7f);
        // Values are divided by 32768, so the lowest reaches -1 exactly and the highest stays just
        // under 1.
        float[] expected = [0f, 0.5f, -0.5f, 32767f / 32768f, 0.25f, -1f];
        Assert.Equal(expected, clip.Data.ToArray(), (a, b) => Math.Abs(a - b) < 1e-4f);
    }

    [Fact]
    public void Wav_in_32_bit_float_keeps_its_values()
    {
        float[] samples = [0.125f, -0.75f, 1f];
        var bytes = Wav(WaveFormat.CreateIeeeFloatWaveFormat(22050, 1), w => w.WriteSamples(samples, 0, samples.Length));

        var clip = AudioClip.Load(new MemoryStream(bytes), "float");

        Assert.Equal((1, 22050, 3), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(samples, clip.Data.ToArray());
    }

    [Fact]
    public void Ogg_vorbis_file_decodes_to_its_tones()
    {
        var clip = AudioClip.Load(Fixtures.Path("tone-440-880hz-stereo.ogg"));

        Assert.Equal("tone-440-880hz-stereo", clip.Name);
        Assert.Equal((2, 22050), (clip.Channels, clip.Frequency));
        // A tone at 440 Hz rises through zero 440 times a second, so about 220 times in the half
        // second; the margin of 2 covers the window's edges and coding loss.
        Assert.Equal(1f, clip.Length, 0.01f);
        // Left carries 440 Hz, right 880 Hz: count rising zero crossings over the middle half second.
        Assert.InRange(RisingCrossings(clip, channel: 0), 220 - 2, 220 + 2);
        Assert.InRange(RisingCrossings(clip, channel: 1), 440 - 2, 440 + 2);
    }

    [Fact]
    public void Bytes_that_are_neither_wav_nor_ogg_are_refused()
    {
        var error = Assert.Throws<InvalidDataException>(() => AudioClip.Load(new MemoryStream("ID3 not a clip"u8.ToArray()), "mp3"));
        Assert.Contains("'mp3'", error.Message);
    }

    /// <summary>
    /// Counts over half a second, starting a quarter of the way in to avoid the clip's ends. The
    /// clip must last at least two thirds of a second or the window runs past the data.
    /// </summary>
    private static int RisingCrossings(AudioClip clip, int channel)
    {
        var data = clip.Data;
        int from = clip.Samples / 4, to = from + clip.Frequency / 2, count = 0;
        for (int i = from + 1; i < to; i++)
            if (data[(i - 1) * clip.Channels + channel] < 0 && data[i * clip.Channels + channel] >= 0) count++;
        return count;
    }

    /// <summary>
    /// Passes everything on to the inner stream except disposal, which it leaves to the base class.
    /// </summary>
    private sealed class NonClosing(Stream inner) : Stream
    {
        public override bool CanRead => inner.CanRead;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => inner.CanWrite;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => inner.SetLength(value);
        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
    }
}
