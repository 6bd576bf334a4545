namespace Kinora.Demo.Media;

/// <summary>Plays a tune into mono samples: plucked notes with a few harmonics, so each character sounds its own.</summary>
public static class TuneSynthesizer
{
    public static float[] Render(Tune tune, double seconds, int sampleRate)
    {
        var samples = new float[(int)Math.Round(seconds * sampleRate)];
        var noteLength = (int)(sampleRate / tune.BeatsPerSecond);
        for (var start = 0; start < samples.Length; start += noteLength)
        {
            var semitones = tune.Notes[start / noteLength % tune.Notes.Length];
            var frequency = tune.RootHz * Math.Pow(2, semitones / 12.0);
            var end = Math.Min(samples.Length, start + noteLength);
            for (var i = start; i < end; i++)
            {
                var t = (i - start) / (double)sampleRate;
                // A quick attack and an exponential decay, as a plucked string.
                var envelope = Math.Min(1, t * 200) * Math.Exp(-t * 6);
                var phase = 2 * Math.PI * frequency * t;
                var tone = Math.Sin(phase) + tune.Brightness * Math.Sin(2 * phase) + tune.Brightness * tune.Brightness * Math.Sin(3 * phase);
                samples[i] = (float)(0.35 * envelope * tone / (1 + tune.Brightness + tune.Brightness * tune.Brightness));
            }
        }
        return samples;
    }
}
