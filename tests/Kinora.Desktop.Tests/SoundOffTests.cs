using Kinora.Engine;
using static Kinora.Desktop.Tests.TestSounds;

namespace Kinora.Desktop.Tests;

/// <summary>A window that opens its sound device, as the app does; under Xvfb there is none.</summary>
public sealed class SoundOffTests() : WindowTest(sound: true)
{
    [Fact]
    public void Without_a_device_clocks_run_silently_and_the_log_says_so_once()
    {
        var first = Source(2f);
        var second = Source(2f);
        first.Play();
        second.Play();
        for (int i = 0; i < 30; i++) Window.Frame(1f / 60f);
        first.Pause();
        for (int i = 0; i < 30; i++) Window.Frame(1f / 60f);

        Assert.InRange(first.TimeSamples, Rate / 2 - 8, Rate / 2 + 8);
        Assert.InRange(second.TimeSamples, Rate - 8, Rate + 8);
        Assert.True(second.IsPlaying);
        // A machine with a sound card plays instead; then nothing is said.
        int notices = Host.LogTexts.Count(t => t.Contains(AudioDevice.SoundOffMessage));
        Assert.Equal(AudioDevice.IsAvailable ? 0 : 1, notices);
    }
}
