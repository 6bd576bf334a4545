using System.Xml;
using System.Xml.Serialization;

namespace Kinora.Volumetric;

/// <summary>XML text to and from objects. Serialisation errors pass to the caller once the reader or writer is closed.</summary>
public static class StringExtensions
{
    public static string XmlSerializeToString(this object objectInstance)
    {
        var serializer = new XmlSerializer(objectInstance.GetType());
        using var writer = new StringWriter();
        serializer.Serialize(writer, objectInstance);
        return writer.ToString();
    }

    public static object? XmlDeserializeFromString(this string objectData, Type type)
    {
        var serializer = new XmlSerializer(type);
        using var reader = XmlReader.Create(new StringReader(objectData), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit });
        return serializer.Deserialize(reader);
    }

    /// <summary>The object read from XML as a <typeparamref name="T"/>; none stays none, another type is an error.</summary>
    public static T? XmlDeserializeFromString<T>(this string objectData) where T : class =>
        objectData.XmlDeserializeFromString(typeof(T)) switch
        {
            null => null,
            T value => value,
            var other => throw new InvalidCastException($"XML document holds a {other.GetType().Name}, not a {typeof(T).Name}"),
        };
}
