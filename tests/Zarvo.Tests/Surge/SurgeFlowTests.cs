/*
 * Drives the whole client through a Surge event, from the lobby button over the wait and the games
 * to the result and back. Each test builds its own SurgeFixture, which holds the host, the
 * scripted server and the event's start, then moves time by hand and checks the open screens, the
 * current game and the requests sent. The checks depend on their order, because each step starts
 * from the time and the screens that the step before has left. Small moves let frames run; the
 * long stretches of an event are skipped by setting the clock directly.
 */
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Modes;
using Zarvo.Server;

namespace Zarvo.Tests.Surge;

/// <summary>A player goes to wait for a Surge, plays it and sees its result, against a scripted server.</summary>
public class SurgeFlowTests
{
    private const string WaitScreen = "SurgeWaitScreenHolder";

    [Fact]
    public void A_player_waits_plays_games_one_after_another_and_sees_the_final_place_and_prize()
    {
        using var f = new SurgeFixture(startInSeconds: 40, minutes: 30);
        var host = f.Host;
        host.Tap("PlaySurgeButton");
        Assert.True(host.RunUntil(() => f.IsOpen(WaitScreen), 120), "the waiting screen never opened");

        host.Advance(1);
        Assert.Equal(SurgeWaitScreen.WaitingHeadline.English, host.TextOf("SurgeWaitScreenHolder/SurgeWaitScreen/TitleText"));
        // At most 39 seconds remain after the one-second advance. The pattern also takes 38,
        // because the frames spent on opening the screen use up event time too.
        Assert.Matches("^00:3[89]$", host.TextOf("SurgeWaitScreenHolder/SurgeWaitScreen/CountdownText"));
        Assert.Equal("Prize pool: DKK 1,000.00", host.TextOf("SurgeWaitScreenHolder/SurgeWaitScreen/PrizePoolText"));
        Assert.Equal("The top 3 players win (DKK 500/300/200)", host.TextOf("SurgeWaitScreenHolder/SurgeWaitScreen/PrizeDistributionText"));
        Assert.Equal("40 players are ready", host.TextOf("SurgeWaitScreenHolder/SurgeWaitScreen/ParticipantsText"));
        Assert.Equal("#2 of 40", host.TextOf("SurgeRankScoreView/SurgeRank"));
        // Waiting deals nothing: a game that existed here would have started before the event.
        Assert.Null(f.Rules.Game);

        // The last ten seconds: the headline flashes, the countdown fades out by five, the countdown sound plays.
        var screen = host.Get("SurgeWaitScreenHolder/SurgeWaitScreen").Require<SurgeWaitScreen>();
        // The step is computed from the clock rather than written as a constant, so time already
        // spent does not matter and exactly 7.5 seconds remain. That is halfway through a fade
        // that runs from ten seconds to five, (7.5 - 5) / 5 = 0.5, hence the range of 0.4 to 0.6
        // below.
        host.Advance((f.EventStart - host.ManualClock.UtcNow).TotalSeconds - 7.5);
        Assert.Equal(SurgeWaitScreen.StartingHeadline.English, host.TextOf("SurgeWaitScreenHolder/SurgeWaitScreen/TitleText"));
        Assert.InRange(screen.CountdownText.Color.A, 0.4f, 0.6f);
        Assert.Equal(1, host.TimesPlayed(SurgeLook.CountdownSound));
        // Leaves 4.5 seconds, past the end of the fade, so the alpha must be exactly zero and not
        // merely small.
        host.Advance(3);
        Assert.Equal(0f, screen.CountdownText.Color.A);
        // Collects the headline's alpha over 30 frames. Rounding to tenths keeps tiny differences
        // from counting, and asking for more than two values rules out both a steady headline and
        // a plain switch between two levels.
        var alphas = new HashSet<float>();
        for (var i = 0; i < 30; i++)
        {
            host.AdvanceFrames(1);
            alphas.Add(MathF.Round(screen.TitleText.Color.A, 1));
        }
        Assert.True(alphas.Count > 2, "the headline does not flash");

        // The match starts one second after zero, and the waiting screen goes.
        host.Advance((f.EventStart - host.ManualClock.UtcNow).TotalSeconds + 0.5);
        Assert.Null(f.Rules.Game);
        host.Advance(0.7);
        Assert.NotNull(f.Rules.Game);
        Assert.False(f.IsOpen(WaitScreen));
        var table = f.Table!;
        Assert.True(table.IsSurgeGame);
        Assert.Equal(2.5f, f.Rules.Delays.GameTempo);
        // Little more than a second of the 30 minutes has gone, so the clock reads just under
        // 29:59. Any value from 29:40 up passes, which leaves room for loading.
        Assert.Matches("^29:[45][0-9]$", table.Surge.TimeText!.PlainText);
        Assert.Equal(0.25f, table.Surge.TimeText.Color.A);

        f.PlayGameByTaps();
        Assert.True(host.RunUntil(() => host.Log.Contains("Auto-starting new game"), 60 * 60), "the next game never started by itself");
        Assert.Equal(1, f.GameResultsSent);
        // The wait below tells the games apart by reference, so it needs the finished game to be
        // still the current one when it is captured here.
        var first = f.Rules.Game;
        Assert.True(host.RunUntil(() => f.Rules.Game != first && f.Table is { } t && !t.GameHasEnded, 600), "no second game");

        f.PlayGameByTaps();
        var second = f.Rules.Game;
        Assert.True(host.RunUntil(() => f.Rules.Game != second, 60 * 60), "no third game");
        Assert.Equal(2, f.GameResultsSent);
        // The entry belongs to the event and not to a game: after two finished games there is
        // still just one, while the results sent have grown with each game.
        Assert.Equal(1, f.EntriesWith(Enums.PointType.ReadyForPlayingEvent));
        Assert.True(f.Server.Count("score/get/minimal_event") >= 2);

        // The clock flashes in the last two minutes; then the event ends in the middle of the third game.
        host.RunUntil(() => !f.Table!.GameHasEnded && f.Rules.Game?.GameStateType == Enums.GameStateType.PlayMode, 600);
        // Setting the clock skips the rest of the event without playing further games. Ninety
        // seconds before the end lies inside the two-minute window in which the clock flashes.
        host.ManualClock.UtcNow = f.EventStart.AddMinutes(f.EventMinutes).AddSeconds(-90);
        var clockAlphas = new HashSet<float>();
        for (var i = 0; i < 30; i++)
        {
            host.AdvanceFrames(1);
            clockAlphas.Add(MathF.Round(f.Table!.Surge.TimeText!.Color.A, 1));
        }
        Assert.True(clockAlphas.Count > 2, "the clock does not flash under two minutes");
        // The unfinished game's points reach a server that has already closed the event: no error over the end screen.
        f.Server.On("score/add_multiple", ScriptedAnswer.WithStatus(400, "{\"error\":true,\"text\":\"The event is closed.\"}"));
        host.ManualClock.UtcNow = f.EventStart.AddMinutes(f.EventMinutes).AddSeconds(1);
        host.AdvanceFrames(2);
        Assert.True(f.IsOpen("EventEndScreen"));
        Assert.Equal("", f.Table!.Surge.TimeText!.PlainText);
        Assert.False(f.Table.CardView.Node.ActiveSelf);
        host.Advance(3.5);
        // Two finished games and the interrupted one make three. The count is of results sent, so
        // the refused one is included.
        Assert.Equal(3, f.GameResultsSent);
        host.Advance(8);
        Assert.False(f.IsOpen("EventErrorPrompt"));

        // Fifteen seconds on, the table asks every two seconds whether the event is closed.
        host.Advance(2);
        // 3.5 + 8 + 2 = 13.5 seconds have passed since the end, so the first question is not due
        // yet.
        Assert.Equal(0, f.Server.Count("score/get/event_closed"));
        host.Advance(10);
        // Now 23.5 seconds have passed, 8.5 of them after the fifteenth. Asking every two seconds
        // gives about five requests, with one either way for where the frames fall.
        Assert.InRange(f.Server.Count("score/get/event_closed"), 4, 6);
        // Changes what the server answers from now on; the next regular question finds the event
        // closed and brings up the results.
        f.EventClosed = true;
        Assert.True(host.RunUntil(() => f.IsOpen("SurgeResultsScreen"), 200), "no results");
        host.AdvanceFrames(3);
        Assert.False(f.IsOpen("EventEndScreen"));
        Assert.Equal("Congratulations!", host.TextOf("SurgeResultsScreen/Frame/Result/TitleText"));
        Assert.Equal("You finished 2 of 40", host.TextOf("SurgeResultsScreen/Frame/Result/SubtitleText"));
        Assert.Equal("2.", host.TextOf("SurgeResultsScreen/Frame/Result/Medal/PositionText"));
        Assert.Equal("17", host.TextOf("SurgeResultsScreen/Frame/Result/ScoreText"));
        Assert.Equal("DKK 300.00", host.TextOf("SurgeResultsScreen/Frame/Result/PrizeText"));
        // Five seconds would hold at least two more questions, so an unchanged count shows that
        // the asking has stopped.
        var closedChecks = f.Server.Count("score/get/event_closed");
        host.Advance(5);
        Assert.Equal(closedChecks, f.Server.Count("score/get/event_closed"));

        f.TapWhenShown("SurgeResultsScreen/Frame/CloseButton");
        Assert.True(host.RunUntil(() => host.Scenes.ActiveIndex == SceneIndex.LobbyScene, 60));
        // Leaving the table must not send a fourth result, and the rules must forget the event so
        // that a later game is not counted towards it.
        Assert.Equal(3, f.GameResultsSent);
        Assert.Null(f.Rules.CurrentEvent);
    }

    [Fact]
    public void A_player_who_arrives_after_the_start_plays_at_once()
    {
        // A negative start means the event is already running, here for 30 seconds, so the waiting
        // screen has nothing to count down to. The entry is still sent, once.
        using var f = new SurgeFixture(startInSeconds: -30, minutes: 30);
        f.Host.Tap("PlaySurgeButton");
        Assert.True(f.Host.RunUntil(() => f.Rules.Game != null, 30), "the match did not start at once");
        Assert.False(f.IsOpen("SurgeWaitScreenHolder"));
        Assert.True(f.Table!.IsSurgeGame);
        Assert.Equal(1, f.EntriesWith(Enums.PointType.ReadyForPlayingEvent));
    }

    [Fact]
    public void An_event_that_ends_while_the_hand_is_being_dealt_stops_the_game_there()
    {
        using var f = new SurgeFixture(startInSeconds: -60, minutes: 30);
        f.Host.Tap("PlaySurgeButton");
        Assert.True(f.Host.RunUntil(() => f.Rules.Game != null, 30));
        // The clock jumps past the end as soon as a game exists, before the eight seconds in which
        // the hand would be dealt.
        f.Host.ManualClock.UtcNow = f.EventStart.AddMinutes(30).AddSeconds(1);
        f.Host.Advance(8);
        Assert.True(f.IsOpen("EventEndScreen"));
        Assert.False(f.Table!.CardView.Node.ActiveSelf);
        // Even a game that was stopped during the deal sends its result.
        Assert.Equal(1, f.GameResultsSent);
    }

    /// <summary>
    /// Each row pairs words from the server's answer with the error the client must recognise in
    /// them. The status is 400 every time, so the text is what tells the rows apart.
    /// </summary>
    [Theory]
    [InlineData(NetworkErrorType.EventIsClosed, "event is closed")]
    [InlineData(NetworkErrorType.EventCanOnlyBePlayedFromOneDevice, "event can only be played from one device")]
    [InlineData(NetworkErrorType.EventNotFound, "event not found")]
    [InlineData(NetworkErrorType.EventTypeIsNotSupported, "event type is not supported")]
    [InlineData(NetworkErrorType.NoGamesLeftToday, "no games left today")]
    public void A_refused_entry_opens_the_event_prompt_with_its_reason(NetworkErrorType error, string phrase)
    {
        using var f = new SurgeFixture(startInSeconds: 120, script: s =>
            s.On("score/add_multiple", ScriptedAnswer.WithStatus(400, "{\"error\":true,\"text\":\"The " + phrase + ".\"}")));
        f.Host.Tap("PlaySurgeButton");
        Assert.True(f.Host.RunUntil(() => f.IsOpen("EventErrorPrompt"), 60 * 20), "no event prompt");
        // The expected text is taken from the client's own table of messages, so rewording a
        // message does not break the test, but mapping the answer to the wrong error does.
        Assert.Equal(Api.ErrorMessage(error), f.Host.TextOf("EventErrorPrompt/Frame/Text"));
        Assert.True(f.IsOpen("SurgeWaitScreenHolder"));
    }

    [Fact]
    public void A_refused_entry_for_another_reason_is_not_shown()
    {
        using var f = new SurgeFixture(startInSeconds: 120, script: s => s.On("score/add_multiple", ScriptedAnswer.Refused()));
        f.Host.Tap("PlaySurgeButton");
        f.Host.Advance(8);
        Assert.True(f.IsOpen("SurgeWaitScreenHolder"));
        Assert.False(f.IsOpen("EventErrorPrompt"));
        // Shows that the entry really was sent, so the missing prompt comes from the kind of
        // refusal, and that it was not sent again within the eight seconds.
        Assert.Equal(1, f.EntriesWith(Enums.PointType.ReadyForPlayingEvent));
    }

    [Fact]
    public void Without_a_surge_the_table_says_so_and_the_way_out_scores_nothing()
    {
        using var f = new SurgeFixture(startInSeconds: 120);
        // Both sources must be empty, the event the user already holds and the server's answer
        // about the next one; otherwise the table could still find a Surge.
        f.User.SetNextSurgeEvent(null);
        f.Server.On("event/get/next_rush_event", ScriptedAnswer.Ok("{\"gameEvent\":null}"));
        f.Host.Tap("PlaySurgeButton");
        Assert.True(f.Host.RunUntil(() => f.IsOpen("NoEventPrompt"), 60), "no prompt: " + string.Join(" ", f.Host.Log.Lines.TakeLast(12)));
        f.TapWhenShown("NoEventPrompt/Frame/OkButton");
        Assert.True(f.Host.RunUntil(() => f.Host.Scenes.ActiveIndex == SceneIndex.LobbyScene, 60));
        // Entries and game results go through the same request, so zero rules out both.
        Assert.Equal(0, f.Server.Count("score/add_multiple"));
    }
}
