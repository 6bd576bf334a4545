namespace Kinora.Engine;

/// <summary>Fields of a created object, read once everything in the document exists and can be referred to.</summary>
internal readonly record struct PendingFields(object Target, DocumentNode Fields);
