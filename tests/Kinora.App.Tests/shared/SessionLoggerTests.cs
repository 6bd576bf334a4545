/*
 * Tests that SessionLogger writes each message both to its own list and to the platform log, and
 * that a newly added logger replaces the static Log. The static methods need a logger component to
 * have been added first, so each test starts with one.
 */
using Kinora.Engine;
using Kinora.Shared;

namespace Kinora.App.Tests.Shared;

public sealed class SessionLoggerTests : IDisposable
{
    /// <summary>
    /// A fixed start time makes the stamps predictable, as no frames are stepped.
    /// </summary>
    private readonly EngineHost _host = EngineHost.Create(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Local));

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Lines_carry_time_tag_and_message_in_the_log_and_on_the_platform()
    {
        new SceneObject("logger").AddComponent<SessionLogger>();
        SessionLogger.LogInfo("LifecycleManager", "tracking");
        SessionLogger.LogWarning("GestureManager", "lost");

        // Formatted with the current culture, as the logged stamp is, so the expected text matches
        // on differing regional settings.
        var stamp = new DateTime(2026, 3, 4, 5, 6, 7).ToString();
        Assert.Equal(new[] { $"[{stamp}][LifecycleManager] tracking", $"[{stamp}][GestureManager] lost" }, SessionLogger.Log!.m_LogItems);
        Assert.Contains(new LogLine(LogLevel.Info, $"[{stamp}][LifecycleManager] tracking"), _host.LogLines);
        Assert.Contains(new LogLine(LogLevel.Warning, $"[{stamp}][GestureManager] lost"), _host.LogLines);
    }

    [Fact]
    public void A_new_logger_starts_a_fresh_log()
    {
        new SceneObject("first").AddComponent<SessionLogger>();
        SessionLogger.LogInfo("T", "old");
        var first = SessionLogger.Log;
        new SceneObject("second").AddComponent<SessionLogger>();
        Assert.NotSame(first, SessionLogger.Log);
        Assert.Empty(SessionLogger.Log!.m_LogItems);
    }
}
