/*
 * Turns the command line of a Surge run into an immutable set of options. Asked tells whether such
 * a run is wanted, and Parse then walks the arguments once, replacing the record with a changed
 * copy for each option it reads. Whole checks the bounded numbers and ApiAddress completes and
 * checks the server address. Bad input surfaces as a FormatException whose message is meant for
 * the user.
 */
using System.Globalization;
using Zarvo.Model;
using Zarvo.Server;

namespace Zarvo.Sim.Surge;

/// <summary>The command line of a Surge run: players that join the running or next Surge of a server.</summary>
internal sealed record SurgeOptions
{
    public const string SigningKeyVariable = "ZARVO_SIGNING_KEY";

    /// <summary>
    /// Stays 0 when the option is absent: Parse does not demand it, so Asked is the test for its
    /// presence.
    /// </summary>
    public int Players { get; init; }
    public Uri Server { get; init; } = new("http://127.0.0.1/api/");
    public Enums.GameType GameType { get; init; } = Enums.GameType.Classic;
    /// <summary>
    /// The crowd derives account names, e-mails and the password from this, so repeating a seed
    /// meets the same accounts again, and the bots log in where registration reports the e-mail as
    /// taken. The tick count makes runs without --seed differ.
    /// </summary>
    public long Seed { get; init; } = Environment.TickCount64;

    /// <summary>Milliseconds the crowd rests between frames of its players.</summary>
    public int FrameMilliseconds { get; init; } = 20;

    /// <summary>How long the players wait for the server to announce a Surge before giving up.</summary>
    public TimeSpan WaitForAnnouncement { get; init; } = TimeSpan.FromMinutes(1);

    public const string Usage = """
        Usage: zarvo-sim --surge-players K --server URL [options]
          --surge-players K          register K players and join them to the running or next Surge
          --server URL               the game server's API address (https://, or http:// on this machine),
                                     signing key from ZARVO_SIGNING_KEY
          --type classic|turbo       the game the players play (default classic)
          --seed S                   seed for the players' names, devices and deals
          --frame-ms N               rest between the crowd's frames, milliseconds (default 20)
          --wait-minutes N           how long to wait for an announced Surge (default 1)
        """;

    public static bool Asked(IReadOnlyList<string> args) => args.Contains("--surge-players");

    /// <summary>Reads the command line; throws <see cref="FormatException"/> with a message for the user.</summary>
    public static SurgeOptions Parse(IReadOnlyList<string> args)
    {
        var options = new SurgeOptions();
        string? server = null;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Moves the loop's own index, so the value is not read as an option afterwards: for
            // "--seed 7" at index 0 it returns index 1, and the loop goes on at 2. It takes
            // whatever comes next, even another option's name, and leaves the refusal to the
            // value's own check.
            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException($"{name} needs a value.");
            switch (name)
            {
                case "--surge-players": options = options with { Players = Whole(name, Value(), 1, 100_000) }; break;
                case "--server": server = Value(); break;
                case "--type":
                    options = options with
                    {
                        GameType = Value().ToLowerInvariant() switch
                        {
                            "classic" => Enums.GameType.Classic,
                            "turbo" => Enums.GameType.Turbo,
                            _ => throw new FormatException("--type is classic or turbo."),
                        },
                    };
                    break;
                case "--seed":
                    // Unlike the options read through Whole, a seed may be negative.
                    options = options with { Seed = long.TryParse(Value(), CultureInfo.InvariantCulture, out var s) ? s : throw new FormatException("--seed needs a whole number.") };
                    break;
                case "--frame-ms": options = options with { FrameMilliseconds = Whole(name, Value(), 1, 1000) }; break;
                // With 0, a bot gives up at the first answer that brings no Surge, without a
                // retry.
                case "--wait-minutes": options = options with { WaitForAnnouncement = TimeSpan.FromMinutes(Whole(name, Value(), 0, 10_080)) }; break;
                default: throw new FormatException($"Unknown option {name}.");
            }
        }
        // Checked after the loop, so the options may come in any order.
        if (server == null) throw new FormatException("--surge-players needs --server URL.");
        return options with { Server = ApiAddress(server) };
    }

    /// <summary>The server's API address; a bare server address gets "api/".</summary>
    public static Uri ApiAddress(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var address))
            throw new FormatException($"--server needs an absolute address, not '{text}'.");
        // An address with only a host has the path "/" and gains "api/"; one that already names a
        // path is kept as given.
        if (address.AbsolutePath is "" or "/")
            address = new Uri(address, "api/");
        try
        {
            ApiSettings.CheckAddress(address);
        }
        catch (ArgumentException e)
        {
            // Parse promises FormatException for bad input, so the address check's own exception
            // type is translated here.
            throw new FormatException(e.Message);
        }
        return address;
    }

    /// <summary>
    /// Both bounds are inclusive. NumberStyles.None accepts digits alone, so "+5", " 5" and "1,000"
    /// are refused, and a number too large for an int fails with the same message.
    /// </summary>
    private static int Whole(string name, string text, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? n : throw new FormatException($"{name} needs a whole number from {min} to {max}.");
}
