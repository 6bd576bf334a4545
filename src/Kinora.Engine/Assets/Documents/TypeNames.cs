/*
 * Turns a runtime type into C#-like text for error messages, recursing through nullables, array
 * elements and generic arguments, so an array of lists of nullable ints reads List<int?>[].
 */
namespace Kinora.Engine;

/// <summary>How error messages name field types: C# keywords for primitives, generic arguments spelt out.</summary>
internal static class TypeNames
{
    public static string Describe(Type type)
    {
        // Tested before the generic branch, because int? is itself generic and would print as
        // Nullable<int>.
        if (Nullable.GetUnderlyingType(type) is { } inner) return Describe(inner) + "?";
        if (type.IsArray) return Describe(type.GetElementType()!) + "[]";
        if (type.IsGenericType)
        {
            // Reflection adds the arity to a generic name, as in List`1; cutting at the backtick
            // leaves List.
            var name = type.Name[..type.Name.IndexOf('`')];
            return $"{name}<{string.Join(", ", type.GetGenericArguments().Select(Describe))}>";
        }
        // An int-backed enum also reports Int32, so the guard passes it on to its own name.
        return Type.GetTypeCode(type) switch
        {
            TypeCode.Boolean => "bool",
            TypeCode.SByte => "sbyte",
            TypeCode.Byte => "byte",
            TypeCode.Int16 => "short",
            TypeCode.UInt16 => "ushort",
            TypeCode.Int32 when !type.IsEnum => "int",
            TypeCode.UInt32 when !type.IsEnum => "uint",
            TypeCode.Int64 when !type.IsEnum => "long",
            TypeCode.UInt64 when !type.IsEnum => "ulong",
            TypeCode.Single => "float",
            TypeCode.Double => "double",
            TypeCode.Decimal => "decimal",
            TypeCode.String => "string",
            _ => type.Name,
        };
    }
}
