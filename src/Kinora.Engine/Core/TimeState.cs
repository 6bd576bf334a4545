namespace Kinora.Engine;

/// <summary>Frame time of one engine.</summary>
public sealed class TimeState
{
    public int FrameCount { get; internal set; }
    public float DeltaTime { get; internal set; }
    // Summed in double: a float sum of frame deltas drifts by minutes over a few hours.
    public double TimeSinceStartExact { get; private set; }
    public float TimeSinceStart => (float)TimeSinceStartExact;
    public float TimeScale { get; set; } = 1f;

    /// <summary>Frames per second the loop aims for; -1 lets the backend choose.</summary>
    public int TargetFrameRate { get; set; } = -1;

    internal void Advance(float unscaledDelta)
    {
        FrameCount++;
        DeltaTime = unscaledDelta * TimeScale;
        TimeSinceStartExact += DeltaTime;
    }
}

/// <summary>The running engine's frame time.</summary>
public static class Time
{
    private static TimeState State => EngineCore.Current.Time;

    public static int FrameCount => State.FrameCount;
    public static float DeltaTime => State.DeltaTime;
    public static float TimeSinceStart => State.TimeSinceStart;

    public static int TargetFrameRate
    {
        get => State.TargetFrameRate;
        set => State.TargetFrameRate = value;
    }
}

/// <summary>Local wall-clock time of the running engine (injectable in tests).</summary>
public static class Clock
{
    public static DateTime Now => EngineCore.TryGetCurrent()?.Clock.Now ?? DateTime.Now;
}
