/*
 * Runs the tour from the command line: parse the options, build the configuration, create the
 * engine, register the scenes, load the one for the chosen mode and hand over to the window loop.
 * Exit code 2 means unusable arguments or configuration, 1 a scene bundle or display failure;
 * otherwise the window's result is returned.
 */
using Kinora.Desktop;
using Kinora.Engine;
using Kinora.Tour.Sample;
using Kinora.Tour.Startup;

namespace Kinora.Tour;

public static class Program
{
    public static int Main(string[] args)
    {
        // Added first so that later log messages reach the console.
        Log.AddSink(new ConsoleLogSink());
        TourOptions options;
        try
        {
            options = TourOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(TourOptions.Usage);
            return 2;
        }
        // Answered before the configuration is read, so a broken configuration file cannot block
        // the help.
        if (options.Help)
        {
            Console.WriteLine(TourOptions.Usage);
            return 0;
        }
        try
        {
            // Only reading and parsing failures are turned into exit code 2; other exceptions pass
            // through.
            AppConfiguration.Current = AppConfiguration.Build([.. options.ConfigurationArgs]);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException or UnauthorizedAccessException)
        {
            // The reader's own message (line and position of a JSON fault) is the inner one; it shows no values.
            Console.Error.WriteLine($"The configuration could not be read: {e.Message}{(e.InnerException is { } inner ? " " + inner.Message : "")}");
            return 2;
        }

        Platform.IsEditor = options.Mode == TourMode.Editor;
        var engine = new EngineCore(initialSceneName: "Start");
        var (scene, title) = options.Mode switch
        {
            TourMode.Sample => (SampleScene.Name, "Kinora sample"),
            TourMode.Editor => (ArScene.SceneName, "Kinora (desktop editor)"),
            TourMode.Content => (StartupScenes.Start, "Kinora"),
            TourMode.Timeline => (TimelineScene.SceneName, "Kinora (timeline)"),
            _ => (ArScene.SceneName, "Kinora"),
        };
        try
        {
            // Must come before the load below, which finds its scene by name.
            TourScenes.Register(engine);
        }
        catch (TourBundleException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        engine.Scenes.LoadSceneAsync(scene, LoadSceneMode.Single);
        Log.Info($"Kinora tour: {options.Mode} mode");
        try
        {
            return TourWindow.Run(engine, options, title);
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }
}
