/*
 * Uses reflection on the assembly that defines GameHost to guard two boundaries: its references
 * must include no name containing "raylib", and types in Zarvo.Rules namespaces must not mention a
 * Zarvo.Host type. The second check works from declared signatures, base types and interfaces, and
 * does not look inside method bodies.
 */
using System.Reflection;
using Zarvo.Host;

namespace Zarvo.Tests.Host;

public class LayeringTests
{
    private static readonly Assembly Game = typeof(GameHost).Assembly;

    [Fact]
    public void The_game_library_references_no_window_or_sound_library()
    {
        var names = Game.GetReferencedAssemblies().Select(a => a.Name ?? "");
        Assert.DoesNotContain(names, n => n.Contains("raylib", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void No_rules_type_reaches_into_the_host()
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        static bool IsHost(Type? t) => t?.Namespace?.StartsWith("Zarvo.Host", StringComparison.Ordinal) == true;
        // Unwraps one level of generics, so a List<GameHost> field yields both List<GameHost> and
        // GameHost. Without that, IsHost would see the list's own namespace and miss the host
        // type.
        static IEnumerable<Type> Mentioned(Type t) =>
            t.GetFields(all).Select(f => f.FieldType)
                .Concat(t.GetProperties(all).Select(p => p.PropertyType))
                .Concat(t.GetMethods(all).SelectMany(m => m.GetParameters().Select(p => p.ParameterType).Append(m.ReturnType)))
                .Append(t.BaseType)
                .Concat(t.GetInterfaces())
                .Where(x => x != null)
                .Select(x => x!)
                .SelectMany(x => x.IsGenericType ? x.GetGenericArguments().Append(x) : [x]);

        var offenders = Game.GetTypes()
            .Where(t => t.Namespace?.StartsWith("Zarvo.Rules", StringComparison.Ordinal) == true)
            .SelectMany(t => Mentioned(t).Where(IsHost).Select(h => $"{t.Name} -> {h.Name}"))
            .Distinct()
            .ToList();

        Assert.Empty(offenders);
    }
}
