namespace Zarvo.GameServer.Settings;

/// <summary>
/// Every setting of the game server, bound from the "Zarvo" section of the configuration
/// (appsettings.json, environment variables such as Zarvo__SigningKey, command-line flags).
/// </summary>
public sealed class ServerSettings
{
    public const string SectionName = "Zarvo";

    /// <summary>The request-signing key shared with the clients. Required; there is no default.</summary>
    public string SigningKey { get; set; } = "";

    /// <summary>SQLite database file. Relative paths are taken inside <see cref="DataFolder"/>.</summary>
    public string Database { get; set; } = "zarvo.db";

    /// <summary>When set, the server uses this PostgreSQL database instead of the SQLite file.</summary>
    public string? PostgreSql { get; set; }

    /// <summary>
    /// How many server instances share the PostgreSQL database. Each pools at most its share of the
    /// connections the database allows, so all of them together never meet "too many clients".
    /// </summary>
    public int PostgreSqlInstances { get; set; } = 1;

    /// <summary>The health check fails when the SQLite file's disk has less free space than this.</summary>
    public int MinimumFreeDiskMegabytes { get; set; } = 64;

    /// <summary>How old the dashboard statistics may be; the housekeeping counts them anew after this.</summary>
    public int StatisticsSeconds { get; set; } = 60;

    /// <summary>Folder for the SQLite file; the user's local data folder (…/zarvo-server) when empty.</summary>
    public string DataFolder { get; set; } = "";

    public string DataFolderOrDefault() => string.IsNullOrWhiteSpace(DataFolder)
        ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "zarvo-server")
        : DataFolder;

    /// <summary>IANA time zone that decides days, weeks, months and the event schedule.</summary>
    public string TimeZone { get; set; } = "Europe/Copenhagen";

    public int MinimumApiVersion { get; set; } = WireValues.ApiVersion;

    /// <summary>Unix seconds until which the server is in maintenance; 0 for none.</summary>
    public long MaintenanceUntilTimestamp { get; set; }

    /// <summary>How far a signed timestamp may lie from the server's clock, either side.</summary>
    public int SignatureWindowSeconds { get; set; } = 120;

    public int MaxBodyBytes { get; set; } = 64 * 1024;

    public int TokenLifetimeDays { get; set; } = 90;

    /// <summary>PBKDF2-SHA256 iterations for new password hashes (OWASP 2023: 600,000).</summary>
    public int PasswordIterations { get; set; } = 600_000;

    /// <summary>The one low iteration count allowed, for test and load runs that make many accounts.</summary>
    public const int TestIterations = 1000;

    public int LoginFailuresPerAccount { get; set; } = 5;
    public int LoginFailuresPerAddress { get; set; } = 20;
    public int LoginFailureWindowMinutes { get; set; } = 10;

    /// <summary>Logins allowed per account and per client address in that window, whether they succeed or not.</summary>
    public int LoginsPerAccount { get; set; } = 20;
    public int LoginsPerAddress { get; set; } = 60;

    /// <summary>Registrations allowed per client address and in all, per minute (a load run on loopback raises both).</summary>
    public int RegistrationsPerAddressPerMinute { get; set; } = 5;
    public int RegistrationsPerMinute { get; set; } = 120;

    /// <summary>Registrations allowed per minute from one network (an IPv4 /24, an IPv6 /64); 0 for four times the per-address limit.</summary>
    public int RegistrationsPerNetworkPerMinute { get; set; }

    /// <summary>
    /// The share (percent) of <see cref="RegistrationsPerMinute"/> kept for networks that have not registered in the last
    /// minute, so a few busy networks cannot use up the limit for everyone else.
    /// </summary>
    public int RegistrationsReservedPercent { get; set; } = 25;

    public int RegistrationsPerNetworkOrDefault() =>
        RegistrationsPerNetworkPerMinute > 0 ? RegistrationsPerNetworkPerMinute : (int)Math.Min(int.MaxValue, RegistrationsPerAddressPerMinute * 4L);

    /// <summary>Password hashes computed at once; 0 for half the processors (at least one).</summary>
    public int PasswordHashConcurrency { get; set; }

    /// <summary>Requests that may wait for a hashing slot; further ones are answered 503 at once.</summary>
    public int PasswordHashQueue { get; set; } = 64;

    /// <summary>Places of that queue kept for client addresses that have no hashing waiting already.</summary>
    public int PasswordHashQueueReserved { get; set; } = 16;

    public int PasswordHashConcurrencyOrDefault() =>
        PasswordHashConcurrency > 0 ? PasswordHashConcurrency : Math.Max(1, Environment.ProcessorCount / 2);

    public int ResetLinkLifetimeMinutes { get; set; } = 60;

    /// <summary>
    /// Address the reset links in mails point at, e.g. https://zarvo.example. Required when mail is
    /// delivered; a server that only keeps its outbox links to its own listening address.
    /// </summary>
    public string PublicBaseUrl { get; set; } = "";

    public int GamesPerDay { get; set; } = 10;

    /// <summary>
    /// How far an account's League game time may run ahead of the time since its last counted game (clocks and
    /// rounding to seconds; a game starts only once the one before is answered).
    /// </summary>
    public int LeaguePaceSlackSeconds { get; set; } = 10;
    public int InviteBonusGames { get; set; } = 5;

    /// <summary>League points per point type value (placings and bonuses).</summary>
    public Dictionary<string, int> Points { get; set; } = new()
    {
        ["1"] = 10, ["2"] = 5, ["3"] = 2, ["4"] = 0,
        ["11"] = 10, ["12"] = 5, ["13"] = 2, ["14"] = 0,
        ["1000"] = 3, ["1001"] = 2, ["1002"] = 2, ["1003"] = 4,
        ["3001"] = 0,
    };

    /// <summary>Local start times of the daily Surge events, "HH:mm" separated by commas; empty for none.</summary>
    public string EventTimes { get; set; } = "12:00,20:30";
    public int EventMinutes { get; set; } = 30;
    public string EventPrizeDistribution { get; set; } = "500,300,200";
    public int EventType { get; set; } = WireValues.SurgeEventType;
    public string EventTitle { get; set; } = "Surge";
    public string EventSubtitle { get; set; } = "Win the prize pool";

    /// <summary>
    /// When set, the server announces one extra Surge at start-up, starting this many minutes later (a
    /// fraction of a minute counts to the second), so a Surge can be tried at once; it lasts
    /// <see cref="SurgeMinutes"/> (else <see cref="EventMinutes"/>).
    /// </summary>
    public double? SurgeInMinutes { get; set; }
    public int? SurgeMinutes { get; set; }

    public int WinnersDays { get; set; } = 30;

    /// <summary>Facebook token check address (a debug_token style endpoint); Facebook sign-in is refused when empty.</summary>
    public string FacebookTokenCheckUrl { get; set; } = "";
    /// <summary>App access token sent with the token check ("app id|app secret").</summary>
    public string FacebookAppToken { get; set; } = "";

    /// <summary>This server's Facebook app id: only tokens issued to it are taken. Empty: the id part of <see cref="FacebookAppToken"/>.</summary>
    public string FacebookAppId { get; set; } = "";

    /// <summary>
    /// The network's profile address (a /me style endpoint) asked for the e-mail of a Facebook sign-up;
    /// when empty, such an account is made without an e-mail.
    /// </summary>
    public string FacebookProfileUrl { get; set; } = "";

    public string FacebookAppIdOrDefault() =>
        FacebookAppId.Trim() is { Length: > 0 } id ? id : FacebookAppToken.Split('|', 2) is [var fromToken, _] ? fromToken.Trim() : "";

    public string SmtpHost { get; set; } = "";
    public int SmtpPort { get; set; } = 25;
    public string MailFrom { get; set; } = "noreply@zarvo.invalid";

    /// <summary>How often a mail that fails for now is tried before it is dropped.</summary>
    public int MailAttempts { get; set; } = 8;

    /// <summary>Mail not delivered within this many hours is dropped (a reset link goes with its link's expiry).</summary>
    public int MailLifetimeHours { get; set; } = 72;

    /// <summary>Without an SMTP host, queued mails are written into this folder as .eml files (a server on one machine).</summary>
    public string MailFolder { get; set; } = "";

    /// <summary>
    /// Behind a reverse proxy: take the client address from X-Forwarded-For, sent by one of the
    /// <see cref="ProxyAddresses"/> only, so the limits per address see the players, not the proxy.
    /// </summary>
    public bool BehindProxy { get; set; }

    /// <summary>
    /// The proxies whose forwarded headers are believed, as addresses or networks ("10.0.0.5, 10.1.0.0/16")
    /// separated by commas; empty: a proxy on this machine (loopback) only.
    /// </summary>
    public string ProxyAddresses { get; set; } = "";

    public IEnumerable<string> ProxyAddressList() =>
        ProxyAddresses.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Connections the server keeps open at once; further ones are closed as they come, so a flood of idle
    /// connections cannot take every descriptor (the runtime aborts when it has none left). 0: three quarters of
    /// the descriptors the process has left at start, less 50 for the database, logs and outgoing calls
    /// (4000 where the limit is not known).
    /// </summary>
    public int MaxConnections { get; set; }

    public int MaxConnectionsOrDefault()
    {
        if (MaxConnections > 0)
            return MaxConnections;
        return DescriptorsLeft() is { } left ? (int)Math.Clamp(left * 3 / 4 - 50, 16, 1_000_000) : 4000;
    }

    /// <summary>The descriptors this process may still open (its soft limit less those open now), as Linux reports them; null elsewhere.</summary>
    private static long? DescriptorsLeft()
    {
        const string limits = "/proc/self/limits";
        const string open = "/proc/self/fd";
        if (!File.Exists(limits) || !Directory.Exists(open))
            return null;
        foreach (var line in File.ReadLines(limits))
        {
            if (!line.StartsWith("Max open files", StringComparison.Ordinal))
                continue;
            var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length == 0 || !long.TryParse(fields[0], System.Globalization.CultureInfo.InvariantCulture, out var soft))
                return null;
            return soft - Directory.GetFileSystemEntries(open).Length;
        }
        return null;
    }

    /// <summary>Connections switched to another protocol (WebSockets) kept open at once.</summary>
    public int MaxUpgradedConnections { get; set; } = 100;

    /// <summary>How long a connection may stay open with no request before the server closes it.</summary>
    public int IdleConnectionSeconds { get; set; } = 30;

    /// <summary>Requests one client address may make per minute (a token bucket refilled each second); further ones get 429.</summary>
    public int RequestsPerAddressPerMinute { get; set; } = 1200;

    /// <summary>
    /// When set, GET /metrics answers the server's figures in the Prometheus text format to a request that
    /// carries "Authorization: Bearer" and this key (the scraper's setting); without it there is no such path.
    /// </summary>
    public string MetricsKey { get; set; } = "";

    /// <summary>Seconds between runs of the background work (closing events, medals, mail).</summary>
    public int HousekeepingSeconds { get; set; } = 5;

    public IEnumerable<string> EventStartTimes() =>
        EventTimes.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Checks the settings and names the first problem, or null when they are usable.</summary>
    public string? Problem()
    {
        if (string.IsNullOrWhiteSpace(SigningKey))
            return "the signing key (Zarvo:SigningKey) is not set";
        (bool Bad, string Message)[] ranges =
        [
            (SignatureWindowSeconds is < 1 or > 3600, "Zarvo:SignatureWindowSeconds must be between 1 and 3600"),
            (PasswordIterations < 100_000 && PasswordIterations != TestIterations, "Zarvo:PasswordIterations must be at least 100000"),
            (MaxBodyBytes is < 1024 or > 1024 * 1024, "Zarvo:MaxBodyBytes must be between 1024 and 1048576"),
            (TokenLifetimeDays is < 1 or > 3650, "Zarvo:TokenLifetimeDays must be between 1 and 3650"),
            (LoginFailuresPerAccount < 1 || LoginFailuresPerAddress < 1 || LoginFailureWindowMinutes < 1,
                "Zarvo:LoginFailuresPerAccount, LoginFailuresPerAddress and LoginFailureWindowMinutes must be at least 1"),
            (LoginsPerAccount < 1 || LoginsPerAddress < 1, "Zarvo:LoginsPerAccount and Zarvo:LoginsPerAddress must be at least 1"),
            (PasswordHashQueueReserved < 0 || PasswordHashQueueReserved > PasswordHashQueue,
                "Zarvo:PasswordHashQueueReserved must be between 0 and Zarvo:PasswordHashQueue"),
            (RegistrationsPerAddressPerMinute < 1 || RegistrationsPerMinute < 1,
                "Zarvo:RegistrationsPerAddressPerMinute and Zarvo:RegistrationsPerMinute must be at least 1"),
            (RegistrationsPerNetworkPerMinute < 0 || RegistrationsReservedPercent is < 0 or > 90,
                "Zarvo:RegistrationsPerNetworkPerMinute must not be negative and Zarvo:RegistrationsReservedPercent must be between 0 and 90"),
            (PasswordHashConcurrency is < 0 or > 1024 || PasswordHashQueue is < 0 or > 100_000,
                "Zarvo:PasswordHashConcurrency must be between 0 and 1024 and Zarvo:PasswordHashQueue between 0 and 100000"),
            (ResetLinkLifetimeMinutes is < 1 or > 10_080, "Zarvo:ResetLinkLifetimeMinutes must be between 1 and 10080"),
            (PublicBaseUrl.Length > 0 && !(Uri.TryCreate(PublicBaseUrl, UriKind.Absolute, out var publicBase)
                                          && publicBase.Scheme is "https" or "http" && publicBase.Query.Length == 0),
                "Zarvo:PublicBaseUrl must be an absolute http or https address"),
            (!string.IsNullOrWhiteSpace(SmtpHost) && PublicBaseUrl.Length == 0,
                "Zarvo:PublicBaseUrl must be set when Zarvo:SmtpHost delivers mail (reset links point at it)"),
            (GamesPerDay is < 0 or > 1_000_000_000 || InviteBonusGames < 0, "Zarvo:GamesPerDay and Zarvo:InviteBonusGames must not be negative"),
            (LeaguePaceSlackSeconds is < 0 or > 1_000_000_000, "Zarvo:LeaguePaceSlackSeconds must be between 0 and 1000000000"),
            (EventMinutes is < 1 or > 1440, "Zarvo:EventMinutes must be between 1 and 1440"),
            (EventType < 1, "Zarvo:EventType must be positive"),
            (SurgeInMinutes is not null and not (>= 0 and <= 10_080), "Zarvo:SurgeInMinutes must be between 0 and 10080"),
            (SurgeMinutes is < 1 or > 1440, "Zarvo:SurgeMinutes must be between 1 and 1440"),
            (WinnersDays is < 1 or > 3650, "Zarvo:WinnersDays must be between 1 and 3650"),
            (!string.IsNullOrWhiteSpace(FacebookTokenCheckUrl) && FacebookAppIdOrDefault().Length == 0,
                "Zarvo:FacebookAppId (or Zarvo:FacebookAppToken as \"id|secret\") must be set when Zarvo:FacebookTokenCheckUrl is"),
            (MailAttempts is < 1 or > 100 || MailLifetimeHours is < 1 or > 720,
                "Zarvo:MailAttempts must be between 1 and 100 and Zarvo:MailLifetimeHours between 1 and 720"),
            (SmtpPort is < 1 or > 65535, "Zarvo:SmtpPort must be a port number"),
            (MaxConnections is < 0 or > 1_000_000 || MaxUpgradedConnections is < 0 or > 1_000_000,
                "Zarvo:MaxConnections must be between 0 and 1000000 and Zarvo:MaxUpgradedConnections between 0 and 1000000"),
            (IdleConnectionSeconds is < 1 or > 3600, "Zarvo:IdleConnectionSeconds must be between 1 and 3600"),
            (RequestsPerAddressPerMinute is < 1 or > 100_000_000, "Zarvo:RequestsPerAddressPerMinute must be between 1 and 100000000"),
            (HousekeepingSeconds is < 1 or > 86_400, "Zarvo:HousekeepingSeconds must be between 1 and 86400"),
            (PostgreSqlInstances is < 1 or > 1000, "Zarvo:PostgreSqlInstances must be between 1 and 1000"),
            (MinimumFreeDiskMegabytes is < 0 or > 1_000_000, "Zarvo:MinimumFreeDiskMegabytes must be between 0 and 1000000"),
            (StatisticsSeconds is < 1 or > 86_400, "Zarvo:StatisticsSeconds must be between 1 and 86400"),
            (!EventPrizeDistribution.Split(',').All(p => long.TryParse(p.Trim(), out var kroner) && kroner >= 0),
                "Zarvo:EventPrizeDistribution must be whole kroner separated by commas"),
        ];
        foreach (var (bad, message) in ranges)
        {
            if (bad)
                return message;
        }
        foreach (var proxy in ProxyAddressList())
        {
            if (!System.Net.IPAddress.TryParse(proxy, out _) && !System.Net.IPNetwork.TryParse(proxy, out _))
                return $"Zarvo:ProxyAddresses has an unreadable address '{proxy}'";
        }
        foreach (var time in EventStartTimes())
        {
            if (!TimeOnly.TryParseExact(time, "HH:mm", out _))
                return $"Zarvo:EventTimes has an unreadable time '{time}'";
        }
        foreach (var key in Points.Keys)
        {
            if (!int.TryParse(key, out var pointType) || !WireValues.IsPointType(pointType))
                return $"Zarvo:Points names an unknown point type '{key}'";
        }
        try
        {
            TimeZoneInfo.FindSystemTimeZoneById(TimeZone);
        }
        catch (TimeZoneNotFoundException)
        {
            return $"Zarvo:TimeZone '{TimeZone}' is not known";
        }
        return null;
    }
}
