using Kinora.Engine;

namespace Kinora.Tour.Figure;

/// <summary>
/// The figure's sound: a little tune made here, of exactly the sequence's length, so that sound and figure loop
/// together. A low bell marks the start of each pass, so a listener hears where the loop point falls.
/// </summary>
public static class FigureMelody
{
    public const int SampleRate = 22050;

    // A pentatonic phrase, in semitones above the root, one note per beat.
    private static readonly int[] Phrase = [0, 4, 7, 9, 12, 9, 7, 4];
    private const double RootHz = 392;
    private const double BeatsPerSecond = 4;

    public static AudioClip Create(string name, float seconds)
    {
        var samples = new float[Math.Max(1, (int)(seconds * SampleRate))];
        var beat = (int)(SampleRate / BeatsPerSecond);
        for (var i = 0; i < samples.Length; i++)
        {
            var note = i / beat;
            var t = (i - note * beat) / (double)SampleRate;
            var hz = RootHz * Math.Pow(2, Phrase[note % Phrase.Length] / 12.0);
            // A soft attack and a decay within the beat, so notes do not click into each other.
            var envelope = Math.Min(1, t * 80) * Math.Exp(-t * 5);
            var value = 0.25 * envelope * Math.Sin(2 * Math.PI * hz * t);
            var sinceStart = i / (double)SampleRate;
            value += 0.3 * Math.Exp(-sinceStart * 3) * Math.Sin(2 * Math.PI * RootHz / 2 * sinceStart);
            samples[i] = (float)value;
        }
        return AudioClip.Create(name, 1, SampleRate, samples);
    }
}
