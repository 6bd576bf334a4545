namespace Kinora.Engine;

/// <summary>
/// Marks a non-public field as authored data: cloned with its object and read from documents.
/// Public instance fields are authored data without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute;

/// <summary>Keeps a public field out of cloning and documents.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSerializedAttribute : Attribute;
