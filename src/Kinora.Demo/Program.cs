/*
 * Defines three commands for the tour's demo content and returns the exit code of the one invoked.
 * The media command generates recordings and sounds into a folder; serve uploads a folder's
 * recordings to a local object store, writes a settings file pointing at it and stays up until
 * stopped; configured prints which services a configuration already names. A media folder must
 * therefore exist before serve can use it.
 */
using System.CommandLine;
using Kinora.Demo.Media;
using Kinora.Demo.Services;
using Kinora.Encoder.Generation;

var output = new Option<DirectoryInfo>("--output", "-o") { Description = "folder for the recordings and their sounds", Required = true };
var vertices = new Option<int>("--vertices") { Description = "vertices per frame, roughly", DefaultValueFactory = _ => 30_000 };
var texture = new Option<int>("--texture") { Description = "texture edge in pixels, a multiple of 4", DefaultValueFactory = _ => 512 };
var seconds = new Option<float>("--seconds") { Description = "length of each recording", DefaultValueFactory = _ => 4f };
var media = new Command("media", "make the four characters' recordings and sounds (kept when already made alike)") { output, vertices, texture, seconds };
media.SetAction(r =>
{
    const float frameRate = 30f;
    // The length becomes a whole number of frames: 4 seconds at 30 frames a second gives 120. A
    // length that rounds to zero, such as 0.01 seconds, still gives one frame.
    var size = new GeneratorOptions(r.GetValue(vertices), r.GetValue(texture), Math.Max(1, (int)MathF.Round(r.GetValue(seconds) * frameRate)), frameRate);
    try
    {
        new MediaSet(r.GetValue(output)!.FullName, size, Console.Error).Make(FigureStyle.Characters);
        return 0;
    }
    catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"error: {e.Message}");
        return 1;
    }
});

var mediaFolder = new Option<DirectoryInfo>("--media") { Description = "folder of the recordings to put in the bucket", Required = true };
var settingsFile = new Option<FileInfo>("--settings") { Description = "settings file to write for the tour (holds a secret: only its owner may read it)", Required = true };
var bucket = new Option<string>("--bucket") { Description = "bucket of the recordings", DefaultValueFactory = _ => "kinora-tour" };
var serviceDomain = new Option<string>("--service-domain") { Description = "made-up service domain of the bucket hosts", DefaultValueFactory = _ => "objects.kinora.test" };
// Left out, it is null and only a signal stops the services.
var parent = new Option<int?>("--parent") { Description = "stop when this process is gone" };
var serve = new Command("serve", "start the demo services, write the tour's settings, and run until stopped") { mediaFolder, settingsFile, bucket, serviceDomain, parent };
serve.SetAction(async (r, _) =>
{
    var settings = r.GetValue(settingsFile)!.FullName;
    // Created before anything starts, so a signal during start-up is remembered rather than ending
    // the process at once. The start then runs to its end, the wait below returns immediately and
    // the clean-up still happens.
    using var stop = new StopSignal(r.GetValue(parent));
    try
    {
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        // A file left by an earlier run would name a store that is gone. With it removed first,
        // the file appears only once the new store is filled.
        File.Delete(settings);
        await using var store = await ObjectStoreSeed.StartAsync(r.GetValue(mediaFolder)!.FullName, r.GetValue(bucket)!, r.GetValue(serviceDomain)!, Console.Error);
        DemoSettings.Write(settings, ObjectStoreSeed.Settings(store, r.GetValue(bucket)!, r.GetValue(serviceDomain)!));
        // Printed last, after the store is filled and the settings are in place, so whoever reads
        // this line can open the file straight away.
        Console.WriteLine("ready: " + settings);
        await stop.Stopped;
        Console.Error.WriteLine("demo services: stopping");
        return 0;
    }
    catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or HttpRequestException or System.ComponentModel.Win32Exception)
    {
        Console.Error.WriteLine($"error: {e.Message}");
        return 1;
    }
    finally
    {
        // Runs after the store has been disposed, and on failure too, so the secret does not
        // outlast the services on disk.
        File.Delete(settings);
    }
});

var tourArguments = new Argument<string[]>("tour-arguments") { Description = "the tour's configuration arguments (--config FILE, --Section:Key=value)", Arity = ArgumentArity.ZeroOrMore };
var configured = new Command("configured", "say which services the tour's configuration already names") { tourArguments };
configured.SetAction(r =>
{
    try
    {
        // The lines are produced lazily, but Build runs before the first one, so a configuration
        // that fails to load prints no partial report.
        foreach (var line in ConfiguredServices.Report(Kinora.Engine.AppConfiguration.Build(r.GetValue(tourArguments) ?? [])))
            Console.WriteLine(line);
        return 0;
    }
    catch (Exception e) when (e is IOException or InvalidDataException or FormatException or UnauthorizedAccessException)
    {
        // The inner exception's message is added because the outer one may only say which file
        // failed, not why.
        Console.Error.WriteLine($"The configuration could not be read: {e.Message}{(e.InnerException is { } inner ? " " + inner.Message : "")}");
        return 2;
    }
});

var root = new RootCommand("Makes and serves the tour's demo content.") { media, serve, configured };
return root.Parse(args).Invoke();
