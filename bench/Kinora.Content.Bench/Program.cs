using Kinora.Content.Bench;

// Transfer benchmarks against the local test file server (started in a process of its own):
//   large [MiB] [rounds]         one file (default 1024 MiB) through a download job, beside curl in the same run
//   batch [files] [jobs] [KiB]   many small files (default 1000 of 4 KiB) in one batch of jobs (default 4)
//   startup [projects]           the content client's start-up online and offline (default 100 projects), against the content server
var command = args.FirstOrDefault() ?? "large";
int Arg(int index, int fallback) => args.Length > index ? int.Parse(args[index]) : fallback;

using var work = new BenchFolder();
switch (command)
{
    case "large":
        LargeFileBench.Run(work, mebibytes: Arg(1, 1024), rounds: Arg(2, 3));
        return 0;
    case "batch":
        BatchBench.Run(work, files: Arg(1, 1000), jobs: Arg(2, 4), kibibytes: Arg(3, 4));
        return 0;
    case "startup":
        StartupBench.Run(work, projects: Arg(1, 100));
        return 0;
    default:
        Console.Error.WriteLine("usage: large [MiB] [rounds] | batch [files] [jobs] [KiB] | startup [projects]");
        return 2;
}
