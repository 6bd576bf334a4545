/*
 * Exercises SharePanel inside an engine host: saving copies of a picture, reporting a failed save,
 * handing the picture to a viewer program, and closing. The constructor points the save folder at
 * a path under the host's data folder and writes the picture, and Share then opens a panel on it.
 * AppConfiguration.Current and the PATH variable are process-wide state, so Dispose puts PATH back
 * and installs an empty configuration before it disposes of the host.
 */
using Kinora.Engine;
using Kinora.Experience;

namespace Kinora.App.Tests.Experience;

public class SharePanelTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create();
    private readonly string _pictures;
    private readonly string _picture;
    /// <summary>
    /// Field initialisers run before the constructor and the test body, so this holds PATH as it
    /// was before a test changes it. A null here makes Dispose remove the variable again.
    /// </summary>
    private readonly string? _path = Environment.GetEnvironmentVariable("PATH");

    public SharePanelTests()
    {
        // Only the path is built; the folder is left uncreated, because one test needs it missing
        // and another blocks its parent.
        _pictures = Path.Combine(_host.DataFolder, "home", "Pictures", "Kinora");
        AppConfiguration.Current = AppConfiguration.FromValues([new(SharedPictures.FolderSetting, _pictures)]);
        // A shell would split this name at the spaces, end the command at the semicolon and run
        // the touch, so it shows whether the path reaches the viewer untouched.
        _picture = Path.Combine(_host.DataFolder, "shot with spaces; $(touch x).png");
        File.WriteAllBytes(_picture, [137, 80, 78, 71, 1, 2, 3]);
        _host.LoadScene("AR", _ => { });
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("PATH", _path);
        AppConfiguration.Current = AppConfiguration.FromValues([]);
        _host.Dispose();
    }

    private SharePanel Share() => SharePanel.Open(new ShareRequest("", _picture, null, "", "text/html", false, "Select sharing app"));

    [Fact]
    public void Save_copies_into_the_pictures_folder_made_when_missing_and_keeps_earlier_copies()
    {
        var panel = Share();
        panel.SaveCopy();
        panel.SaveCopy();

        var copies = Directory.GetFiles(_pictures, "*.png");
        Assert.Equal(2, copies.Length);
        Assert.All(copies, c => Assert.Equal(File.ReadAllBytes(_picture), File.ReadAllBytes(c)));
        Assert.StartsWith("Saved to " + _pictures, panel.m_Status!.Value);
    }

    [Fact]
    public void A_save_that_fails_says_so_on_the_panel_and_in_the_log()
    {
        Directory.CreateDirectory(Path.Combine(_host.DataFolder, "home"));
        // With a plain file at Pictures, the Kinora folder below it cannot be created, which
        // forces the save to fail.
        File.WriteAllText(Path.Combine(_host.DataFolder, "home", "Pictures"), "a file where the folder should be");
        var panel = Share();
        panel.SaveCopy();
        Assert.StartsWith("Could not save", panel.m_Status!.Value);
        Assert.Contains(_host.LogLines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Share: the copy could not be saved"));
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void Open_hands_the_path_to_the_viewer_as_one_argument()
    {
        var bin = Path.Combine(_host.DataFolder, "bin");
        Directory.CreateDirectory(bin);
        var seen = Path.Combine(_host.DataFolder, "viewer-saw");
        var viewer = Path.Combine(bin, "xdg-open");
        // The stub writes its argument count and its first argument on two lines. C# fills in only
        // {seen}; $# and $1 are left for the shell.
        File.WriteAllText(viewer, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{seen}'\n");
        File.SetUnixFileMode(viewer, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The stub's folder goes first so that it is found before an installed xdg-open.
        Environment.SetEnvironmentVariable("PATH", bin + Path.PathSeparator + _path);

        Share().OpenInViewer();

        // The viewer is a separate process, and the redirection creates the file before printf
        // fills it, so existence alone is not enough to wait for.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(seen) && File.ReadAllLines(seen).Length == 2, TimeSpan.FromSeconds(10)));
        Assert.Equal(["1", _picture], File.ReadAllLines(seen));
        // A file named x in the working directory would mean the name had been run as a command.
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "x")));
    }

    [Fact]
    public void Without_a_viewer_open_is_not_offered_and_close_removes_the_panel()
    {
        Environment.SetEnvironmentVariable("PATH", Path.Combine(_host.DataFolder, "nothing here"));
        var panel = Share();
        var open = panel.SceneObject.GetComponentsInChildren<Kinora.Engine.UI.Button>().Single(b => b.Name == "Open");
        Assert.False(open.Interactable);

        panel.Close();
        _host.Step();
        Assert.Empty(SceneObject.FindAll<SharePanel>());
    }
}
