/*
 * Turns command-line arguments into the settings that the game runner and the summary read. Parse
 * starts from the defaults, walks the arguments from left to right and replaces the record with a
 * changed copy for each option, so a repeated option keeps its last value. The helpers accept a
 * value or throw FormatException, which Main prints with the usage text before it exits with 2.
 */
using Zarvo.Rules.Recording;
using Zarvo.Model;

namespace Zarvo.Sim;

/// <summary>The simulator's command line.</summary>
internal sealed record SimOptions
{
    public int Games { get; init; } = 1000;
    /// <summary>
    /// Read anew for each instance, so runs without --seed differ; the summary prints the seed,
    /// which lets such a run be repeated.
    /// </summary>
    public long Seed { get; init; } = Environment.TickCount64;
    public Enums.GameType GameType { get; init; } = Enums.GameType.Classic;
    public IReadOnlyList<Enums.RobotType> Levels { get; init; } = [Enums.RobotType.Easy, Enums.RobotType.Easy, Enums.RobotType.Easy];
    public HumanStyle Human { get; init; } = HumanStyle.Robot;
    /// <summary>
    /// Null plays ordinary deals. With a deal, a single game is played whatever Games says, and its
    /// type comes from the deal.
    /// </summary>
    public string? DealFile { get; init; }
    public bool Transcript { get; init; }

    public const string Usage = """
        Usage: zarvo-sim [options]
          --games N                  number of games to play (default 1000)
          --seed S                   seed for a reproducible run
          --type classic|turbo       game variant (default classic)
          --levels L1,L2,L3          the opponents' levels: easy, medium or hard (default easy,easy,easy)
          --human robot|lowest       how the player's seat plays (default robot)
          --deal FILE                play one game from preset hands and scripted presses (JSON)
          --transcript               print every event as one JSON object per line
        """;

    /// <summary>Reads the command line; throws <see cref="FormatException"/> with a message for the user.</summary>
    public static SimOptions Parse(IReadOnlyList<string> args)
    {
        var options = new SimOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Moves i on to the value, so the loop does not take it for an option. With "--games
            // 50 --transcript", i goes from 0 to 1 here and the loop's own step brings it to 2.
            // Call it at most once per option, since a second call would take another argument.
            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException($"{name} needs a value.");
            options = name switch
            {
                "--games" => options with { Games = PositiveInt(name, Value()) },
                "--seed" => options with { Seed = long.TryParse(Value(), out var s) ? s : throw new FormatException("--seed needs a whole number.") },
                "--type" => options with { GameType = GameTypeOf(Value()) },
                "--levels" => options with { Levels = LevelsOf(Value()) },
                "--human" => options with { Human = HumanOf(Value()) },
                "--deal" => options with { DealFile = Value() },
                "--transcript" => options with { Transcript = true },
                _ => throw new FormatException($"Unknown option {name}."),
            };
        }
        return options;
    }

    /// <summary>
    /// Text that is no number, a number too large for an int, zero and negatives all get the same
    /// message.
    /// </summary>
    private static int PositiveInt(string name, string text) =>
        int.TryParse(text, out var n) && n > 0 ? n : throw new FormatException($"{name} needs a whole number above 0.");

    private static Enums.GameType GameTypeOf(string text) => text.ToLowerInvariant() switch
    {
        "classic" => Enums.GameType.Classic,
        "turbo" => Enums.GameType.Turbo,
        _ => throw new FormatException("--type is classic or turbo."),
    };

    private static HumanStyle HumanOf(string text) => text.ToLowerInvariant() switch
    {
        "robot" => HumanStyle.Robot,
        "lowest" => HumanStyle.Lowest,
        _ => throw new FormatException("--human is robot or lowest."),
    };

    /// <summary>
    /// The order is kept, as the runner copies the list into the player's account as the opponents'
    /// robot types. Empty parts are not dropped: "easy,,hard" fails on its empty second part as an
    /// unknown level, while "easy,hard" passes the loop and fails the count.
    /// </summary>
    private static List<Enums.RobotType> LevelsOf(string text)
    {
        var levels = new List<Enums.RobotType>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            levels.Add(part.ToLowerInvariant() switch
            {
                "easy" => Enums.RobotType.Easy,
                "medium" => Enums.RobotType.Medium,
                "hard" => Enums.RobotType.Hard,
                _ => throw new FormatException($"Unknown level '{part}': use easy, medium or hard."),
            });
        }
        if (levels.Count != 3) throw new FormatException("--levels names three levels, one per opponent.");
        return levels;
    }
}
