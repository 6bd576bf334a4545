using System.Reflection;
using System.Text.Json;

namespace Kinora.Engine;

/// <summary>
/// Reads scene documents into template objects: in no scene, components dormant, every field set. Put the
/// roots into a scene being built (what <see cref="SceneDocuments"/> does) or clone them as templates.
/// </summary>
public sealed class SceneDocumentReader
{
    private readonly DocumentTypes _types;
    private readonly DataAssetLibrary? _library;

    /// <param name="library">Shared assets the document may refer to besides its own; none when null.</param>
    public SceneDocumentReader(DocumentTypes types, DataAssetLibrary? library = null)
    {
        _types = types;
        _library = library;
    }

    /// <summary>
    /// The document's root objects. Throws <see cref="DocumentException"/> when it is malformed; then nothing
    /// has run (no data asset <c>OnEnable</c>, no component moment).
    /// </summary>
    public SceneObject[] Read(string json, string source)
    {
        using var document = DocumentNode.Parse(json, source);
        var root = new DocumentNode(document.RootElement, "$", source);
        root.Expect(JsonValueKind.Object);
        root.AllowOnly("assets", "objects");

        var scope = new DocumentScope(_library);
        var pending = new List<PendingFields>();
        var assets = root.TryChild("assets", out var assetList) ? AssetEntries.Create(assetList, _types, scope, pending) : [];
        var roots = root.TryChild("objects", out var objectList)
            ? objectList.Items().Select(o => ReadObject(o, null, scope, pending)).ToArray()
            : [];

        var sceneValues = new ValueReader(scope, sceneReferences: true);
        var assetValues = new ValueReader(scope, sceneReferences: false);
        foreach (var (target, fields) in pending)
            (target is DataAsset ? assetValues : sceneValues).ReadFields(target, fields);

        foreach (var (_, asset) in assets) asset.CallOnEnable();
        return roots;
    }

    /// <summary>Reads a scene document from a file; the file name is the document's name in errors.</summary>
    public SceneObject[] ReadFile(string path) => Read(DocumentFile.Read(path), Path.GetFileName(path));

    private SceneObject ReadObject(DocumentNode node, Transform? parent, DocumentScope scope, List<PendingFields> pending)
    {
        node.Expect(JsonValueKind.Object);
        node.AllowOnly("id", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children");
        var obj = SceneObject.CreateTemplate(node.OptionalString("name") ?? "Object");
        obj.Tag = node.OptionalString("tag") ?? SceneObject.Untagged;
        obj.Layer = node.OptionalInt("layer", 0);
        obj.SetActive(node.OptionalBool("active", true));
        var transform = obj.Transform;
        if (node.TryChild("position", out var position)) transform.LocalPosition = position.GetVector3();
        if (node.TryChild("rotation", out var rotation)) transform.LocalRotation = ValueReader.ReadQuaternion(rotation);
        if (node.TryChild("scale", out var scale)) transform.LocalScale = scale.GetVector3();
        if (node.TryChild("id", out var id)) scope.Add(id, obj);
        // Parented before it has components or children, so re-parenting has nothing to refresh.
        if (parent is not null) transform.SetParent(parent, keepWorldPose: false);

        if (node.TryChild("components", out var components))
            foreach (var c in components.Items()) ReadComponent(c, obj, scope, pending);
        if (node.TryChild("children", out var children))
            foreach (var child in children.Items()) ReadObject(child, transform, scope, pending);
        return obj;
    }

    private void ReadComponent(DocumentNode node, SceneObject owner, DocumentScope scope, List<PendingFields> pending)
    {
        node.Expect(JsonValueKind.Object);
        node.AllowOnly("id", "type", "enabled", "fields");
        var type = _types.Resolve(node.TryChild("type", out var t) ? t : throw node.Error("missing \"type\""), typeof(Component));
        Component component;
        try { component = (Component)Activator.CreateInstance(type, nonPublic: true)!; }
        catch (TargetInvocationException e) { throw node.Error($"creating a {type.Name} failed: {e.InnerException?.Message}", e); }
        component.Enabled = node.OptionalBool("enabled", true);
        owner.AttachDormant(component);
        if (node.TryChild("id", out var id)) scope.Add(id, component);
        if (node.TryChild("fields", out var fields))
        {
            fields.Expect(JsonValueKind.Object);
            pending.Add(new PendingFields(component, fields));
        }
    }
}
