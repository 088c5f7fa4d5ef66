using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Zarvo.Tests.Composition;

/// <summary>
/// Finds the static fields of an assembly through which state could be shared by everything in the process:
/// a field that can be assigned, or a readonly one whose value can change inside. A value passes when it is
/// of a type that cannot change (primitives, strings, enums, types, addresses), an immutable or frozen
/// collection of such values, a delegate without state, an empty array, read-only serializer options, or an
/// object whose own fields are all readonly and pass in turn (followed to a limited depth).
/// </summary>
internal static class MutableStatics
{
    private const int MaxDepth = 8;
    private const string BackingFieldSuffix = ">k__BackingField";

    /// <summary>The offending fields of <paramref name="assembly"/> as Type.Field, each with why it is mutable.</summary>
    public static IReadOnlyList<(string Field, string Reason)> In(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        return [.. assembly.GetTypes().SelectMany(Of)];
    }

    /// <summary>The offending static fields declared by <paramref name="type"/> itself.</summary>
    public static IEnumerable<(string Field, string Reason)> Of(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsCompilerGenerated(type)) yield break;
        foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        {
            if (field.IsLiteral || IsCompilerGenerated(field)) continue;
            if (Problem(type, field) is { } reason) yield return ($"{TypeName(type)}.{MemberName(field)}", reason);
        }
    }

    /// <summary>Why the value behind a static field can change, or null when it cannot.</summary>
    private static string? Problem(Type type, FieldInfo field)
    {
        if (!field.IsInitOnly) return "can be assigned";
        // A generic type's statics exist per instantiation; only their declared type can be judged.
        if (type.ContainsGenericParameters)
            return IsUnchangeable(field.FieldType) ? null : "of a type that cannot be checked without a value";
        return Problem(field.FieldType, field.GetValue(null), 0, new HashSet<object>(ReferenceEqualityComparer.Instance));
    }

    private static string? Problem(Type declared, object? value, int depth, HashSet<object> seen)
    {
        if (IsUnchangeable(declared) || value == null) return null;
        var type = value.GetType();
        if (IsUnchangeable(type)) return null;
        if (depth > MaxDepth) return "nested too deep to check";
        if (!type.IsValueType && !seen.Add(value)) return null;
        if (value is Delegate handler)
        {
            return handler.GetInvocationList()
                .Select(part => part.Target == null ? null : Problem(typeof(object), part.Target, depth + 1, seen))
                .FirstOrDefault(p => p != null);
        }
        if (IsImmutableCollection(type)) return ElementProblem(type, value, depth, seen);
        if (value is Array array) return array.Length == 0 ? null : $"an array ({ShortName(type)})";
        if (value is JsonSerializerOptions options) return options.IsReadOnly ? null : "serializer options that are not read-only";

        // A value type held in a readonly place cannot be changed through it; boxed, its own fields must be readonly.
        var boxed = type.IsValueType && !declared.IsValueType;
        foreach (var field in InstanceFields(type))
        {
            if (!field.IsInitOnly && (!type.IsValueType || boxed))
                return $"{ShortName(type)}.{MemberName(field)} can be assigned";
            if (Problem(field.FieldType, field.GetValue(value), depth + 1, seen) is { } inner) return inner;
        }
        return null;
    }

    // An immutable collection is as unchangeable as its elements.
    private static string? ElementProblem(Type type, object value, int depth, HashSet<object> seen)
    {
        if (type.GetProperty("IsDefault")?.GetValue(value) is true) return null;
        var elementType = type.GetInterfaces()
            .FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IEnumerable<>))?
            .GetGenericArguments()[0] ?? typeof(object);
        foreach (var element in (IEnumerable)value)
        {
            if (Problem(elementType, element, depth + 1, seen) is { } inner) return inner;
        }
        return null;
    }

    private static bool IsUnchangeable(Type type) =>
        type.IsPrimitive || type.IsEnum || type.IsPointer || type == typeof(string) || type == typeof(decimal)
        || typeof(Type).IsAssignableFrom(type) || type == typeof(Uri);

    private static bool IsImmutableCollection(Type type) =>
        type.Namespace is "System.Collections.Immutable" or "System.Collections.Frozen";

    private static IEnumerable<FieldInfo> InstanceFields(Type type)
    {
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return field;
        }
    }

    // Closures, iterators, lambda caches and generated regular expressions; an auto-property's field is its state, not the compiler's.
    private static bool IsCompilerGenerated(Type type)
    {
        for (var t = type; t != null; t = t.DeclaringType)
        {
            if (t.Name.Contains('<', StringComparison.Ordinal) || t.IsDefined(typeof(CompilerGeneratedAttribute), false)) return true;
        }
        return false;
    }

    private static bool IsCompilerGenerated(FieldInfo field) =>
        field.Name.Contains('<', StringComparison.Ordinal) && !field.Name.EndsWith(BackingFieldSuffix, StringComparison.Ordinal);

    private static string MemberName(FieldInfo field) =>
        field.Name.EndsWith(BackingFieldSuffix, StringComparison.Ordinal) ? field.Name[1..^BackingFieldSuffix.Length] : field.Name;

    // The name as written in C#, without namespace or generic arity.
    private static string ShortName(Type type) => type.IsGenericType ? type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)] : type.Name;

    /// <summary>The type's full name, nested types joined with dots.</summary>
    public static string TypeName(Type type) => (type.FullName ?? type.Name).Replace('+', '.');
}
