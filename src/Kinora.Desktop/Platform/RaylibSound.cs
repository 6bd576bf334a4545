using Kinora.Engine;
using Rl = Raylib_cs;

namespace Kinora.Desktop.Platform;

/// <summary>
/// Plays the engine's sound sources through raylib's audio device: each playing source streams its clip
/// from the source's own clock position, and jumps when the source is moved or drifts away.
/// </summary>
internal sealed class RaylibSound : IDisposable
{
    private const int ChunkFrames = 4096;

    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = [];

    private RaylibSound() { }

    /// <summary>Opens the default device; null (and one log line) when there is none.</summary>
    public static RaylibSound? TryOpen()
    {
        Rl.Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        Rl.Raylib.InitAudioDevice();
        if (!Rl.Raylib.IsAudioDeviceReady())
        {
            AudioDevice.IsAvailable = false;
            AudioDevice.ReportSoundOff();
            return null;
        }
        AudioDevice.IsAvailable = true;
        return new RaylibSound();
    }

    public void Update()
    {
        var sources = AudioRegistry.Current.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            if (source.Clip is null) continue;
            if (!_voices.TryGetValue(source, out var voice) || voice.Clip != source.Clip)
            {
                voice?.Dispose();
                voice = new Voice(source.Clip);
                _voices[source] = voice;
            }
            voice.Sync(source);
        }
        foreach (var (source, voice) in _voices)
        {
            if (!source.IsActiveAndEnabled || source.Clip != voice.Clip)
            {
                voice.Dispose();
                _gone.Add(source);
            }
        }
        foreach (var source in _gone) _voices.Remove(source);
        _gone.Clear();
    }

    /// <summary>Whether the device is playing this source's samples now.</summary>
    internal bool IsStreaming(AudioSource source) => _voices.TryGetValue(source, out var voice) && voice.IsStreaming;

    /// <summary>How many chunks of this source's samples the device has been handed, and the last of them.</summary>
    internal int ChunksFed(AudioSource source) => _voices.TryGetValue(source, out var voice) ? voice.ChunksFed : 0;

    internal ReadOnlySpan<float> LastChunk(AudioSource source) => _voices.TryGetValue(source, out var voice) ? voice.LastChunk : default;

    /// <summary>
    /// How far the fed position is from the source's clock. Around the end of a looping clip the two wrap
    /// at different moments, so the distance is taken the short way round the loop.
    /// </summary>
    internal static int Drift(int fed, int clock, int loopLength)
    {
        int distance = Math.Abs(fed - clock);
        return loopLength > 0 ? Math.Min(distance % loopLength, loopLength - distance % loopLength) : distance;
    }

    public void Dispose()
    {
        foreach (var voice in _voices.Values) voice.Dispose();
        _voices.Clear();
        Rl.Raylib.CloseAudioDevice();
        AudioDevice.IsAvailable = false;
    }

    private sealed unsafe class Voice : IDisposable
    {
        private readonly Rl.AudioStream _stream;
        private readonly float[] _chunk;
        private int _cursor;
        private int _seekCount = -1;
        private bool _running;

        public Voice(AudioClip clip)
        {
            Clip = clip;
            _stream = Rl.Raylib.LoadAudioStream((uint)clip.Frequency, 32, (uint)clip.Channels);
            _chunk = new float[ChunkFrames * clip.Channels];
        }

        public AudioClip Clip { get; }

        public bool IsStreaming => _running && Rl.Raylib.IsAudioStreamPlaying(_stream);

        public int ChunksFed { get; private set; }

        public ReadOnlySpan<float> LastChunk => _chunk;

        public void Sync(AudioSource source)
        {
            if (!source.IsPlaying)
            {
                if (_running) Rl.Raylib.PauseAudioStream(_stream);
                _running = false;
                return;
            }
            int clock = source.TimeSamples;
            int slack = Clip.Frequency / 4 + 2 * ChunkFrames;
            if (source.SeekCount != _seekCount || Drift(_cursor, clock, source.Loop ? Clip.Samples : 0) > slack)
            {
                _cursor = clock;
                _seekCount = source.SeekCount;
            }
            Rl.Raylib.SetAudioStreamVolume(_stream, source.Volume);
            while (Rl.Raylib.IsAudioStreamProcessed(_stream)) Feed(source.Loop);
            if (!_running)
            {
                if (Rl.Raylib.IsAudioStreamPlaying(_stream)) Rl.Raylib.ResumeAudioStream(_stream);
                else Rl.Raylib.PlayAudioStream(_stream);
                _running = true;
            }
        }

        private void Feed(bool loop)
        {
            var data = Clip.Data;
            int channels = Clip.Channels, samples = Clip.Samples;
            for (int frame = 0; frame < ChunkFrames; frame++)
            {
                int at = _cursor + frame;
                if (loop && samples > 0) at %= samples;
                var target = _chunk.AsSpan(frame * channels, channels);
                if (at < samples) data.Slice(at * channels, channels).CopyTo(target);
                else target.Clear();
            }
            _cursor += ChunkFrames;
            if (loop && samples > 0) _cursor %= samples;
            fixed (float* p = _chunk) Rl.Raylib.UpdateAudioStream(_stream, p, ChunkFrames);
            ChunksFed++;
        }

        public void Dispose() => Rl.Raylib.UnloadAudioStream(_stream);
    }
}
