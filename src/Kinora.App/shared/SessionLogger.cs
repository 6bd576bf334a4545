using Kinora.Engine;

namespace Kinora.Shared;

/// <summary>The tagged session log that the placement toolkit writes and the debug overlay shows.</summary>
public class SessionLogger : Component
{
    public const string LOGGING_TEMPLATE = "[{0}][{1}] {2}";

    private static DebugLog? m_Log;

    /// <summary>The process-wide log; none until a logger has been created.</summary>
    public static DebugLog? Log => m_Log;

    protected override void Awake() => m_Log = DataAsset.Create<DebugLog>("SessionLog");

    public static void LogInfo(string tag, string message) => Write(tag, message, LogLevel.Info);

    public static void LogWarning(string tag, string message) => Write(tag, message, LogLevel.Warning);

    private static void Write(string tag, string message, LogLevel level)
    {
        // Without a logger in the scene the line still reaches the platform log.
        m_Log?.m_LogItems.Add(Format(tag, message));
        Kinora.Engine.Log.Write(level, Format(tag, message));
    }

    private static string Format(string tag, string message) =>
        string.Format(LOGGING_TEMPLATE, Clock.Now.ToString(), tag, message);
}
