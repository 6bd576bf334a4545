/*
 * Turns the command line into an immutable set of options and collects what belongs to
 * configuration for later use. Parse first splits the inline values, then walks the arguments
 * once, replacing the record with a changed copy for each switch it knows. ValueOf moves the
 * walk's index past a value it consumes, and OnlyMode decides whether a mode may replace the
 * present one. Bad input ends the parse with an ArgumentException, so no half-read options reach
 * the caller.
 */
namespace Kinora.Tour;

/// <summary>
/// The tour's own command-line switches. Everything else on the command line is configuration
/// ("--Section:Key=value", "--config path") and is handed on untouched.
/// </summary>
public sealed record TourOptions
{
    public const int ScreenshotWarmUpFrames = 90;

    /// <summary>
    /// Kept in step with the switches in Parse by hand; nothing ties the two together.
    /// </summary>
    public const string Usage = """
        Usage: Kinora.Tour [--ar | --editor | --sample | --content | --timeline] [--frames N] [--screenshot PATH] [--config FILE] [--Section:Key=value ...]
          (no mode), --ar    the AR scene on the simulated device, in a window
          --editor           the desktop editor: no AR session, timed mock tracking and mock planes
          --sample           the backend's sample scene
          --content          start from the content server (Content:BaseUrl, Content:Token): menu and projects
          --timeline         the AR scene with its figure played from a timeline of two clips
          --frames N         quit after N frames
          --screenshot PATH  save the last frame as PNG and quit (after 90 frames unless --frames says otherwise)
        """;

    public TourMode Mode { get; init; } = TourMode.Ar;
    /// <summary>
    /// Null means the switch was not given, which lets FrameLimit choose its own number; Parse
    /// stores only values above 0.
    /// </summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Help { get; init; }
    public IReadOnlyList<string> ConfigurationArgs { get; init; } = [];

    /// <summary>How many frames to run: as asked, else a warm-up before a screenshot, else until the window closes.</summary>
    public int FrameLimit => Frames ?? (Screenshot is null ? int.MaxValue : ScreenshotWarmUpFrames);

    /// <exception cref="ArgumentException">A switch is missing its value, a value is invalid, or two modes are asked for.</exception>
    public static TourOptions Parse(IReadOnlyList<string> args)
    {
        var options = new TourOptions();
        var rest = new List<string>();
        // Done before the walk so that the cases below meet a switch and its value as separate
        // arguments. Only the first equals sign splits, so "--config=a=b.json" gives "a=b.json",
        // and "--Section:Key=value" stays whole.
        args = SplitInlineValues(args);
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--ar":
                    options = options with { Mode = OnlyMode(options, TourMode.Ar) };
                    break;
                case "--editor":
                    options = options with { Mode = OnlyMode(options, TourMode.Editor) };
                    break;
                case "--sample":
                    options = options with { Mode = OnlyMode(options, TourMode.Sample) };
                    break;
                case "--content":
                    options = options with { Mode = OnlyMode(options, TourMode.Content) };
                    break;
                case "--timeline":
                    options = options with { Mode = OnlyMode(options, TourMode.Timeline) };
                    break;
                case "--frames":
                    var text = ValueOf(args, ref i);
                    // NumberStyles.None admits digits alone, so "+5", "-5", " 5" and "1,000" are
                    // refused, as is a number too large for an int. Zero parses, and is caught by
                    // the second test.
                    if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                        throw new ArgumentException($"--frames needs a whole number above 0, not '{text}'");
                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    options = options with { Screenshot = ValueOf(args, ref i) };
                    break;
                case "--help" or "-h":
                    // Parsing goes on after this, so a wrong switch later on the line still
                    // throws.
                    options = options with { Help = true };
                    break;
                case "--config":
                    // The list's elements are evaluated from left to right, so the switch is read
                    // before ValueOf moves the index on to the value. Both are handed on as two
                    // entries.
                    rest.AddRange([args[i], ValueOf(args, ref i)]);
                    break;
                // "--Content:Token=x" passes because of its colon and "--frame" throws, while a
                // word without a leading dash is handed on as it is.
                default:
                    // Configuration keys have a section ("--Section:Key"); any other switch is a mistyped one.
                    if (args[i].StartsWith('-') && !args[i].Contains(':'))
                        throw new ArgumentException($"unknown switch '{args[i]}'");
                    rest.Add(args[i]);
                    break;
            }
        }
        return options with { ConfigurationArgs = rest };
    }

    /// <summary>"--frames=3", "--screenshot=a.png" and "--config=my.json" as two arguments each.</summary>
    private static List<string> SplitInlineValues(IReadOnlyList<string> args) =>
        args.SelectMany(arg => arg.Split('=', 2) is [var name and ("--frames" or "--screenshot" or "--config"), var value] ? [name, value] : new[] { arg }).ToList();

    /// <summary>
    /// Ar is also the starting value, so another mode may replace it. Repeating a mode is accepted,
    /// but "--editor --sample" throws.
    /// </summary>
    private static TourMode OnlyMode(TourOptions options, TourMode mode) =>
        options.Mode == TourMode.Ar || options.Mode == mode ? mode : throw new ArgumentException("only one of --ar, --editor, --sample, --content and --timeline can be given");

    private static string ValueOf(IReadOnlyList<string> args, ref int i)
    {
        // A following argument that starts with two dashes counts as the next switch, not as a
        // value, so "--screenshot --help" is reported as lacking one. A single dash is let
        // through.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException($"{args[i]} needs a value");
        // Advances the caller's index as well, so that the loop's own step then lands on the
        // argument after the value.
        return args[++i];
    }
}
