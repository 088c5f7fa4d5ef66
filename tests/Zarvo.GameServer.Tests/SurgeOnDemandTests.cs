/*
 * Starts a server with SurgeInMinutes and SurgeMinutes set and reads the announced event back
 * through the public endpoint. Further tests check that no event appears without the setting and
 * that impossible values stop the start.
 */
namespace Zarvo.GameServer.Tests;

/// <summary>A Surge asked for in the settings is announced at start-up, so one can be tried at once.</summary>
public sealed class SurgeOnDemandTests
{
    /// <summary>
    /// The delay is given in minutes and may be a fraction, while the answer counts seconds: 0.5
    /// becomes 30. A null length falls back to 30 minutes.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 2 * 60, 3)]
    [InlineData(0, 1, 0, 1)] // starts at once
    [InlineData(5, null, 5 * 60, 30)] // as long as the scheduled events
    [InlineData(0.5, 1, 30, 1)] // half a minute
    public async Task The_server_announces_the_asked_for_surge_at_start(double inMinutes, int? minutes, long expectedSecondsToStart, int expectedMinutes)
    {
        await using var server = await TestServer.StartAsync(s =>
        {
            s.EventTimes = "";
            s.SurgeInMinutes = inMinutes;
            s.SurgeMinutes = minutes;
        });

        var next = (await server.GetAsync("event/get/next_rush_event")).Json.GetProperty("gameEvent");

        Assert.Equal(1001, next.GetProperty("eventType").GetInt32());
        // The start is absolute, so this holds only while the test leaves the clock alone after
        // starting the server.
        Assert.Equal(server.Clock.Seconds + expectedSecondsToStart, next.GetProperty("startTime").GetInt64());
        Assert.Equal(expectedSecondsToStart, next.GetProperty("secondsToEventStart").GetInt64());
        Assert.Equal(expectedMinutes, next.GetProperty("eventTimeInMinutes").GetInt32());
    }

    [Fact]
    public async Task Without_the_setting_no_extra_surge_is_made()
    {
        await using var server = await TestServer.StartAsync(s => s.EventTimes = "");

        Assert.Equal(0L, await server.QueryAsync<long>("SELECT COUNT(*) FROM events"));
    }

    /// <summary>
    /// 10,081 is one minute more than a week and 1441 one more than a day. NaN needs its own row
    /// because every ordered comparison with it is false, so a plain range check can let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(-1, null)]
    [InlineData(10_081, null)]
    [InlineData(double.NaN, null)]
    [InlineData(5, 0)]
    [InlineData(5, 1441)]
    public async Task An_impossible_surge_stops_the_server_at_start(double inMinutes, int? minutes)
    {
        var problem = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartAsync(s =>
        {
            s.SurgeInMinutes = inMinutes;
            s.SurgeMinutes = minutes;
        }));

        Assert.Contains("Zarvo:Surge", problem.Message, StringComparison.Ordinal);
    }
}
