/*
 * Parses the command line into build, inspect or verify and returns the exit code of the command
 * that ran. Each action reads its parsed arguments, passes the work to ContentBuilder,
 * BundleInspector or ContentVerifier, and prints the outcome on standard output. The actions run
 * inside Guard, so an expected failure ends as an error line on standard error.
 */
using System.CommandLine;
using Kinora.ContentTool;
using Kinora.Engine.Bundles;

var platform = new Option<string>("--platform") { Description = "platform the bundles are for; names the manifest", DefaultValueFactory = _ => "Android" };

var source = new Argument<DirectoryInfo>("source") { Description = "content folder: one subfolder per bundle" };
var output = new Option<DirectoryInfo>("--output", "-o") { Description = "folder the platform folder is written into (the bucket folder)", Required = true };
var build = new Command("build", "build a content folder into bundles and the platform's manifest") { source, output, platform };
build.SetAction(r => Guard(() =>
{
    // With --output out and the default platform, the bundles land in out/Android. That inner
    // folder is what verify takes as its argument, with the same --platform.
    var platformFolder = Path.Combine(r.GetValue(output)!.FullName, r.GetValue(platform)!);
    var (bundles, manifest) = ContentBuilder.Build(r.GetValue(source)!.FullName, platformFolder, r.GetValue(platform)!, Console.Error);
    foreach (var b in bundles)
        Console.WriteLine($"{b.Name} {b.Hash} {ContentBuilder.Size(b.Size)}{(b.Dependencies.Count == 0 ? "" : " needs " + string.Join(", ", b.Dependencies))}");
    Console.WriteLine($"manifest {manifest}");
    return 0;
}));

var file = new Argument<FileInfo>("bundle") { Description = "a bundle or manifest file" };
var inspect = new Command("inspect", "list a bundle's assets, or a manifest's bundles") { file };
inspect.SetAction(r => Guard(() =>
{
    Console.Write(BundleInspector.Describe(r.GetValue(file)!.FullName));
    return 0;
}));

var folder = new Argument<DirectoryInfo>("folder") { Description = "a platform folder as build writes it" };
var verify = new Command("verify", "check every bundle of a platform folder against its manifest: hashes and dependencies") { folder, platform };
verify.SetAction(r => Guard(() =>
{
    var problems = ContentVerifier.Verify(r.GetValue(folder)!.FullName, r.GetValue(platform)!, Console.Error);
    foreach (var p in problems) Console.WriteLine(p);
    Console.WriteLine(problems.Count == 0 ? "ok: every bundle matches the manifest" : $"{problems.Count} problem(s)");
    // Problems found give 1, the same code Guard returns for a failed run, so a script needs to
    // test only for zero.
    return problems.Count == 0 ? 0 : 1;
}));

var root = new RootCommand("Builds, lists and checks asset bundles.") { build, inspect, verify };
return root.Parse(args).Invoke();

// Runs an action and keeps its exit code. Only the exception types in the filter become a one-line
// message and code 1; any other type leaves this method with its stack trace intact.
static int Guard(Func<int> run)
{
    try
    {
        return run();
    }
    catch (Exception e) when (e is ContentToolException or BundleFormatException or IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"error: {e.Message}");
        return 1;
    }
}
