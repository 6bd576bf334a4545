using System.Runtime.CompilerServices;

namespace Kinora.Engine.Tests;

/// <summary>Small files kept beside this source file.</summary>
internal static class Fixtures
{
    public static string Path(string name) => System.IO.Path.Combine(Folder(), name);

    private static string Folder([CallerFilePath] string here = "") => System.IO.Path.GetDirectoryName(here)!;
}
