using System.Text.Json.Serialization;
using Kinora.Engine;

namespace Kinora.Content;

/// <summary>One project of an application: a scene packed in an asset bundle of the same name.</summary>
public partial class Project
{
    public int id;
    public string name = "";
    public string scene_name = "";
    public string status = "";
    public bool highlighted;
    public string info_text = "";
    public string scan_text = "";
    public bool cache;
    public string template_name = "";
    public int template_id;
    public string image_url = "";
    public string database = "";
    public List<Expansionfile> expansionfiles = [];

    /// <summary>The project's picture once loaded; never read from or written to the wire.</summary>
    [JsonIgnore] public Texture2D tex = new(1, 1);
}
