namespace Kinora.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

public interface ILogSink
{
    void Write(LogLine line);
}

/// <summary>The platform log. Process-wide, main thread only, like everything else in the engine.</summary>
public static class Log
{
    private static readonly List<ILogSink> Sinks = new();

    public static void AddSink(ILogSink sink)
    {
        lock (Sinks) Sinks.Add(sink);
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Sinks) Sinks.Remove(sink);
    }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        // The lock only guards the sink list against a backend or worker adding sinks.
        lock (Sinks)
        {
            foreach (var sink in Sinks) sink.Write(line);
        }
    }
}

/// <summary>Keeps every line in memory; tests and the on-screen status read it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogLine> _lines = new();

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    public void Write(LogLine line)
    {
        lock (_lines) _lines.Add(line);
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    public bool Contains(string text) => Lines.Any(l => l.Text == text);
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLine line)
    {
        var prefix = line.Level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        Console.WriteLine($"{prefix} {line.Text}");
    }
}
