namespace Kinora.Content;

/// <summary>The content server's application record; the projects request fills <see cref="projects"/>.</summary>
public partial class App
{
    public int id;
    public string name = "";
    public string bucketname = "";
    public string infotext = "";
    public Content? content;
    public List<Project> projects = [];
}
