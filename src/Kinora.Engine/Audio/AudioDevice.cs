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

    /// <summary>Says once per engine that sound is off, the first time a source plays without a device.</summary>
    internal static void NoteSilentPlay()
    {
        if (IsAvailable) return;
        var notice = EngineLocal<Notice>.Current;
        if (notice.Logged) return;
        notice.Logged = true;
        Log.Info(SoundOffMessage);
    }
}
