using System.Xml.Serialization;

namespace Kinora.Volumetric;

/// <summary>The object store's bucket listing (an S3 ListObjects answer); elements not named here are ignored.</summary>
[XmlRoot("ListBucketResult", Namespace = Namespace)]
public class ListBucketResult
{
    public const string Namespace = "http://s3.amazonaws.com/doc/2006-03-01/";

    public string Name = "";
    public string Prefix = "";
    public string Marker = "";
    public string MaxKeys = "";
    public string IsTruncated = "";

    [XmlElement("Contents")]
    public List<Contents> Contents = [];

    /// <summary>The namespaces the document declared; <see cref="Xmlns"/> is its default one.</summary>
    [XmlNamespaceDeclarations]
    public XmlSerializerNamespaces Namespaces = new();

    [XmlIgnore]
    public string Xmlns => Namespaces.ToArray().FirstOrDefault(n => n.Name == "")?.Namespace ?? "";
}

/// <summary>One object of a bucket listing.</summary>
public class Contents
{
    /// <summary>Object key; folders are separated by "/".</summary>
    public string Key = "";
    /// <summary>Modification time as the store writes it.</summary>
    public string LastModified = "";
    public string ETag = "";
    public string StorageClass = "";
}
