/*
 * Pins the text that passes between client and server, in both directions, by calling the static
 * helpers and the settings constructor directly, with no host or transport. Writing is strict:
 * Utilities.ToJson must match character for character. Reading through Wire is lenient about
 * unknown and missing keys but gives null for a value of the wrong shape. The remaining tests
 * cover how errors are recognised and worded, the request digest, and which server addresses
 * ApiSettings accepts.
 */
using Zarvo.Model;
using Zarvo.Server;

namespace Zarvo.Tests.Server;

public class WireTests
{
    public static TheoryData<object?, string> Values => new()
    {
        { "plain", "\"plain\"" },
        { "q\"b\\s/", "\"q\\\"b\\\\s/\"" },
        { "\b\f\n\r\t", "\"\\b\\f\\n\\r\\t\"" },
        { "\u0001\u001f\u007f", "\"\\u0001\\u001f\\u007f\"" },
        { "Zoë", "\"Zo\\u00eb\"" },
        { "€", "\"\\u20ac\"" },
        { "😀", "\"\\ud83d\\ude00\"" },
        { " ~", "\" ~\"" },
        { 42, "42" },
        { -7L, "-7" },
        { null, "null" },
        { true, "true" },
        { Enums.PaymentMethodType.AmazonGiftCard, "2" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void The_body_writer_escapes_exactly_and_writes_only_ascii(object? value, string written)
    {
        // The writer takes a map, so the value is wrapped under one key and the same wrapping is
        // put around the expected text.
        var json = Utilities.ToJson(new OrderedDictionary<string, object?> { ["v"] = value });

        Assert.Equal("{\"v\":" + written + "}", json);
        // Checks the raw characters as well: anything outside space to tilde, such as a bare line
        // break or ë, fails even if the row's expected text were wrong too.
        Assert.All(json, c => Assert.InRange(c, ' ', '~'));
    }

    [Fact]
    public void The_body_writer_keeps_insertion_order_and_nests_lists_and_maps()
    {
        // The keys z, scores, a, m are deliberately out of alphabetical order, so a writer that
        // sorted them would fail. The empty list and the empty map must still appear, as [] and
        // {}.
        var data = new OrderedDictionary<string, object?>
        {
            ["z"] = 1,
            ["scores"] = new List<OrderedDictionary<string, object?>>
            {
                new() { ["userId"] = 5, ["pointType"] = 1 },
                new() { ["userId"] = 5, ["pointType"] = 1000 },
            },
            ["a"] = new List<object?>(),
            ["m"] = new OrderedDictionary<string, object?>(),
        };

        Assert.Equal("{\"z\":1,\"scores\":[{\"userId\":5,\"pointType\":1},{\"userId\":5,\"pointType\":1000}],\"a\":[],\"m\":{}}",
            Utilities.ToJson(data));
    }

    /// <summary>
    /// Errors without a wording of their own share the unknown-error text. That includes NoError
    /// and NoNet, and also numbers outside the enum such as -3 and 99, which must not throw.
    /// </summary>
    [Theory]
    [InlineData(NetworkErrorType.NoError, "An unknown error occurred.")]
    [InlineData(NetworkErrorType.NoNet, "An unknown error occurred.")]
    [InlineData(NetworkErrorType.NoTimestampReturned, "No connection to the server.\nPlease check your internet connection.")]
    [InlineData(NetworkErrorType.ApiCallError, "Unable to connect to the server.")]
    [InlineData(NetworkErrorType.TimeOut, "Connection to server timed out.")]
    [InlineData(NetworkErrorType.WrongApiVersion, "Wrong app version. Please update the app.")]
    [InlineData(NetworkErrorType.AccountNotFound, "The e-mail address or password is incorrect.")]
    [InlineData(NetworkErrorType.Maintenance, "The server is closed for maintenance. Please try again later.")]
    [InlineData(NetworkErrorType.WrongOldPassword, "The old password is incorrect.")]
    [InlineData(NetworkErrorType.EventCanOnlyBePlayedFromOneDevice,
        "This event can only be played from one device.\nYou already entered this table from another device.")]
    [InlineData(NetworkErrorType.NoGamesLeftToday, "No VUD AVOVUD games left today.")]
    [InlineData(NetworkErrorType.UnknownError, "An unknown error occurred.")]
    [InlineData((NetworkErrorType)(-3), "An unknown error occurred.")]
    [InlineData((NetworkErrorType)99, "An unknown error occurred.")]
    public void Every_error_has_its_message(NetworkErrorType error, string message) => Assert.Equal(message, Api.ErrorMessage(error));

    /// <summary>
    /// The text is searched for known phrases and need not be JSON. The order of the checks
    /// decides, not the position in the text: "no games left today; event is closed" gives
    /// EventIsClosed although the other phrase comes first. Matching is case-sensitive, so "No
    /// Games Left Today" falls through to the fallback passed in. That fallback is ApiCallError for
    /// the null row and TimeOut for the others, which shows that it is handed back unchanged.
    /// </summary>
    [Theory]
    [InlineData("{\"message\":\"event not found\",\"x\":\"no games left today\"}", NetworkErrorType.EventNotFound)]
    [InlineData("no games left today; event is closed", NetworkErrorType.EventIsClosed)]
    [InlineData("event can only be played from one device", NetworkErrorType.EventCanOnlyBePlayedFromOneDevice)]
    [InlineData("event type is not supported", NetworkErrorType.EventTypeIsNotSupported)]
    [InlineData("No Games Left Today", NetworkErrorType.TimeOut)]
    [InlineData("", NetworkErrorType.TimeOut)]
    [InlineData(null, NetworkErrorType.ApiCallError)]
    public void Server_phrases_map_to_error_types_in_order(string? json, NetworkErrorType expected) =>
        Assert.Equal(expected, Api.GetErrorTypeFromJson(json, json == null ? NetworkErrorType.ApiCallError : NetworkErrorType.TimeOut));

    /// <summary>
    /// The fixed digests pin the algorithm and the letter case together, since the comparison is
    /// ordinal and upper-case hex would fail.
    /// </summary>
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    public void The_digest_is_lowercase_hex_sha256(string value, string digest) => Assert.Equal(digest, Api.Sha256Hash(value));

    /// <summary>
    /// ë is the two bytes C3 AB in UTF-8 but the single byte EB in Latin-1, so a digest taken over
    /// another encoding would differ.
    /// </summary>
    [Fact]
    public void The_digest_is_taken_over_utf8_bytes() =>
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData([0xC3, 0xAB])), Api.Sha256Hash("ë"));

    [Fact]
    public void A_user_reads_by_field_name_ignoring_unknown_keys_and_leaving_missing_ones_at_defaults()
    {
        // "Token" with a capital does not match the field, so Token keeps its default: names are
        // case-sensitive. The unknown key holds a nested object, which has to be skipped whole for
        // realMoneyAmount after it to be read. Robot types arrive as numbers, and the repeated 2
        // is kept in its place.
        var user = Wire.Read<User>("{\"id\":4,\"username\":\"Bo\",\"Token\":\"x\",\"robotTypes\":[2,2,1],\"unknown\":{\"a\":[1]},\"realMoneyAmount\":12.5}");

        Assert.NotNull(user);
        Assert.Equal(4, user.Id);
        Assert.Equal("Bo", user.Username);
        Assert.Equal("", user.Token);
        Assert.Equal([Enums.RobotType.Hard, Enums.RobotType.Hard, Enums.RobotType.Medium], user.RobotTypes);
        Assert.Equal(12.5f, user.RealMoneyAmount);
        Assert.False(user.IsAi());
    }

    /// <summary>
    /// A failed read is null, not an exception. One bad field is enough to lose the whole user:
    /// "four" or 1.5 as the id, or a text among the robot types. Cut-off JSON, plain text and valid
    /// JSON that is not an object end the same way.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("42")]
    [InlineData("\"text\"")]
    [InlineData("{\"id\":\"four\"}")]
    [InlineData("{\"id\":1.5}")]
    [InlineData("{\"id\":4")]
    [InlineData("Unauthorized")]
    [InlineData("{\"robotTypes\":[\"x\"]}")]
    public void A_text_that_is_not_a_user_is_a_failed_read(string? text) => Assert.Null(Wire.Read<User>(text));

    [Fact]
    public void A_user_written_and_read_back_keeps_its_wire_fields_only()
    {
        // RobotType and NextSurgeEvent are given values on purpose; left null, their absence after
        // the round trip would prove nothing. The username holds a quote and an umlaut to take the
        // escaping both ways.
        var user = new User
        {
            Id = 9, Username = "Ä\"b", Email = "e@x", Token = "t", RobotType = Enums.RobotType.Easy, DayScore = 3, RealMoneyAmount = 1.25f,
            GamesLeftToday = 2, InviteToken = "inv", RobotTypes = [Enums.RobotType.Hard],
            NextSurgeEvent = new Event { Id = 3, EventType = Enums.GameEventType.SurgeEventWinnerTakesItAll },
        };

        var text = Wire.Write(user);
        var back = Wire.Read<User>(text)!;

        Assert.StartsWith("{\"id\":9,\"username\":", text, StringComparison.Ordinal);
        // The closing quote in the pattern matters: it rules out the key robotType without
        // tripping over robotTypes, which does belong on the wire.
        Assert.DoesNotContain("robotType\"", text, StringComparison.Ordinal);
        Assert.DoesNotContain("nextSurgeEvent", text, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("nextRushEvent", text, StringComparison.OrdinalIgnoreCase);
        Assert.Equal((9, "Ä\"b", "e@x", "t", 3, 1.25f, 2, "inv"),
            (back.Id, back.Username, back.Email, back.Token, back.DayScore, back.RealMoneyAmount, back.GamesLeftToday, back.InviteToken));
        Assert.Equal([Enums.RobotType.Hard], back.RobotTypes);
        Assert.Null(back.RobotType);
        Assert.Null(back.NextSurgeEvent);
    }

    [Fact]
    public void An_event_of_no_type_is_no_next_event_and_local_event_fields_are_not_read()
    {
        // Event type 0 is the server's way of saying there is no event, so after it is set the
        // getter gives null. The true sent for TimeCorrectionHasBeenPrepared must be ignored, as
        // that flag is the client's own.
        var none = Wire.Read<EventResponse>("{\"gameEvent\":{\"id\":5,\"eventType\":0,\"timeCorrectionHasBeenPrepared\":true}}")!;
        var user = new User();
        user.SetNextSurgeEvent(none.GameEvent);

        Assert.Null(user.GetNextSurgeEvent());
        Assert.False(none.GameEvent!.TimeCorrectionHasBeenPrepared);

        // A real type, 1001, passes through the same setter and comes back. The half second in
        // startTime needs a double: a float near 1.77 billion can only step by 128.
        var surge = Wire.Read<EventResponse>("{\"gameEvent\":{\"id\":6,\"eventType\":1001,\"startTime\":1767000000.5,\"prizeDistribution\":\"500,300\"}}")!;
        user.SetNextSurgeEvent(surge.GameEvent);
        Assert.Equal(6, user.GetNextSurgeEvent()!.Id);
        Assert.Equal(1767000000.5, surge.GameEvent!.StartTime);
    }

    [Fact]
    public void Nested_records_and_lists_read_by_the_same_rules()
    {
        // Some members have other names than their keys: score is read into Points, and the
        // winners array into List. Objects left out of the text, here gameEvent and userWinner,
        // stay null.
        var board = Wire.Read<EventScoreboard>(
            "{\"scores\":[{\"user\":{\"id\":2,\"username\":\"A\"},\"score\":30,\"trendType\":1,\"position\":1,\"prize\":500.0}],\"userPosition\":3,\"participantCount\":12}")!;
        var winners = Wire.Read<Winners>("{\"winners\":[{\"userId\":1,\"username\":\"W\",\"gameScore\":12.75,\"ranking\":1}]}")!;

        Assert.Equal((2, 30, Enums.TrendType.Up, 500f), (board.Scores[0].User!.Id, board.Scores[0].Points, board.Scores[0].TrendType, board.Scores[0].Prize));
        Assert.Equal((3, 12), (board.UserPosition, board.ParticipantCount));
        Assert.Null(board.GameEvent);
        Assert.Equal(12.75f, Assert.Single(winners.List).GameScore);
        Assert.Null(winners.UserWinner);
        Assert.Equal(3, Wire.Read<TimestampResponse>("{\"timestamp\":3}")!.Timestamp);
    }

    [Theory]
    [InlineData("http://example.com/api/")]
    [InlineData("http://10.0.0.5:8080/api/")]
    [InlineData("ftp://example.com/api/")]
    public void A_remote_address_must_be_https(string address)
    {
        var refused = Assert.Throws<ArgumentException>(() => new ApiSettings(new Uri(address), ClientHarness.SigningKey));
        Assert.Contains("https://", refused.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(ClientHarness.SigningKey, refused.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Plain http passes only for the loopback forms listed here. The second row also shows a
    /// missing final slash being added: without it, resolving a relative path against the address
    /// would replace "api" instead of continuing after it.
    /// </summary>
    [Theory]
    [InlineData("https://zarvo.example.com/api/", "https://zarvo.example.com/api/")]
    [InlineData("http://127.0.0.1:5080/api", "http://127.0.0.1:5080/api/")]
    [InlineData("http://localhost:5080/api/", "http://localhost:5080/api/")]
    [InlineData("http://[::1]:5080/api/", "http://[::1]:5080/api/")]
    public void Https_and_loopback_addresses_are_accepted(string address, string apiAddress)
    {
        var settings = new ApiSettings(new Uri(address), ClientHarness.SigningKey);

        Assert.Equal(apiAddress, settings.ApiAddress.AbsoluteUri);
        Assert.DoesNotContain(ClientHarness.SigningKey, settings.ToString(), StringComparison.Ordinal);
    }
}
