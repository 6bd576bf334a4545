namespace Kinora.Engine;

/// <summary>
/// A headless engine for tests and tools: a wall clock that moves with the frames, a log kept in memory,
/// settings, the persistent and cache folders in a private temporary directory.
/// </summary>
public sealed class EngineHost : IDisposable
{
    public const float DefaultDelta = 1f / 60f;

    private readonly MemoryLogSink _log = new();
    private readonly bool _ownsFolder;

    private EngineHost(string dataFolder, bool ownsFolder, DateTime clockStart)
    {
        DataFolder = dataFolder;
        _ownsFolder = ownsFolder;
        Log.AddSink(_log);
        AppPaths.PersistentDataPath = Path.Combine(dataFolder, "persistent");
        AppPaths.PackagedDataPath = Path.Combine(dataFolder, "packaged");
        AppPaths.CachePath = Path.Combine(dataFolder, "cache");
        Directory.CreateDirectory(AppPaths.PackagedDataPath);
        AppPaths.PreferencesPath = dataFolder;
        SettingsStore.Current = SettingsStore.OpenDefault();
        Platform.IsEditor = false;
        Platform.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Screen.Width = 540;
        Screen.Height = 960;
        WallClock = new ManualWallClock(clockStart);
        Engine = new EngineCore(WallClock);
    }

    /// <summary>A host with a fresh temporary data folder, removed on dispose.</summary>
    public static EngineHost Create(DateTime? clockStart = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kinora-host-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return new EngineHost(folder, true, clockStart ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local));
    }

    /// <summary>A host over an existing data folder (kept on dispose), e.g. to see what a previous run stored.</summary>
    public static EngineHost Open(string dataFolder, DateTime? clockStart = null) =>
        new(dataFolder, false, clockStart ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local));

    public EngineCore Engine { get; }
    public ManualWallClock WallClock { get; }
    public string DataFolder { get; }
    public InputState Input => Engine.Input;
    public MemoryLogSink LogSink => _log;
    public IReadOnlyList<LogLine> LogLines => _log.Lines;
    public IEnumerable<string> LogTexts => _log.Texts;

    /// <summary>Runs one frame; the wall clock moves by the same delta.</summary>
    public void Step(float delta = DefaultDelta)
    {
        WallClock.Advance(TimeSpan.FromSeconds(delta));
        Engine.Step(delta);
    }

    public void StepFrames(int count, float delta = DefaultDelta)
    {
        for (var i = 0; i < count; i++) Step(delta);
    }

    /// <summary>Steps frames until the condition holds; false when it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float delta = DefaultDelta)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(delta);
        }
        return condition();
    }

    /// <summary>Steps frames in real time (sleeping between them) until the condition holds or the timeout passes; for work on other threads.</summary>
    public bool StepUntilReal(Func<bool> condition, TimeSpan timeout, float delta = DefaultDelta)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Step(delta);
            Thread.Sleep(5);
        }
        return condition();
    }

    public void AdvanceClock(TimeSpan span) => WallClock.Advance(span);

    /// <summary>Registers a scene built in code and loads it, stepping until it is loaded.</summary>
    public Scene LoadScene(string name, Action<Scene> build, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        Engine.Scenes.Register(name, build);
        var op = Engine.Scenes.LoadSceneAsync(name, mode)!;
        StepUntil(() => op.IsDone, 10);
        return Engine.Scenes.GetSceneByName(name)!;
    }

    public void Dispose()
    {
        Engine.Shutdown();
        Log.RemoveSink(_log);
        if (_ownsFolder)
        {
            try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
        }
    }
}
