using Kinora.Engine;

namespace Kinora.Desktop.Tests;

internal static class TestSounds
{
    public const int Rate = 8000;

    private const float Loudness = 0.2f;

    /// <summary>A source of a quiet mono 440 Hz tone that waits to be played.</summary>
    public static AudioSource Source(float seconds) =>
        Speaker("tone", loop: false, Enumerable.Range(0, (int)(Rate * seconds)).Select(i => MathF.Sin(i * 2 * MathF.PI * 440 / Rate) * Loudness).ToArray());

    /// <summary>A looping source of a quiet mono ramp in which every sample tells its own place, none of them silent.</summary>
    public static AudioSource LoopingRamp(int samples) =>
        Speaker("ramp", loop: true, Enumerable.Range(0, samples).Select(i => (i + 1f) / samples * Loudness).ToArray());

    /// <summary>Where in a ramp of <paramref name="samples"/> a sample taken from it belongs.</summary>
    public static int RampPlace(float sample, int samples) => (int)MathF.Round(sample / Loudness * samples) - 1;

    private static AudioSource Speaker(string name, bool loop, float[] samples)
    {
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Loop = loop;
        source.Clip = AudioClip.Create(name, 1, Rate, samples);
        return source;
    }
}
