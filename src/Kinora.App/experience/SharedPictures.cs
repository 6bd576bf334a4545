using Kinora.Engine;

namespace Kinora.Experience;

/// <summary>Where shared pictures are kept on the desktop, and how they are shown.</summary>
public static class SharedPictures
{
    public const string FolderSetting = "Share:PicturesFolder";
    private const string Viewer = "xdg-open";

    /// <summary>The user's pictures folder with a folder of the app's own: ~/Pictures/Kinora unless a setting names another.</summary>
    public static string Folder => AppConfiguration.Get(FolderSetting) is { Length: > 0 } configured
        ? configured
        : Path.Combine(UserPictures(), "Kinora");

    /// <summary>Copies the file into the folder under a name of its own, so earlier copies are kept; returns the copy's path.</summary>
    public static string SaveCopy(string file)
    {
        var folder = Folder;
        Directory.CreateDirectory(folder);
        var stem = "kinora-" + Clock.Now.ToString("yyyyMMdd-HHmmss");
        var target = Path.Combine(folder, stem + ".png");
        for (var n = 2; File.Exists(target); n++) target = Path.Combine(folder, $"{stem}-{n}.png");
        File.Copy(file, target);
        return target;
    }

    public static bool CanOpen => FindOnPath(Viewer) is not null;

    /// <summary>Opens the file in the system's viewer; the path goes as one argument, never through a shell.</summary>
    public static void Open(string file)
    {
        var viewer = FindOnPath(Viewer) ?? throw new FileNotFoundException($"{Viewer} is not installed");
        var start = new System.Diagnostics.ProcessStartInfo(viewer) { UseShellExecute = false };
        start.ArgumentList.Add(Path.GetFullPath(file));
        System.Diagnostics.Process.Start(start)?.Dispose();
    }

    private static string UserPictures()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return pictures.Length > 0 ? pictures : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
    }

    private static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, program))
            .FirstOrDefault(File.Exists);
}
