using System.Reflection;
using System.Text.Json;

namespace Kinora.Engine;

/// <summary>The <c>"assets"</c> list that scene and data-asset documents share.</summary>
internal static class AssetEntries
{
    /// <summary>Creates the listed assets and takes their ids; their fields wait in <paramref name="pending"/>.</summary>
    /// <param name="idTaken">Ids that are not free though the document itself does not use them.</param>
    public static List<(string Id, DataAsset Asset)> Create(DocumentNode list, DocumentTypes types, DocumentScope scope, List<PendingFields> pending, Func<string, bool>? idTaken = null)
    {
        var created = new List<(string, DataAsset)>();
        foreach (var entry in list.Items())
        {
            entry.Expect(JsonValueKind.Object);
            entry.AllowOnly("id", "type", "name", "fields");
            var id = entry.RequiredString("id");
            if (idTaken?.Invoke(id) == true) throw entry.Child("id").Error($"id \"{id}\" is already in the asset library");
            var type = types.Resolve(entry.TryChild("type", out var t) ? t : throw entry.Error("missing \"type\""), typeof(DataAsset));
            DataAsset asset;
            try { asset = DataAsset.Create(type, entry.OptionalString("name") ?? id); }
            catch (TargetInvocationException e) { throw entry.Error($"creating a {type.Name} failed: {e.InnerException?.Message}", e); }
            scope.Add(entry.Child("id"), asset);
            if (entry.TryChild("fields", out var fields))
            {
                fields.Expect(JsonValueKind.Object);
                pending.Add(new PendingFields(asset, fields));
            }
            created.Add((id, asset));
        }
        return created;
    }
}
