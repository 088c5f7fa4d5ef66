/*
 * Checks how the table delays are scaled by the game tempo, which is kept in a local store or
 * fixed for surge matches. A delay is its start value divided by the tempo, so a higher tempo
 * means shorter waits. Setting up a match must begin from the start values again, or scaling would
 * pile up from one match to the next.
 */
using Zarvo.Model;
using Zarvo.Rules;
using Zarvo.Rules.Recording;

namespace Zarvo.Tests.Rules;

public class DelaysTests
{
    [Fact]
    public void The_first_match_seeds_the_stored_tempo_and_keeps_the_start_values()
    {
        var delays = new Delays();
        var store = new MemoryLocalStore();
        delays.SetUpForMatch(store, isSurgeGame: false);
        Assert.Equal(1f, store.GetFloat(StoreKeys.GameTempo));
        Assert.Equal(4f, delays.ClearTableDelay);
        Assert.Equal(1.7f, delays.OpponentCardsDelay);
    }

    [Fact]
    public void Restoring_before_any_rescale_changes_nothing()
    {
        var log = new RecordingLog();
        var delays = new Delays { Log = log, ClearTableDelay = 9f };
        delays.ResetDelays();
        // The altered 9 stays because there are no saved start values to restore yet; the call
        // just logs that.
        Assert.Equal(9f, delays.ClearTableDelay);
        Assert.Equal(["Delays not yet set"], log.Lines);
    }

    [Fact]
    public void A_surge_match_after_a_slow_match_runs_at_surge_tempo_and_leaves_the_stored_tempo()
    {
        var delays = new Delays();
        var store = new MemoryLocalStore();
        store.SetFloat(StoreKeys.GameTempo, 0.5f);

        delays.SetUpForMatch(store, isSurgeGame: false);
        // 4 / 0.5 = 8, while a delay of 0 stays 0 at this tempo.
        Assert.Equal(8f, delays.ClearTableDelay);
        Assert.Equal(0f, delays.NewRoundDelay);

        delays.SetUpForMatch(store, isSurgeGame: true);
        // Surge divides by 2.5: 4 / 2.5 = 1.6 and 1.7 / 2.5 = 0.68. Scaling the previous 8 instead
        // would give 3.2.
        Assert.Equal(1.6f, delays.ClearTableDelay, 5);
        Assert.Equal(0.68f, delays.OpponentCardsDelay, 5);
        Assert.Equal(3f, delays.PlayerCrossOutDelay);
        Assert.Equal(0.5f, store.GetFloat(StoreKeys.GameTempo));

        delays.SetUpForMatch(store, isSurgeGame: false);
        Assert.Equal(8f, delays.ClearTableDelay);
    }

    /// <summary>
    /// Finite values are clamped to 0.5 through 3. NaN and infinity fall back to 1, so infinity
    /// does not end up at the upper limit.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(-2f, 0.5f)]
    [InlineData(99f, 3f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(1.75f, 1.75f)]
    public void A_stored_tempo_outside_the_sliders_range_is_brought_into_it(float stored, float used)
    {
        var delays = new Delays();
        var store = new MemoryLocalStore();
        store.SetFloat(StoreKeys.GameTempo, stored);
        delays.ResetGameTempo(store);
        Assert.Equal(used, delays.GameTempo);
    }
}
