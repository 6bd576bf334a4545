/*
 * Declares the commands encode, generate, info and verify, then parses the arguments and runs the
 * chosen action, whose result becomes the exit code. The two commands that produce a sequence go
 * through Write, which owns the output file and hands an open stream to the producer. Write and
 * info run inside Guard, which turns expected failures into one line on standard error and exit
 * code 1.
 */
using System.CommandLine;
using Kinora.Codec4DS.Format;
using Kinora.Encoder;
using Kinora.Encoder.Commands;
using Kinora.Encoder.Generation;
using Kinora.Encoder.Input;

var output = new Option<FileInfo>("--output", "-o") { Description = "sequence file to write", Required = true };
// This option and the output option are each added to both encode and generate, so a change here
// affects both commands.
var frameRate = new Option<float>("--fps") { Description = "frames per second", DefaultValueFactory = _ => 30f };

var folder = new Argument<DirectoryInfo>("folder") { Description = "folder of per-frame .obj files, each with a .png or .jpg of the same name" };
var encode = new Command("encode", "encode a folder of meshes and pictures into a sequence") { folder, output, frameRate };
encode.SetAction(r => Write(r.GetValue(output)!, "encoding", (s, progress) =>
    FolderEncoder.Encode(r.GetValue(folder)!.FullName, s, r.GetValue(frameRate), progress: progress)));

var vertices = new Option<int>("--vertices") { Description = "vertices per frame, roughly", DefaultValueFactory = _ => 20_000 };
var textureEdge = new Option<int>("--texture") { Description = "texture edge in pixels, a multiple of 4", DefaultValueFactory = _ => 256 };
var frames = new Option<int>("--frames") { Description = "number of frames", DefaultValueFactory = _ => 30 };
var character = new Option<string>("--character") { Description = "the figure's look and motion", DefaultValueFactory = _ => FigureStyle.Figure.Name };
// An unknown name is refused while parsing, before FigureStyle.Named is asked for it.
character.AcceptOnlyFromAmong(FigureStyle.Names.ToArray());
var generate = new Command("generate", "generate an animated figure, remeshed every frame") { output, vertices, textureEdge, frames, frameRate, character };
generate.SetAction(r => Write(r.GetValue(output)!, "generating", (s, progress) =>
    new FigureGenerator(new GeneratorOptions(r.GetValue(vertices), r.GetValue(textureEdge), r.GetValue(frames), r.GetValue(frameRate), FigureStyle.Named(r.GetValue(character)!)))
        .WriteSequence(s, progress: progress)));

var sequence = new Argument<FileInfo>("sequence") { Description = "a sequence file" };
var info = new Command("info", "print the facts of a sequence") { sequence };
info.SetAction(r => Guard(() => Console.WriteLine(SequenceInfo.Describe(r.GetValue(sequence)!.FullName))));

var verify = new Command("verify", "decode every frame and report any error") { sequence };
verify.SetAction(r =>
{
    IReadOnlyList<string> errors;
    // The using block ends before the errors are printed, so the progress line is disposed before
    // anything else goes to standard error.
    using (var progress = ProgressLine.OnStandardError("verifying")) errors = SequenceVerifier.Verify(r.GetValue(sequence)!.FullName, progress);
    foreach (var e in errors) Console.Error.WriteLine(e);
    // The verdict goes to standard output and the single errors to standard error, so the two can
    // be redirected apart; scripts can rely on the exit code.
    Console.WriteLine(errors.Count == 0 ? "ok: every frame decodes" : $"{errors.Count} error(s)");
    return errors.Count == 0 ? 0 : 1;
});

var root = new RootCommand("Encodes, generates and checks 4DS volumetric sequences.") { encode, generate, info, verify };
return root.Parse(args).Invoke();

static int Write(FileInfo target, string activity, Func<Stream, IProgress<FramesDone>, SequenceHeader> produce) => Guard(() =>
{
    // Written beside the target and moved into place, so a failed run never leaves half a sequence under its name.
    var partial = target.FullName + ".partial";
    SequenceHeader header;
    try
    {
        // Both usings must end before the move: disposing the stream flushes the last bytes and
        // releases the file, which Windows would otherwise refuse to rename.
        using (var progress = ProgressLine.OnStandardError(activity))
        using (var stream = File.Create(partial))
            header = produce(stream, progress);
        File.Move(partial, target.FullName, overwrite: true);
    }
    catch
    {
        // Best effort: the error that got here is the one to report.
        try { File.Delete(partial); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        // A bare throw passes on the first error with its stack trace, for Guard to report.
        throw;
    }
    Console.WriteLine($"wrote {target.FullName}: {header.FrameCount} frames, up to {header.MaxVertices} vertices and {header.MaxTriangles} triangles");
});

// Returns 0 when the action completes and 1 for the listed exceptions, which bad input, options or
// file access can raise. Any other type passes through, so a programming error is not cut down to
// a one-line message.
static int Guard(Action action)
{
    try
    {
        action();
        return 0;
    }
    catch (Exception e) when (e is FormatException or SequenceFormatException or IOException or ArgumentException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"error: {e.Message}");
        return 1;
    }
}
