namespace Kinora.Content;

/// <summary>Where an application's platform bundles lie inside its bucket.</summary>
public partial class Content
{
    public int id;
    public int versionnumber;
    /// <summary>Prefix inside the bucket; the platform name follows it directly, so it carries its own trailing "/".</summary>
    public string folder = "";
    public int app_id;
    public string created_at = "";
    public string updated_at = "";
    public string changelog = "";
}
