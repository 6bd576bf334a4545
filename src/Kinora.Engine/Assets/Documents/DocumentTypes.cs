using System.Reflection;

namespace Kinora.Engine;

/// <summary>
/// The component and data-asset types a document may name, taken from assemblies the caller trusts.
/// Documents come from outside, so a name is only ever looked up here; nothing a document says loads code.
/// A type is named by its full name, or by its short name while no other known type shares it.
/// </summary>
public sealed class DocumentTypes
{
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> _byShortName = new(StringComparer.Ordinal);

    /// <param name="assemblies">Where the types live; the engine's own assembly is always searched.</param>
    public DocumentTypes(params Assembly[] assemblies)
    {
        foreach (var assembly in assemblies.Append(typeof(DocumentTypes).Assembly).Distinct())
            foreach (var type in assembly.GetTypes())
                if (IsDocumentType(type)) Add(type);
    }

    /// <summary>The type a document names, or a message saying why there is none.</summary>
    public bool TryResolve(string name, Type expectedBase, out Type type, out string problem)
    {
        type = null!;
        problem = "";
        if (_byFullName.TryGetValue(name, out var full)) type = full;
        else if (_byShortName.TryGetValue(name, out var candidates))
        {
            if (candidates.Count > 1)
            {
                problem = $"type name \"{name}\" is ambiguous; use one of {string.Join(", ", candidates.Select(c => c.FullName).Order(StringComparer.Ordinal))}";
                return false;
            }
            type = candidates[0];
        }
        else
        {
            problem = $"unknown {Kind(expectedBase)} type \"{name}\"";
            return false;
        }
        if (!expectedBase.IsAssignableFrom(type))
        {
            problem = $"\"{name}\" is not a {Kind(expectedBase)} type";
            return false;
        }
        return true;
    }

    internal Type Resolve(DocumentNode typeNode, Type expectedBase) =>
        TryResolve(typeNode.GetString(), expectedBase, out var type, out var problem) ? type : throw typeNode.Error(problem);

    /// <summary>The shortest name that <see cref="TryResolve"/> turns back into <paramref name="type"/>.</summary>
    public string NameOf(Type type)
    {
        if (!_byFullName.ContainsKey(type.FullName!))
            throw new InvalidOperationException($"{type.FullName} is not a registered document type.");
        return _byShortName[type.Name].Count == 1 ? type.Name : type.FullName!;
    }

    private void Add(Type type)
    {
        _byFullName[type.FullName!] = type;
        if (!_byShortName.TryGetValue(type.Name, out var list)) _byShortName[type.Name] = list = new List<Type>();
        list.Add(type);
    }

    private static bool IsDocumentType(Type type) =>
        !type.IsAbstract && !type.ContainsGenericParameters && type.FullName is not null &&
        (typeof(Component).IsAssignableFrom(type) || typeof(DataAsset).IsAssignableFrom(type)) &&
        type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;

    private static string Kind(Type expectedBase) => expectedBase == typeof(Component) ? "component" : "data asset";
}
