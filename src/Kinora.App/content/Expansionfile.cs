namespace Kinora.Content;

/// <summary>An extra file of a project. <see cref="url"/> is both its object path and its path under the persistent data folder.</summary>
public partial class Expansionfile
{
    public string name = "";
    public string extension = "";
    public string url = "";
    public string filetype = "";
    public string updated_at = "";

    /// <summary>The file named <see cref="name"/>, unchanged (a relative name resolves against the working directory).</summary>
    public FileInfo getFileInfo() => new(name);
}
