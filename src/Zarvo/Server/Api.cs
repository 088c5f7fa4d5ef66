using System.Collections.Immutable;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Zarvo.Content;
using Zarvo.Model;
using Zarvo.Device;
using Zarvo.Host;

namespace Zarvo.Server;

/// <summary>
/// The request pipeline of one host's server client (<see cref="ClientSession"/>). Each <see cref="SendMessage"/>
/// is one timed routine on this component: fetch the server's timestamp (three tries), stop on maintenance or a
/// too-old client, sign, send, wait (a POST's time-out counted in frame time), classify, and call back once on the frame loop.
/// </summary>
public sealed class Api : Component
{
    public const string ObjectName = "Api";
    public const string WrongApiVersionPromptName = "WrongApiVersionErrorPrompt";

    /// <summary>Seconds of frame time a POST may take, and the transport limit of every GET.</summary>
    public const float RequestTimeoutSeconds = 10f;

    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(RequestTimeoutSeconds);

    private const string ErrorTrue = "\"error\":true";
    /// <summary>
    /// Server error phrases and the error each stands for, tested in this order: the event and League
    /// problems first, then every other reason the game server refuses with.
    /// </summary>
    public static readonly ImmutableArray<KeyValuePair<string, NetworkErrorType>> ErrorTypeFromJsonMap =
    [
        new("event is closed", NetworkErrorType.EventIsClosed),
        new("event can only be played from one device", NetworkErrorType.EventCanOnlyBePlayedFromOneDevice),
        new("event not found", NetworkErrorType.EventNotFound),
        new("event type is not supported", NetworkErrorType.EventTypeIsNotSupported),
        new("no games left today", NetworkErrorType.NoGamesLeftToday),
        new("event has not started yet", NetworkErrorType.EventNotStarted),
        new("games sent faster than they can be played", NetworkErrorType.GamesSentTooFast),
        new("email already exists", NetworkErrorType.EmailNotUnique),
        new("email invalid", NetworkErrorType.EmailInvalid),
        new("username not unique", NetworkErrorType.UsernameNotUnique),
        new("wrong old password", NetworkErrorType.WrongOldPassword),
        new("email already invited", NetworkErrorType.EmailAlreadyInvited),
        new("too many failed logins", NetworkErrorType.TooManyFailedLogins),
        new("too many logins", NetworkErrorType.TooManyRequests),
        new("too many registrations", NetworkErrorType.TooManyRegistrations),
        new("too many invitations", NetworkErrorType.TooManyInvitations),
        new("too many requests", NetworkErrorType.TooManyRequests),
        new("server busy", NetworkErrorType.ServerBusy),
        new("database unavailable", NetworkErrorType.ServerUnavailable),
        new("maintenance", NetworkErrorType.Maintenance),
        new("invalid signature", NetworkErrorType.SignatureRefused),
        new("Unauthorized", NetworkErrorType.NotLoggedIn),
        new("username must be", NetworkErrorType.UsernameLength),
        new("username mixes", NetworkErrorType.UsernameMixesScripts),
        new("username holds", NetworkErrorType.UsernameNotAllowed),
        new("password must be at least", NetworkErrorType.PasswordTooShort),
        new("password too long", NetworkErrorType.PasswordTooLong),
        new("phone number invalid", NetworkErrorType.PhoneNumberInvalid),
        new("phone number missing", NetworkErrorType.PhoneNumberMissing),
        new("country code invalid", NetworkErrorType.CountryCodeInvalid),
        new("facebook sign-in is not available", NetworkErrorType.FacebookUnavailable),
        new("facebook token not accepted", NetworkErrorType.FacebookNotAccepted),
        new("missing field facebookAccessToken", NetworkErrorType.FacebookNotAccepted),
        new("facebook account already linked", NetworkErrorType.FacebookAlreadyLinked),
        new("balance is zero", NetworkErrorType.NothingToPayOut),
        new("balance changed", NetworkErrorType.BalanceChanged),
        new("impossible game", NetworkErrorType.ResultRefused),
        new("results may only name", NetworkErrorType.ResultRefused),
        new("an entry mark names", NetworkErrorType.ResultRefused),
        new("entries of one game", NetworkErrorType.ResultRefused),
        new("unknown gameType", NetworkErrorType.ResultRefused),
        new("unknown pointType", NetworkErrorType.ResultRefused),
        new("is too long", NetworkErrorType.FieldTooLong),
        new("holds a control character", NetworkErrorType.FieldNotAllowed),
        new("request body", NetworkErrorType.RequestRefused),
        new("malformed JSON", NetworkErrorType.RequestRefused),
        new("Identifier invalid", NetworkErrorType.RequestRefused),
        new("dateString must be", NetworkErrorType.RequestRefused),
        new("field ", NetworkErrorType.RequestRefused),
    ];

    // Null: no server address is set, and every request fails as if the server could not be reached.
    private ApiSettings? settings;

    // The logged-in user of the session this pipeline belongs to: its token signs the requests.
    private UserManager users = null!;


    /// <summary>A pipeline sending to <paramref name="settings"/>, as a surviving object named "Api" on <paramref name="host"/>.</summary>
    internal static Api Make(GameHost host, ApiSettings? settings, UserManager users)
    {
        var node = new Node(ObjectName);
        var api = node.Add<Api>();
        api.settings = settings;
        api.users = users;
        host.KeepAcrossLoads(node);
        return api;
    }

    // ---- sending ----

    /// <summary>Starts one pipeline run and returns at once; the callback runs once on a later frame (never for a too-old client).</summary>
    public void SendMessage(ServerMessage serverMessage, Action<string?, NetworkErrorType> callback)
    {
        ArgumentNullException.ThrowIfNull(serverMessage);
        ArgumentNullException.ThrowIfNull(callback);
        StartRoutine(Run(serverMessage, callback));
    }

    private IEnumerator<Wait> Run(ServerMessage message, Action<string?, NetworkErrorType> callback)
    {
        var retries = 0;
        var timestamp = 0;
        var minimumApiVersion = 0;
        var maintenanceUntilTimestamp = 0;
        var server = settings;
        var timestampUrl = server == null ? null : new Uri(server.ApiAddress, "timestamp");
        while (retries <= 2 && timestamp == 0)
        {
            retries++;
            using var fetch = timestampUrl == null
                ? new UnreachableExchange()
                : Host.Http.Send(new HttpTransportRequest(HttpMethod.Get, timestampUrl, [], Timeout: RequestTimeout));
            // Waited for even when it is over at once, so the callback never runs inside SendMessage.
            yield return Wait.Until(() => fetch.IsDone);
            if (string.IsNullOrEmpty(fetch.Text))
                continue;
            var answer = Wire.Read<TimestampResponse>(fetch.Text);
            if (answer == null)
                continue;
            timestamp = answer.Timestamp;
            minimumApiVersion = answer.MinimumAPIVersion;
            maintenanceUntilTimestamp = answer.MaintenanceUntilTimestamp;
        }

        if (maintenanceUntilTimestamp >= 1)
        {
            callback(null, NetworkErrorType.Maintenance);
            yield break;
        }
        if (Constants.ApiVersion < minimumApiVersion)
        {
            users.LogOut();
            Host.Find(WrongApiVersionPromptName)?.Get<Animator>()?.SetTrigger("open");
            yield break;
        }
        if (timestamp == 0 || server == null)
        {
            callback(null, HasNetNow() ? NetworkErrorType.NoTimestampReturned : NetworkErrorType.NoNet);
            yield break;
        }

        var body = message.Data == null ? null : Encoding.ASCII.GetBytes(Utilities.ToJson(message.Data));
        var headers = GenerateHeaders(timestamp);
        var url = new Uri(server.ApiAddress, message.Url);
        switch (message.Type)
        {
            case ServerMessageType.GetType:
            case ServerMessageType.DeleteType:
            {
                var method = message.Type == ServerMessageType.GetType ? HttpMethod.Get : HttpMethod.Delete;
                using var request = Host.Http.Send(new HttpTransportRequest(method, url, headers, Timeout: RequestTimeout));
                if (!request.IsDone)
                    yield return Wait.Until(() => request.IsDone);
                if (request.Text != null && !request.Text.Contains(ErrorTrue, StringComparison.Ordinal) && request.Error == null)
                    callback(request.Text, NetworkErrorType.NoError);
                else if (RefusalOf(request) is { } refusal)
                    callback(null, refusal);
                else
                    callback(null, HasNetNow() ? NetworkErrorType.ApiCallError : NetworkErrorType.NoNet);
                yield break;
            }
            case ServerMessageType.PostType:
            {
                using var request = Host.Http.Send(new HttpTransportRequest(HttpMethod.Post, url, headers, body ?? []));
                var timer = 0f;
                var timedOut = false;
                while (!request.IsDone)
                {
                    if (timer > RequestTimeoutSeconds)
                    {
                        timedOut = true;
                        break;
                    }
                    timer += Host.DeltaTime;
                    yield return Wait.NextFrame;
                }
                ClassifyPost(request, timedOut, callback);
                yield break;
            }
            default:
                callback(null, NetworkErrorType.ApiCallError);
                yield break;
        }
    }

    private void ClassifyPost(IHttpExchange request, bool timedOut, Action<string?, NetworkErrorType> callback)
    {
        if (!timedOut && RefusalOf(request) is { } refusal)
        {
            callback(request.Text, refusal);
            return;
        }
        if (timedOut || request.Error != null)
        {
            var error = HasNetNow() ? NetworkErrorType.TimeOut : NetworkErrorType.NoNet;
            callback(timedOut ? "timeout" : request.Text ?? "", error);
            return;
        }
        var text = request.Text;
        if (text != null && !text.Contains(ErrorTrue, StringComparison.Ordinal))
        {
            callback(text, NetworkErrorType.NoError);
            return;
        }
        if (text == null)
        {
            callback(null, HasNetNow() ? NetworkErrorType.ApiCallError : NetworkErrorType.NoNet);
            return;
        }
        if (text.Contains("\"need_update_app\"", StringComparison.Ordinal))
        {
            callback(Wire.Read<ErrorClass>(text)?.Text, NetworkErrorType.WrongApiVersion);
            return;
        }
        callback(null, HasNetNow() ? NetworkErrorType.ApiCallError : NetworkErrorType.NoNet);
    }

    /// <summary>
    /// The reason of an answer the server refused with an error status and its refusal record
    /// ({"error":true,"message":...}); null for anything else (no answer, a time-out, a page some proxy sent).
    /// </summary>
    private static NetworkErrorType? RefusalOf(IHttpExchange request)
    {
        if (request.StatusCode < 400 || request.Text is not { } text || !text.Contains(ErrorTrue, StringComparison.Ordinal))
            return null;
        return Wire.Read<ErrorClass>(text) is { Error: true } ? GetErrorTypeFromJson(text, NetworkErrorType.Refused) : null;
    }

    // ---- connectivity ----

    /// <summary>
    /// Asks the probe address and answers at once: true unless the probe request failed on the spot.
    /// Without a probe address the device counts as online.
    /// </summary>
    public void HasNet(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        callback(HasNetNow());
    }

    private bool HasNetNow()
    {
        if (settings?.ProbeAddress is not { } probeAddress)
            return true;
        var probe = Host.Http.Send(new HttpTransportRequest(HttpMethod.Get, probeAddress, [], Timeout: RequestTimeout));
        var failed = probe.IsDone && probe.Error != null;
        return !failed;
    }

    // ---- signing ----

    /// <summary>The headers of a signed request, in sending order.</summary>
    public List<KeyValuePair<string, string>> GenerateHeaders(int timestamp)
    {
        var headers = new List<KeyValuePair<string, string>> { new("key", GenerateServerToken(timestamp)) };
        var token = users.LoggedInUser?.Token;
        if (!string.IsNullOrEmpty(token))
            headers.Add(new("Authorization", "Bearer " + token));
        headers.Add(new("Content-Type", "application/json"));
        headers.Add(new("Accept", "application/json"));
        return headers;
    }

    /// <summary>The signature for one timestamp: SHA-256 of the signing key followed by the timestamp's digits.</summary>
    public string GenerateServerToken(int timestamp) =>
        Sha256Hash((settings?.SigningKey ?? "") + timestamp.ToString(CultureInfo.InvariantCulture));

    /// <summary>Lowercase hexadecimal SHA-256 of the UTF-8 bytes of <paramref name="value"/>.</summary>
    public static string Sha256Hash(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(value)));
    }

    // ---- errors ----

    /// <summary>The text the player reads for an error, in a language of the phrase tables (English by default).</summary>
    public static string ErrorMessage(NetworkErrorType errorType, int languageId = Phrases.EnglishIndex) =>
        ErrorPhrases.Message(errorType, languageId);

    /// <summary>The error whose server phrase <paramref name="json"/> contains (first in map order), else <paramref name="error"/>.</summary>
    public static NetworkErrorType GetErrorTypeFromJson(string? json, NetworkErrorType error)
    {
        if (json == null)
            return error;
        foreach (var (phrase, type) in ErrorTypeFromJsonMap)
        {
            if (json.Contains(phrase, StringComparison.Ordinal))
                return type;
        }
        return error;
    }
}

/// <summary>The exchange of a request that has nowhere to go: over at once, without an answer.</summary>
internal sealed class UnreachableExchange : IHttpExchange
{
    public bool IsDone => true;
    public string? Text => null;
    public string Error => "No server address is set";
    public int StatusCode => 0;
    public bool TimedOut => false;

    public void Dispose() { }
}
