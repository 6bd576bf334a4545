using Kinora.Engine;

namespace Kinora.Desktop.Tests;

internal static class TestSounds
{
    public const int Rate = 8000;

    /// <summary>A source of a quiet mono 440 Hz tone that waits to be played.</summary>
    public static AudioSource Source(float seconds, bool loop = false)
    {
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Loop = loop;
        var tone = Enumerable.Range(0, (int)(Rate * seconds)).Select(i => MathF.Sin(i * 2 * MathF.PI * 440 / Rate) * 0.2f).ToArray();
        source.Clip = AudioClip.Create("tone", 1, Rate, tone);
        return source;
    }
}
