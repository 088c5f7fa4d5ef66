/*
 * Checks ServerSettings.Problem() directly with one bad value at a time, then starts a real host
 * once to show that such a problem stops it. Apply turns the text of each row into a property
 * value by reflection, so a new case needs only a new row.
 */
using Zarvo.GameServer.Settings;

namespace Zarvo.GameServer.Tests;

/// <summary>Unusable settings stop the server at start, naming the setting.</summary>
public sealed class SettingsTests
{
    public static TheoryData<string, string> BadSettings => new()
    {
        { "SigningKey", "" },
        { "SignatureWindowSeconds", "0" },
        { "PasswordIterations", "5000" },
        { "MaxBodyBytes", "100" },
        { "TokenLifetimeDays", "0" },
        { "LoginFailuresPerAccount", "0" },
        { "GamesPerDay", "-1" },
        { "EventMinutes", "0" },
        { "EventTimes", "12:00,25:00" },
        { "EventPrizeDistribution", "500,lots" },
        { "TimeZone", "Mars/Olympus_Mons" },
        { "Points", "7" },
        { "SmtpPort", "70000" },
        { "SmtpHost", "mail.example" },
        { "PublicBaseUrl", "zarvo.example" },
        { "PublicBaseUrl", "ftp://zarvo.example" },
        { "RegistrationsPerMinute", "0" },
        { "RegistrationsPerAddressPerMinute", "0" },
        { "PasswordHashQueue", "-1" },
        { "PostgreSqlInstances", "0" },
        { "MinimumFreeDiskMegabytes", "-1" },
        { "StatisticsSeconds", "0" },
    };

    /// <summary>
    /// Points is a dictionary, so there the value serves as the key. Other names must match a
    /// property exactly, or the lookup gives null and the test throws. Convert.ChangeType cannot
    /// produce nullable types, so a setting such as int? would need its own branch.
    /// </summary>
    private static void Apply(ServerSettings settings, string name, string value)
    {
        if (name == "Points")
        {
            settings.Points[value] = 1;
            return;
        }
        var property = typeof(ServerSettings).GetProperty(name)!;
        property.SetValue(settings, Convert.ChangeType(value, property.PropertyType, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Problem_names_the_unusable_setting(string name, string value)
    {
        var settings = new ServerSettings { SigningKey = "key" };
        // The starting settings must be free of problems, or the message below could stem from
        // something other than the applied value.
        Assert.Null(settings.Problem());
        Apply(settings, name, value);
        var problem = settings.Problem();
        Assert.NotNull(problem);
        Assert.Contains(name == "SigningKey" ? "signing key" : name, problem, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Server_does_not_start_with_an_unusable_setting()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zarvo-server-tests", Guid.NewGuid().ToString("N"));
        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            GameServerHost.StartAsync(folder, "key", s => s.TimeZone = "Nowhere/Else"));
        Assert.Contains("TimeZone", failure.Message, StringComparison.Ordinal);
        // Delete throws when the folder is missing, so the test also relies on the failed start
        // having created it.
        Directory.Delete(folder, recursive: true);
    }
}
