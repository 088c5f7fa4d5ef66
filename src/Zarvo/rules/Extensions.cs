namespace Zarvo.Rules;

public static class Extensions
{
    // The process-wide generator behind the generic shuffle, seeded from the time on first use.
    private static readonly Lazy<IRandomSource> TimeSeeded = new(() => new SeededRandom(Environment.TickCount64));

    /// <summary>Backward Fisher–Yates shuffle in place with the process-wide generator.</summary>
    public static void Shuffle<T>(this IList<T> list) => list.Shuffle(TimeSeeded.Value);

    /// <summary>Backward Fisher–Yates shuffle in place with the given generator.</summary>
    public static void Shuffle<T>(this IList<T> list, IRandomSource random)
    {
        var n = list.Count;
        while (n > 1)
        {
            var k = random.Range(0, n);
            (list[k], list[n - 1]) = (list[n - 1], list[k]);
            n--;
        }
    }
}
