using Kinora.TestServer;

// Stand-alone use (benchmarks, manual checks): --root DIR [--port N]; prints the base URL, stops on Enter or end of input.
var root = ArgValue("--root") ?? Directory.GetCurrentDirectory();
var port = int.TryParse(ArgValue("--port"), out var p) ? p : 0;
await using var server = await TestFileServer.StartAsync(root, port);
Console.WriteLine(server.BaseUri);
Console.In.ReadLine();

string? ArgValue(string name)
{
    var index = Array.IndexOf(args, name);
    return index >= 0 && index + 1 < args.Length ? args[index + 1] : null;
}
