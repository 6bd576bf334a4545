using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kinora.Content;

/// <summary>
/// Reads the content server's records by exact field name. A missing key leaves the field as it was,
/// an unknown key and a field kept off the wire are ignored, and a document that does not parse throws <see cref="JsonException"/>.
/// </summary>
public static class JsonRecords
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    public static T FromJson<T>(string json) where T : new() =>
        JsonSerializer.Deserialize<T>(json, Options) ?? new T();

    /// <summary>Replaces the fields of <paramref name="target"/> that the document names; the others keep their values.</summary>
    public static void Overwrite(string json, object target)
    {
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException($"expected a JSON object, found {document.RootElement.ValueKind}");
        var type = target.GetType();
        foreach (var property in document.RootElement.EnumerateObject())
        {
            var field = type.GetField(property.Name, BindingFlags.Public | BindingFlags.Instance);
            if (field is null || field.IsDefined(typeof(JsonIgnoreAttribute))) continue;
            field.SetValue(target, property.Value.Deserialize(field.FieldType, Options));
        }
    }
}
