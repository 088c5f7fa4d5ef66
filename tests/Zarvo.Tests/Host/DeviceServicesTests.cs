/*
 * Checks that seeded random numbers, seeded guids and the device clocks behave repeatably. Replay
 * is tested by building two sources from one seed and comparing what they yield, so both must be
 * drawn from in the same order. The clock tests move time by an explicit step or through the
 * headless host's frames and compare the times read before and after.
 */
using System.Text.RegularExpressions;
using Zarvo.Host;
using Zarvo.Model;

namespace Zarvo.Tests.Host;

public partial class DeviceServicesTests
{
    /// <summary>
    /// The upper bound is exclusive, but an empty range such as 7 to 7 must yield its lower bound:
    /// max - 1 is 6, so Math.Max lifts the limit to 7. The widest case spans more than an int can
    /// hold, so a plain int subtraction would overflow.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 5)]
    [InlineData(2, 15)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(7, 7)]
    public void Draws_stay_within_their_range(int min, int max)
    {
        var random = new SeededRandom(42);
        for (var i = 0; i < 2000; i++)
        {
            var v = random.Range(min, max);
            Assert.InRange(v, min, Math.Max(min, max - 1));
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_numbers_and_every_value_of_a_small_range_comes_up()
    {
        var a = new SeededRandom(7);
        var b = new SeededRandom(7);
        // ToList fixes the draws; a lazy query would take new numbers from the source each time it
        // was read.
        var drawn = Enumerable.Range(0, 200).Select(_ => a.Range(0, 4)).ToList();

        Assert.Equal(drawn, Enumerable.Range(0, 200).Select(_ => b.Range(0, 4)));
        Assert.Equal([0, 1, 2, 3], drawn.Distinct().Order());
        Assert.All(Enumerable.Range(0, 100).Select(_ => a.NextDouble()), d => Assert.InRange(d, 0, 0.9999999999));
    }

    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$")]
    private static partial Regex Version4();

    [Fact]
    public void Seeded_guids_are_version_four_and_replay_under_the_same_seed()
    {
        var first = new SeededGuids(new SeededRandom(3));
        var again = new SeededGuids(new SeededRandom(3));

        var ids = Enumerable.Range(0, 20).Select(_ => first.NewGuid().ToString()).ToList();

        Assert.All(ids, id => Assert.Matches(Version4(), id));
        Assert.Equal(ids, Enumerable.Range(0, 20).Select(_ => again.NewGuid().ToString()));
        Assert.Equal(20, ids.Distinct().Count());
    }

    [Fact]
    public void The_local_date_follows_the_injected_time_zone_across_midnight()
    {
        // The fixed two-hour offset keeps the machine's own zone out of the result: 21:59 UTC
        // reads 23:59, and two minutes later 00:01 on the next day.
        var plusTwo = TimeZoneInfo.CreateCustomTimeZone("Test+2", TimeSpan.FromHours(2), "Test+2", "Test+2");
        var clock = new ManualDeviceClock(new DateTimeOffset(2026, 6, 1, 21, 59, 0, TimeSpan.Zero), plusTwo);

        Assert.Equal(new DateTime(2026, 6, 1, 23, 59, 0), clock.LocalNow());
        clock.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(new DateTime(2026, 6, 2, 0, 1, 0), clock.LocalNow());
    }

    [Fact]
    public void The_headless_device_clock_moves_with_frame_time()
    {
        using var host = HeadlessHost.Create(frameStep: 0.5);
        var start = host.DeviceClock.UtcNow;

        host.Advance(3);

        Assert.Equal(TimeSpan.FromSeconds(3), host.DeviceClock.UtcNow - start);
    }
}
