using Kinora.Content;
using Kinora.Engine;

// Downloads one file into a data folder the way the app does, announcing the bytes received each frame, until
// the download ends or the process is killed. Arguments: the data folder, the URL, the local file name
// and the file's size.
using var host = EngineHost.Open(args[0]);
var manager = new SceneObject("downloads").AddComponent<DownloadManager>();
var local = new FileInfo(Path.Combine(AppPaths.PersistentDataPath, args[2]));
var job = new StreamToStorageJob(manager, [new(local, new UriWrapper(new Uri(args[1]), long.Parse(args[3])))], false);
bool? outcome = null;
manager.StartTask(manager.yieldBatch([job], true, (done, _) => outcome = done));
while (outcome is null)
{
    host.Step();
    Console.WriteLine($"received {job.getDownloadedBytes()}");
    Thread.Sleep(5);
}
Console.WriteLine(outcome.Value ? "done" : "failed");
