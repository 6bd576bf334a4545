/*
 * Checks the playback clock of an AudioSource by stepping frames without a sound device. Source
 * makes a silent clip on a new object, and the tests compare TimeSamples with frames × frame
 * length × frequency, allowing 2 samples for rounding. Play, Pause, Stop and position changes are
 * made between steps.
 */
using Kinora.Engine;

namespace Kinora.Engine.Tests;

public sealed class AudioSourceTests : HostedTest
{
    /// <summary>
    /// The buffer holds frequency × seconds floats on one channel, so the clip length is exact and
    /// a low frequency keeps long clips small.
    /// </summary>
    private AudioSource Source(int frequency = 48000, float seconds = 2f, bool playOnAwake = false)
    {
        var clip = AudioClip.Create("silence", 1, frequency, new float[(int)(frequency * seconds)]);
        var obj = new SceneObject("Speaker");
        var source = obj.AddComponent<AudioSource>();
        source.PlayOnAwake = playOnAwake;
        source.Clip = clip;
        return source;
    }

    [Fact]
    public void Playing_source_clock_follows_frame_time_and_pause_holds_it()
    {
        var source = Source();
        source.Play();
        Host.StepFrames(30, 1f / 60f);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.TimeSamples, 24000 - 2, 24000 + 2);

        source.Pause();
        Host.StepFrames(30, 1f / 60f);
        Assert.False(source.IsPlaying);
        Assert.InRange(source.TimeSamples, 24000 - 2, 24000 + 2);

        source.Play();
        // Fifteen frames add 0.25 s, or 12000 samples, to the 24000 held through the pause; a
        // restart would have shown 12000.
        Host.StepFrames(15, 1f / 60f);
        Assert.InRange(source.TimeSamples, 36000 - 2, 36000 + 2);
    }

    [Fact]
    public void Over_two_hours_of_frames_engine_time_and_a_playing_clock_keep_to_the_frames()
    {
        // At 100 Hz three hours take about a million floats. The clip outlasts the two hours
        // played, so its end never interferes.
        var source = Source(frequency: 100, seconds: 3 * 3600);
        source.Play();
        const int frames = 2 * 3600 * 60;
        Host.StepFrames(frames, 1f / 60f);
        // Over 432,000 frames even tiny rounding errors could add up, so this guards against a
        // clock that drifts away from the frames.
        Assert.Equal(2 * 3600.0, Host.Engine.Time.TimeSinceStartExact, 0.01);
        Assert.InRange(source.TimeSamples, 2 * 3600 * 100 - 2, 2 * 3600 * 100 + 2);
    }

    [Fact]
    public void Setting_the_sample_position_moves_the_clock_playing_or_paused()
    {
        var source = Source();
        source.TimeSamples = 24000;
        Assert.Equal(0.5f, source.Time, 1e-4f);
        source.Play();
        Host.StepFrames(6, 0.1f);
        Assert.InRange(source.TimeSamples, 24000 + 28800 - 2, 24000 + 28800 + 2);
        // The one seek is the position set before Play; steady playing must not add more.
        Assert.Equal(1, source.SeekCount);
    }

    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, true, 24000)]
    public void End_of_clip_stops_or_wraps(bool loop, bool playingAfter, int sampleAfter)
    {
        var source = Source(seconds: 1f);
        source.Loop = loop;
        source.Play();
        // Plays 1.5 s of a 1 s clip: a loop is 0.5 s into its second pass, at sample 24000, while
        // a single pass has stopped and gone back to 0.
        Host.StepFrames(15, 0.1f);
        Assert.Equal(playingAfter, source.IsPlaying);
        Assert.InRange(source.TimeSamples, sampleAfter - 2, sampleAfter + 2);
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled_and_stop_goes_back_to_the_start()
    {
        var obj = new SceneObject("Speaker") { };
        // The object is inactive while the clip is assigned, so activating it enables a source
        // that has something to play. PlayOnAwake is not set here, so the test relies on it being
        // on by default.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("c", 2, 44100, new float[88200 * 2]);
        obj.SetActive(true);
        Assert.True(source.IsPlaying);
        // Half a second of a two-second clip, so it is Stop and not the clip's end that resets the
        // position.
        Host.StepFrames(10, 0.05f);
        source.Stop();
        Assert.Equal((false, 0), (source.IsPlaying, source.TimeSamples));
    }

    [Fact]
    public void Without_a_device_the_log_says_once_that_sound_is_off()
    {
        // Two separate sources play, yet the message must appear a single time.
        Source().Play();
        Source().Play();
        Assert.Single(Host.LogTexts, t => t == AudioDevice.SoundOffMessage);
    }
}
