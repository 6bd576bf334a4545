using System.Runtime.CompilerServices;

namespace Kinora.ContentServer.Tests.Fixtures;

/// <summary>Paths inside the repository this test project was built from.</summary>
internal static class Repository
{
    public static string Root { get; } = Path.GetFullPath(Path.Combine(Here(), "..", "..", ".."));

    public static string DemoContent => Path.Combine(Root, "content", "demo");

    public static string ToolDll => Path.Combine(Root, "src", "Kinora.ContentTool", "bin", Configuration, "net10.0", "kinora-content.dll");

    public static string ServerDll => Path.Combine(Root, "src", "Kinora.ContentServer", "bin", Configuration, "net10.0", "kinora-content-server.dll");

    private static string Here([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;

#if DEBUG
    private const string Configuration = "Debug";
#else
    private const string Configuration = "Release";
#endif
}
