using Zarvo.Model;

namespace Zarvo.Rules;

public static class Extensions
{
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
