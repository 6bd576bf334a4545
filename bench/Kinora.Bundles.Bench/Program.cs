using Kinora.Bundles.Bench;

// Bundle benchmarks, each side by side with its bound in one run:
//   server [KiB] [files] [seconds] [connections] [rounds]  bundle downloads from the content server and from ASP.NET Core's
//                                                  static file middleware, both in processes of their own
//   cache [MiB] [bundles] [rounds]                 loading cached bundles and a scene, against reading the files once
//   static ROOT                                    (used by server) the static file middleware serving ROOT
var command = args.FirstOrDefault() ?? "server";
int Arg(int index, int fallback) => args.Length > index ? int.Parse(args[index]) : fallback;

switch (command)
{
    case "server":
        await DownloadBench.Run(kibibytes: Arg(1, 1024), files: Arg(2, 16), seconds: Arg(3, 3), connections: Arg(4, 16), rounds: Arg(5, 5));
        return 0;
    case "cache":
        CacheBench.Run(mebibytes: Arg(1, 50), bundles: Arg(2, 5), rounds: Arg(3, 21));
        return 0;
    case "static" when args.Length > 1:
        await StaticFileServer.Run(args[1]);
        return 0;
    default:
        Console.Error.WriteLine("usage: server [KiB] [files] [seconds] [connections] [rounds] | cache [MiB] [bundles] [rounds]");
        return 2;
}
