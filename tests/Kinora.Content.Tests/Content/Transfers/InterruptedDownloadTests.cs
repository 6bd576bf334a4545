/*
 * Checks that a download survives the sudden death of its process. A separate runner process
 * downloads into a temporary data folder and is killed once it has reported 100000 bytes; then an
 * engine host is opened over the same folder and downloads the file again. The half-received body
 * must not appear under the final name, and the second run must deliver it whole and leave no
 * partial file behind.
 */
using System.Diagnostics;
using Kinora.Content.Tests.Fixtures;
using Kinora.Engine;

namespace Kinora.Content.Tests.Content;

public sealed class InterruptedDownloadTests : IAsyncLifetime
{
    private ServedFolder Served { get; } = new();

    public Task InitializeAsync() => Served.InitializeAsync();

    public Task DisposeAsync() => Served.DisposeAsync();

    [Fact]
    public void A_download_killed_mid_body_leaves_nothing_current_and_the_next_run_fetches_it_whole()
    {
        var content = Served.Serve("seq.bin", 300_000);
        using var data = new TempFolder();
        var runner = Path.Combine(AppContext.BaseDirectory, "Kinora.DownloadRunner.dll");
        // The server stops after 100000 of 300000 bytes and waits for a gate that is not opened,
        // so the runner can't finish before it is killed.
        var url = Served.Url("seq.bin", "hold=never&at=100000").AbsoluteUri;
        using (var process = Process.Start(new ProcessStartInfo("dotnet", $"\"{runner}\" \"{data.Path}\" \"{url}\" seq.bin 300000") { RedirectStandardOutput = true })!)
        {
            // Written by the thread that reads the process output and polled by the test thread,
            // hence the Volatile calls.
            long received = 0;
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data?.StartsWith("received ") == true) Volatile.Write(ref received, long.Parse(e.Data["received ".Length..]));
            };
            process.BeginOutputReadLine();
            try
            {
                var patience = Stopwatch.StartNew();
                while (Volatile.Read(ref received) < 100_000)
                {
                    Assert.False(process.HasExited, "the download ended before it was killed");
                    Assert.True(patience.Elapsed < TransferRig.Patience, "the download received nothing");
                    Thread.Sleep(5);
                }
            }
            finally
            {
                process.Kill(); // SIGKILL: no handler of the process runs
                // The process must be gone before the next host opens its data folder.
                process.WaitForExit();
            }
        }

        using var next = EngineHost.Open(data.Path);
        var manager = new SceneObject("downloads").AddComponent<DownloadManager>();
        var local = new FileInfo(Path.Combine(AppPaths.PersistentDataPath, "seq.bin"));
        Assert.False(local.Exists);
        // Size 0 makes the job probe for the length, and the URL without a query gets the body
        // without the hold.
        var job = new StreamToStorageJob(manager, [new(local, new UriWrapper(Served.Url("seq.bin"), 0))], false);
        (bool, bool)? outcome = null;
        manager.StartTask(manager.yieldBatch([job], true, (done, cancelled) => outcome = (done, cancelled)));
        Assert.True(next.StepUntilReal(() => outcome is not null, TransferRig.Patience));

        Assert.Equal((true, false), outcome);
        Assert.Equal(content, File.ReadAllBytes(local.FullName));
        Assert.False(File.Exists(PartialFiles.PathFor(local.FullName)));
    }
}
