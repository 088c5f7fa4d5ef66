/*
 * Covers the simulator's edges: reading deal files and command-line options, and playing one
 * preset deal into a transcript of JSON lines. Malformed input is refused by the parsers with a
 * FormatException before a game exists, whereas a scripted move that breaks the rules only comes
 * to light in GameRunner.Play, as a ScriptException. The playing tests use examples/deal.json, so
 * the cards and positions they expect change with that file.
 */
using System.Text.Json;
using Zarvo.Sim;
using Zarvo.Tests.Rules;
using Zarvo.Model;

namespace Zarvo.Tests.Sim;

public class SimulatorTests
{
    /// <summary>
    /// Read from the repository, not from the build output, so the example that is tested is the
    /// one kept there.
    /// </summary>
    private static string ExampleDeal() => File.ReadAllText(Path.Combine(DependencyTests.RepositoryRoot(), "examples", "deal.json"));

    [Fact]
    public void A_preset_deal_prints_its_transcript_one_event_a_line_ending_with_the_send()
    {
        var deal = DealFile.Parse(ExampleDeal());
        var output = new StringWriter();
        var outcome = GameRunner.Play(1, new SimOptions(), deal, output);
        Assert.Empty(outcome.Violations);

        // Parsing each line by itself also proves the format: an event spread over two lines would
        // not be valid JSON.
        var events = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => JsonDocument.Parse(line).RootElement).ToList();
        string Kind(JsonElement e) => e.GetProperty("e").GetString()!;
        // Seat 2 is out of this game, which fixes the positions: event 0 excludes it, 1 to 3 are
        // the three deals, 4 to 6 the three plays and 7 the round's winner.
        Assert.Equal("excluded", Kind(events[0]));
        Assert.Equal(2, events[0].GetProperty("seat").GetInt32());
        Assert.Equal(["deal", "deal", "deal"], events.Skip(1).Take(3).Select(Kind));
        Assert.Equal("spades2", events[1].GetProperty("cards")[0].GetString());
        Assert.Equal(["play", "play", "play", "roundWinner"], events.Skip(4).Take(4).Select(Kind));
        Assert.Equal("clubs9", events[6].GetProperty("cards")[0].GetString());
        // Scores still have four entries, so they can be read by seat even with one excluded. The
        // noCard at index 2 of lastCards keeps that seat's place in the same way.
        Assert.Equal(4, events[7].GetProperty("roundScores").GetArrayLength());
        Assert.Single(events, e => Kind(e) == "gameOver");
        Assert.Equal("sent", Kind(events[^1]));
        Assert.Contains(events, e => Kind(e) == "lastCards" && e.GetProperty("cards")[2].GetString() == "noCard");
        Assert.Contains(events, e => Kind(e) == "points" && e.GetProperty("pointType").GetString() == "KnockOut2");
        Assert.DoesNotContain(events, e => Kind(e) == "deal" && e.GetProperty("seat").GetInt32() == 2);
    }

    [Fact]
    public void A_scripted_move_the_rules_refuse_is_reported()
    {
        // Turns the single-card move into two cards the rules do not accept together. The
        // replacement needs the exact text ["clubs9"] in the example file; if its spacing changed,
        // nothing would be replaced and no exception would come.
        var deal = DealFile.Parse(ExampleDeal().Replace("[\"clubs9\"]", "[\"spades2\", \"clubs9\"]"));
        var refused = Assert.Throws<ScriptException>(() => GameRunner.Play(1, new SimOptions(), deal));
        Assert.Contains("Human move 2", refused.Message);
    }

    /// <summary>
    /// The reason is matched as a fragment, so the wording around it may change. Two empty hands
    /// are allowed and stand for seats that sit out, but not seat 0, and the starting seat must
    /// hold cards. "noCard" and "8" are refused although an ordinary enum parse could take a member
    /// name or a number in text form.
    /// </summary>
    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("[]", "one JSON object")]
    [InlineData("""{"hands": [["clubs2","clubs3"],["clubs4","clubs5"],["clubs6","clubs7"]]}""", "four hands")]
    [InlineData("""{"hands": [["clubs2","clubs3"],["clubs2","clubs5"],[],[]]}""", "clubs2 is dealt twice")]
    [InlineData("""{"hands": [["clubs2","clubs3"],["clubs4"],[],[]]}""", "same number")]
    [InlineData("""{"hands": [["clubs2","kings9"],["clubs4","clubs5"],[],[]]}""", "'kings9'")]
    [InlineData("""{"hands": [["clubs2","noCard"],["clubs4","clubs5"],[],[]]}""", "'noCard'")]
    [InlineData("""{"hands": [["clubs2","8"],["clubs4","clubs5"],[],[]]}""", "'8'")]
    [InlineData("""{"hands": [[],["clubs4","clubs5"],["clubs6","clubs7"],[]]}""", "seat 0")]
    [InlineData("""{"startingSeat": 2, "hands": [["clubs2","clubs3"],["clubs4","clubs5"],[],[]]}""", "starting seat 2")]
    [InlineData("""{"gameType": 3, "hands": [["clubs2","clubs3"],["clubs4","clubs5"],[],[]]}""", "gameType")]
    [InlineData("""{"hands": [["clubs2","clubs3"],["clubs4","clubs5"],[],[]], "human": [[]]}""", "non-empty list")]
    [InlineData("""{"hands": [["clubs2","clubs3"],["clubs4","clubs5"],[],[]], "human": [["switch"]]}""", "cards to exchange")]
    public void A_bad_deal_file_is_refused_with_a_reason(string json, string reason)
    {
        var error = Assert.Throws<FormatException>(() => DealFile.Parse(json));
        Assert.Contains(reason, error.Message);
    }

    /// <summary>
    /// "--games" alone checks the end of the list, where an option has no value left to read.
    /// </summary>
    [Theory]
    [InlineData("--games 0", "above 0")]
    [InlineData("--games", "needs a value")]
    [InlineData("--type poker", "classic or turbo")]
    [InlineData("--levels hard,medium", "three levels")]
    [InlineData("--levels hard,medium,expert", "expert")]
    [InlineData("--human bold", "robot or lowest")]
    [InlineData("--fast", "Unknown option")]
    public void Bad_options_are_refused_with_a_reason(string args, string reason)
    {
        var error = Assert.Throws<FormatException>(() => SimOptions.Parse(args.Split(' ')));
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void Options_read_the_variant_levels_and_style()
    {
        var options = SimOptions.Parse("--games 5 --seed 3 --type turbo --levels hard,medium,easy --human lowest".Split(' '));
        // Each option here differs from the others' defaults by being given explicitly, and the
        // levels must keep the order in which they were typed.
        Assert.Equal((5, 3L, Enums.GameType.Turbo), (options.Games, options.Seed, options.GameType));
        Assert.Equal([Enums.RobotType.Hard, Enums.RobotType.Medium, Enums.RobotType.Easy], options.Levels);
        Assert.Equal(Zarvo.Rules.Recording.HumanStyle.Lowest, options.Human);
    }
}
