/*
 * Loads the named game assemblies one at a time and fails when MutableStatics finds a static field
 * in them whose state can change. A second theory tests that finder itself, running it over the
 * small nested classes below and comparing the names it reports with the lists in Samples. The
 * static fields of those classes are therefore test data, and adding, renaming or changing one may
 * need a matching change in Samples. Types such as Settable, Phrase and Link supply the values
 * those fields hold.
 */
using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Zarvo.Tests.Composition;

/// <summary>Nothing that can change is static in the game's assemblies: each host's game holds its own state.</summary>
public class StaticStateTests
{
    private static readonly ImmutableArray<string> GameAssemblyNames = ["Zarvo", "Zarvo.Desktop", "Zarvo.Desktop.Tools", "Zarvo.Sim", "Zarvo.GameServer"];

    public static TheoryData<string> GameAssemblies => new(GameAssemblyNames);

    [Theory]
    [MemberData(nameof(GameAssemblies))]
    public void No_static_field_holds_state_that_can_change(string assembly)
    {
        // Assembly.Load throws when a name cannot be resolved, so a misspelt or absent assembly
        // fails its case instead of passing unchecked.
        var offenders = MutableStatics.In(Assembly.Load(assembly))
            .Select(o => $"{o.Field} ({o.Reason})")
            .ToList();
        Assert.True(offenders.Count == 0, "Static fields whose state can change: " + string.Join(", ", offenders));
    }

    // Each sample type and the fields of it that must be reported.
    public static TheoryData<Type, string[]> Samples => new()
    {
        { typeof(Assignable), ["Count", "Settings"] },
        { typeof(ReadonlyArrays), ["Filled", "FilledBehindReadOnlyList"] },
        { typeof(Collections), ["List", "ImmutableOfMutable"] },
        { typeof(Objects), ["WithSetter", "BoxedPoint", "DeepChain"] },
        { typeof(Handlers), ["Counter"] },
        { typeof(SerializerOptions), ["Open"] },
        { typeof(Unchangeable), [] },
    };

    /// <summary>
    /// Both sides are sorted because reflection promises no field order. Comparing the whole
    /// sequences makes a missed field fail as well as a wrongly reported one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Samples))]
    public void The_check_reports_exactly_the_fields_whose_state_can_change(Type type, string[] expected) =>
        Assert.Equal(expected.Select(field => MutableStatics.TypeName(type) + "." + field).Order(),
            MutableStatics.Of(type).Select(o => o.Field).Order());

    internal sealed class Settable
    {
        public int Value { get; set; }
    }

    internal sealed record Phrase(string Text, ImmutableArray<string> Words);

    internal sealed class Stateless
    {
        public static int Twice(int x) => 2 * x;
    }

    internal struct Point(int x)
    {
        public int X = x;
    }

    internal sealed class Link(Link? next)
    {
        public readonly Link? Next = next;
    }

    internal static class Assignable
    {
        internal static int Count = 1;
        internal static Settable Settings { get; set; } = new();
    }

    internal static class ReadonlyArrays
    {
        internal static readonly int[] Filled = [1, 2];
        /// <summary>
        /// The declared interface hides the array, but the check starts from the runtime value and
        /// follows its fields down to the two elements.
        /// </summary>
        internal static readonly IReadOnlyList<int> FilledBehindReadOnlyList = [1, 2];
        internal static readonly IReadOnlyList<int> Empty = [];
    }

    internal static class Collections
    {
        internal static readonly List<string> List = [];
        /// <summary>
        /// The collection itself cannot change, but its element can, through the setter of
        /// Settable.Value.
        /// </summary>
        internal static readonly ImmutableArray<Settable> ImmutableOfMutable = [new()];
        internal static readonly ImmutableArray<string> Names = ["a", "b"];
        internal static readonly FrozenDictionary<string, Phrase> Phrases =
            new Dictionary<string, Phrase> { ["hi"] = new("hi", ["hi"]) }.ToFrozenDictionary();
        /// <summary>
        /// Tuples and Vector2 have assignable fields, yet pass here because they are stored unboxed
        /// in a place that cannot be written.
        /// </summary>
        internal static readonly ImmutableArray<(string Name, Vector2 At)> Marks = [("a", Vector2.One)];
    }

    internal static class Objects
    {
        internal static readonly Settable WithSetter = new();
        /// <summary>
        /// Declared as object, the struct is boxed, so its assignable field X counts against it.
        /// </summary>
        internal static readonly object BoxedPoint = new Point(1);
        /// <summary>
        /// The links are all readonly, so depth alone decides. The first link is depth 0 and the
        /// tenth, at depth 9, exceeds the limit of 8; Chain(3) makes four links and ends in null
        /// well before that.
        /// </summary>
        internal static readonly Link DeepChain = Chain(20);
        internal static readonly Link ShortChain = Chain(3);
        internal static readonly Stateless NullObject = new();
        internal static Phrase Greeting { get; } = new("hello", ["hello"]);

        private static Link Chain(int length) => length == 0 ? new Link(null) : new Link(Chain(length - 1));
    }

    internal static class Handlers
    {
        internal static readonly Func<int, int> Twice = Stateless.Twice;
        internal static readonly Func<int, int> Lambda = x => x + 1;
        /// <summary>
        /// The delegate's target holds the captured count, which the lambda increments, whereas
        /// Lambda above captures nothing.
        /// </summary>
        internal static readonly Func<int> Counter = MakeCounter();

        private static Func<int> MakeCounter()
        {
            var count = 0;
            return () => ++count;
        }
    }

    internal static class SerializerOptions
    {
        internal static readonly JsonSerializerOptions Open = new();
        internal static readonly JsonSerializerOptions Sealed = ReadOnly(new JsonSerializerOptions());

        private static JsonSerializerOptions ReadOnly(JsonSerializerOptions options)
        {
            // Without populateMissingResolver, options that have no type resolver would throw
            // here.
            options.MakeReadOnly(populateMissingResolver: true);
            return options;
        }
    }

    internal static class Unchangeable
    {
        internal const int Limit = 3;
        internal static readonly string Name = "name";
        internal static readonly Vector2 Size = new(2, 3);
        internal static readonly TimeSpan Wait = TimeSpan.FromSeconds(1);
        internal static readonly Uri Address = new("http://127.0.0.1/api/");
        internal static readonly Type Kind = typeof(Settable);
        internal static readonly DayOfWeek Day = DayOfWeek.Monday;
    }
}
