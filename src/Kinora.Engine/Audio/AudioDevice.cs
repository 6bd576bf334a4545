namespace Kinora.Engine;

/// <summary>Whether sound reaches a device; without one, sources keep their clocks running silently.</summary>
public static class AudioDevice
{
    public const string SoundOffMessage = "Sound is off: no audio device. Sound sources keep time silently.";

    private sealed class Notice
    {
        public bool Logged;
    }

    /// <summary>Set by a backend whose audio device opened.</summary>
    public static bool IsAvailable { get; set; }

    /// <summary>Says once per engine that sound is off (when a backend finds no device, or a source first plays without one).</summary>
    public static void ReportSoundOff()
    {
        if (IsAvailable) return;
        var notice = EngineLocal<Notice>.Current;
        if (notice.Logged) return;
        notice.Logged = true;
        Log.Info(SoundOffMessage);
    }
}
