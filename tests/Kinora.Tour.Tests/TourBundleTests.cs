/*
 * Checks the tour's built scene bundle: the listed scenes load from it, the progress and finish
 * pages lead to the right scenes, and damaged copies are refused. The loading tests register the
 * real bundle through TourScenes. The damage test copies the bundle's folder to a temporary one,
 * spoils the copy and hands it to TourBundle.Load, so the built files stay as they are.
 */
using Kinora.Content;
using Kinora.Engine;
using Kinora.Experience;
using Kinora.Tour.Startup;
using Kinora.Tour.Walk;
using Kinora.XR;

namespace Kinora.Tour.Tests;

public class TourBundleTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kinora-tour-bundle-" + Guid.NewGuid().ToString("N"));

    public TourBundleTests() => AppPaths.PackagedDataPath = Path.Combine(AppContext.BaseDirectory, "PackagedData");

    public void Dispose()
    {
        _host.Dispose();
        ApiManager.instance = null;
        // The folder exists just for the damage test, because CopyBundle is what creates it.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    // Each scene of the built bundle, loaded as the tour loads it, with something only its own builder or document makes.
    [Theory]
    [InlineData("Startup", "Content")]
    [InlineData("Menu", "Projects")]
    [InlineData("Loading", "Sequence downloader")]
    [InlineData("Progress", "scanButton")]
    [InlineData("Finished", "Finished page")]
    [InlineData("AR", "ARController")]
    [InlineData("ARTimeline", "Timeline mode")]
    [InlineData("Sample", "Sun")]
    public void Every_scene_of_the_tour_loads_from_its_bundle(string scene, string madeObject)
    {
        SimulatedDevice.Install(_host.Engine);
        TourScenes.Register(_host.Engine);
        Assert.Contains(_host.Engine.Bundles.Loaded, b => b.Name == TourBundle.BundleName);

        _host.Engine.Scenes.LoadSceneAsync(scene, LoadSceneMode.Single);
        // LoadSceneAsync is not waited for; these two steps let the scene become active and its
        // objects appear.
        _host.StepFrames(2);

        Assert.Equal(scene, SceneManager.GetActiveScene().Name);
        Assert.NotNull(SceneObject.Find(madeObject));
    }

    [Fact]
    public void The_finish_page_follows_the_progress_page_and_both_lead_back_to_the_menu()
    {
        TourScenes.Register(_host.Engine);
        _host.Engine.Scenes.LoadSceneAsync(ProgressScene.SceneName, LoadSceneMode.Single);
        _host.StepFrames(2);
        var control = SceneObject.FindFirst<Control>()!;
        Assert.Equal((StartupScenes.Menu, ProgressScene.Finished), (control.m_PreviousSceneName, control.m_NextSceneName));

        _host.Engine.Scenes.LoadSceneAsync(ProgressScene.Finished, LoadSceneMode.Single);
        _host.StepFrames(2);
        Assert.Equal(StartupScenes.Menu, SceneObject.FindFirst<Control>()!.m_PreviousSceneName);
        // The scan button belongs to the progress page, so finding none shows that the single load
        // replaced that page.
        Assert.Null(SceneObject.Find("scanButton"));
    }

    /// <summary>
    /// A row holds a label, the damage to do to the copied folder and a piece of the expected
    /// message. Changed contents fail on the hash, a missing bundle or manifest on reading.
    /// </summary>
    public static TheoryData<string, Action<string>, string> Damage => new()
    {
        { "one byte of the bundle changed", folder => FlipByte(Path.Combine(folder, TourBundle.BundleName)), "do not match hash" },
        { "the bundle cut short", folder => Truncate(Path.Combine(folder, TourBundle.BundleName)), "do not match hash" },
        { "no bundle", folder => File.Delete(Path.Combine(folder, TourBundle.BundleName)), "can't be read" },
        { "no manifest", folder => File.Delete(Path.Combine(folder, TourBundle.Platform)), "can't be read" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_bundle_is_refused_with_a_clear_error_and_registers_no_scene(string what, Action<string> damage, string expected)
    {
        CopyBundle();
        damage(_folder);

        var error = Assert.Throws<TourBundleException>(() => TourBundle.Load(_host.Engine, _folder));

        Assert.Contains(expected, error.Message);
        Assert.StartsWith("The tour's scenes are not usable: ", error.Message);
        // A refusal must leave nothing half done: the AR scene stands for the bundle's scenes
        // here, and no bundle may stay loaded.
        Assert.False(_host.Engine.Scenes.IsRegistered(ArScene.SceneName), what);
        Assert.Empty(_host.Engine.Bundles.Loaded);
    }

    private void CopyBundle()
    {
        Directory.CreateDirectory(_folder);
        foreach (var file in Directory.GetFiles(TourBundle.Folder)) File.Copy(file, Path.Combine(_folder, Path.GetFileName(file)));
    }

    private static void FlipByte(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // XOR with 0x20 flips a single bit, so the middle byte is sure to differ while the file
        // keeps its length.
        bytes[bytes.Length / 2] ^= 0x20;
        File.WriteAllBytes(path, bytes);
    }

    private static void Truncate(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Needs a file of at least 40 bytes, as a shorter one would give the range a negative end
        // and throw.
        File.WriteAllBytes(path, bytes[..(bytes.Length - 40)]);
    }
}
