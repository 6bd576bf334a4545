/*
 * Measures complete window frames for several numbers of figures and prints one table row for each
 * number. Run sets the sequence in the configuration and calls Measure, which opens its own engine
 * and window, so no scene state carries over between rows. Within a frame, a mark component
 * brackets the players' work and the before-render event gives the start of drawing. Results are
 * collected only after a warm-up.
 */
using System.Diagnostics;
using System.Numerics;
using Kinora.Desktop;
using Kinora.Engine;
using Kinora.Tour.Figure;

namespace Kinora.Volumetric.Bench;

/// <summary>
/// Whole window frames (450x800, unthrottled) with the tour's figure playing 1, 4 or more times side by side:
/// median and 99th percentile, and how much of each frame the players take (their per-frame calls and polls)
/// against drawing (from before-render to the end of the frame).
/// </summary>
public static class WindowFrames
{
    /// <summary>
    /// Doubles, so the rate at the end is not cut to whole uploads.
    /// </summary>
    private const double WarmUpSeconds = 3, MeasureSeconds = 12;

    public static void Run(int[] counts)
    {
        var path = BenchMedia.TourFigure();
        AppConfiguration.Current = AppConfiguration.FromValues([new(VolumetricFigure.SequenceSetting, path)]);
        Console.WriteLine($"sequence: {path}");
        Console.WriteLine("figures | frames | median ms | p99 ms | players median ms | drawing median ms | uploads per s");
        foreach (var count in counts) Measure(count);
    }

    private static void Measure(int count)
    {
        using var host = EngineHost.Create();
        host.Engine.Clock = new SystemWallClock();
        using var window = DesktopHost.Open(host.Engine, new DesktopOptions { Resizable = false, Sound = false, DefaultFrameRate = 0 });
        FrameMark? marks = null;
        var players = new List<Plugin4DS>();
        host.Engine.Scenes.Register("Figures", _ =>
        {
            // Created ahead of the figures so its Update runs before theirs. Its LateUpdate comes
            // after all the Updates, so the pair spans every player at once.
            marks = new SceneObject("Marks").AddComponent<FrameMark>();
            var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            camera.Transform.Position = new Vector3(0, 1, -3.2f);
            camera.AddComponent<Camera>().BackgroundColor = new Color(0.2f, 0.2f, 0.25f);
            var template = VolumetricFigure.CreateTemplate();
            for (var i = 0; i < count; i++)
            {
                // Centres the row on x = 0: four figures stand at -1.05, -0.35, 0.35 and 1.05.
                var figure = SceneObject.Instantiate(template, new Vector3((i - (count - 1) / 2f) * 0.7f, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
                players.Add(figure.GetComponent<Plugin4DS>()!);
            }
        });
        // The load finishes over later frames, so the window must be driven until it is done.
        // Before that the list of players is empty and the subscriptions below would attach to
        // nothing.
        var load = host.Engine.Scenes.LoadSceneAsync("Figures", LoadSceneMode.Single)!;
        while (!load.IsDone) window.Frame(1f / 60f);

        long beforeRender = 0;
        // Overwritten each frame, so after a frame it holds that frame's own start of drawing.
        host.Engine.BeforeRender += () => beforeRender = Stopwatch.GetTimestamp();
        var uploads = 0;
        foreach (var player in players) player.OnNewModel += () => uploads++;

        var frameMs = new List<double>();
        var playerMs = new List<double>();
        var drawMs = new List<double>();
        var clock = Stopwatch.StartNew();
        var measuredUploads = 0;
        while (clock.Elapsed.TotalSeconds < WarmUpSeconds + MeasureSeconds)
        {
            var start = Stopwatch.GetTimestamp();
            window.Frame();
            var end = Stopwatch.GetTimestamp();
            // Clearing the counter in each warm-up frame makes it start from zero at the first
            // measured one.
            if (clock.Elapsed.TotalSeconds < WarmUpSeconds)
            {
                uploads = 0;
                continue;
            }
            frameMs.Add(Stopwatch.GetElapsedTime(start, end).TotalMilliseconds);
            // Must be read before the next frame, which overwrites both stamps.
            playerMs.Add(Stopwatch.GetElapsedTime(marks!.Ticks, marks.LateTicks).TotalMilliseconds);
            drawMs.Add(Stopwatch.GetElapsedTime(beforeRender, end).TotalMilliseconds);
            measuredUploads = uploads;
        }
        // Checked before the row is printed, so a figure that failed to open cannot pass as a fast
        // result.
        if (players.Any(p => !p.IsInitialized)) throw new InvalidOperationException("a figure did not open its sequence");
        host.Engine.Shutdown();
        // Uploads are summed over the figures: four players each showing 30 new frames a second
        // give 1440 in 12 s, printed as 120.0.
        Console.WriteLine($"{count} | {frameMs.Count} | {Stats.Median(frameMs):F1} | {Stats.Percentile(frameMs, 99):F1} | {Stats.Median(playerMs):F2} | {Stats.Median(drawMs):F1} | {measuredUploads / MeasureSeconds:F1}");
    }
}
