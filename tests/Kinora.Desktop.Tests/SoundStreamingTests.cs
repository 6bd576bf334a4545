using System.Runtime.InteropServices;
using Kinora.Desktop.Platform;
using Kinora.Engine;
using static Kinora.Desktop.Tests.TestSounds;

namespace Kinora.Desktop.Tests;

public sealed class SoundStreamingTests : WindowTest
{
    [Fact]
    public void With_a_device_playing_sources_stream_across_the_loop_point_and_pause_stops_them()
    {
        using var output = NullAudioOutput.Install();
        using var sound = RaylibSound.TryOpen();
        Assert.NotNull(sound);
        var looping = LoopingRamp(Rate / 4);
        var clip = looping.Clip!;
        looping.Play();

        // Two seconds of a quarter-second loop. Every chunk handed to the device must be the clip read on round
        // the loop, each one going on where the one before it stopped; several may go in one frame, of which
        // the last is seen. Round a loop this short the fed position never drifts far enough to be moved.
        int chunksSeen = 0, checkedChunks = 0;
        int? stoppedAt = null;
        for (int i = 0; i < 120; i++)
        {
            Window.Frame(1f / 60f);
            sound.Update();
            Assert.True(sound.IsStreaming(looping), $"streaming in frame {i}");
            int fed = sound.ChunksFed(looping);
            if (fed == chunksSeen) continue;

            var chunk = sound.LastChunk(looping);
            int start = RampPlace(chunk[0], clip.Samples);
            Assert.True(start >= 0 && start < clip.Samples, $"chunk {fed} starts with {chunk[0]}, no sample of the clip");
            if (stoppedAt is { } stop)
            {
                int expected = (stop + (fed - chunksSeen - 1) * chunk.Length) % clip.Samples;
                Assert.True(start == expected, $"chunk {fed} starts at sample {start}, not at {expected} where the ones before stopped");
            }
            int wrong = FirstOffLoop(chunk, clip.Data, start);
            Assert.True(wrong < 0, $"chunk {fed} holds {chunk[Math.Max(wrong, 0)]} at frame {wrong}, not sample {(start + wrong) % clip.Samples} of the clip");
            stoppedAt = (start + chunk.Length) % clip.Samples;
            chunksSeen = fed;
            checkedChunks++;
        }
        Assert.True(checkedChunks > 0, "no chunk was fed");
        looping.Pause();
        sound.Update();

        Assert.False(sound.IsStreaming(looping));
        Assert.DoesNotContain(Host.LogTexts, t => t.Contains(AudioDevice.SoundOffMessage));
    }

    /// <summary>The first frame of a mono chunk that is not the looping clip read on from <paramref name="start"/>; -1 when all are.</summary>
    private static int FirstOffLoop(ReadOnlySpan<float> chunk, ReadOnlySpan<float> clip, int start)
    {
        for (int k = 0; k < chunk.Length; k++)
            if (chunk[k] != clip[(start + k) % clip.Length]) return k;
        return -1;
    }

    /// <summary>
    /// Points the sound library at an output that takes samples and plays them nowhere, for the length of
    /// a test: a device that is really opened and fed, on machines without a sound card.
    /// </summary>
    private sealed class NullAudioOutput : IDisposable
    {
        private const string Variable = "ALSA_CONFIG_PATH";
        private readonly string _config = Path.Combine(Path.GetTempPath(), $"kinora-null-audio-{Environment.ProcessId}.conf");

        public static NullAudioOutput Install() => new();

        private NullAudioOutput()
        {
            File.WriteAllText(_config, "pcm.!default { type null }\n");
            // The native library reads the process environment, which the managed one does not write.
            Assert.Equal(0, setenv(Variable, _config, 1));
        }

        public void Dispose()
        {
            unsetenv(Variable);
            File.Delete(_config);
        }

        [DllImport("libc", SetLastError = true)]
        private static extern int setenv(string name, string value, int overwrite);

        [DllImport("libc", SetLastError = true)]
        private static extern int unsetenv(string name);
    }
}

/// <summary>No window needed: the resync rule alone.</summary>
public sealed class StreamDriftTests
{
    [Theory]
    [InlineData(9000, 1000, 0, 8000)]
    [InlineData(1000, 9000, 0, 8000)]
    [InlineData(5000, 4000, 10000, 1000)]
    [InlineData(100, 9900, 10000, 200)]
    [InlineData(9900, 100, 10000, 200)]
    public void Drift_between_fed_position_and_clock_goes_the_short_way_round_a_loop(int fed, int clock, int loopLength, int drift) =>
        Assert.Equal(drift, RaylibSound.Drift(fed, clock, loopLength));
}
