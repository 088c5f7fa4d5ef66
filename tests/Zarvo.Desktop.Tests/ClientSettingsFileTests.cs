
/*
 * Checks how ClientSettingsFile turns a flag, an environment key and a JSON file into server
 * settings, and how it reads the addresses and names the screens use. Each case works in a
 * temporary folder of its own: File writes the settings there, then Resolve or ReadScreenSettings
 * reads them. Values that cannot be used must end in a FormatException whose message tells which
 * one is at fault.
 */
namespace Zarvo.Desktop.Tests;

public sealed class ClientSettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, every InlineData row included, so a case starts
    /// with no settings file and Dispose removes only its own folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("zarvo-settings-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// This name hides System.IO.File inside the class, hence the full name in the call. A second
    /// call replaces the earlier settings.
    /// </summary>
    private void File(string json) => System.IO.File.WriteAllText(Path.Combine(folder, ClientSettingsFile.FileName), json);

    /// <summary>
    /// The environment is passed in as a lookup that knows only the key variable, so the process's
    /// real variables play no part. A null flag or key stands for one that was not given.
    /// </summary>
    private Zarvo.Server.ApiSettings? Resolve(string? flag, string? key) =>
        ClientSettingsFile.Resolve(flag, name => name == ClientSettingsFile.KeyVariable ? key : null, folder);

    /// <summary>
    /// A key alone is not an error: the result is null, not an exception.
    /// </summary>
    [Fact]
    public void Without_an_address_there_is_no_server() => Assert.Null(Resolve(null, "key"));

    /// <summary>
    /// Plain HTTP is accepted for the local machine, by number or by name. The second row also
    /// shows that a missing final slash is added; without it, a relative address resolved against
    /// the base would replace "api" instead of going below it.
    /// </summary>
    [Theory]
    [InlineData("https://zarvo.example/api/", "https://zarvo.example/api/")]
    [InlineData("http://127.0.0.1:5080/api", "http://127.0.0.1:5080/api/")]
    [InlineData("http://localhost:5080/api/", "http://localhost:5080/api/")]
    public void A_safe_address_with_a_key_from_the_environment_is_used(string flag, string address)
    {
        var settings = Resolve(flag, "k3y");
        Assert.Equal(address, settings!.ApiAddress.AbsoluteUri);
        Assert.Equal("k3y", settings.SigningKey);
        // Settings may be printed, so their text must leave the signing key out.
        Assert.DoesNotContain("k3y", settings.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The last row has a usable address but no key, and the message must name the variable to set.
    /// </summary>
    [Theory]
    [InlineData("http://zarvo.example/api/", "k", "plain HTTP")]
    [InlineData("not an address", "k", "not an address")]
    [InlineData("https://zarvo.example/api/", null, "ZARVO_SIGNING_KEY")]
    public void An_unsafe_or_incomplete_server_is_refused_with_a_reason(string flag, string? key, string reason)
    {
        var error = Assert.Throws<FormatException>(() => Resolve(flag, key));
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void The_settings_file_gives_the_address_and_key_and_the_flag_and_environment_win()
    {
        File("""{"serverAddress": "https://file.example/api/", "signingKey": "from-file"}""");
        // With neither flag nor variable, both values come from the file; when given, the flag
        // replaces the address and the variable replaces the key.
        Assert.Equal(("https://file.example/api/", "from-file"), Pair(Resolve(null, null)));
        Assert.Equal(("https://flag.example/api/", "from-env"), Pair(Resolve("https://flag.example/api/", "from-env")));
    }

    [Fact]
    public void The_settings_file_may_name_the_connectivity_probe()
    {
        File("""{"serverAddress": "https://file.example/api/", "signingKey": "k", "probeAddress": "https://probe.example/"}""");
        Assert.Equal("https://probe.example/", Resolve(null, null)!.ProbeAddress!.AbsoluteUri);

        // The server address and key are still good here, so the probe address alone makes Resolve
        // throw.
        File("""{"serverAddress": "https://file.example/api/", "signingKey": "k", "probeAddress": "file:///etc/passwd"}""");
        Assert.Contains("probe", Assert.Throws<FormatException>(() => Resolve(null, null)).Message);
    }

    /// <summary>
    /// Assert.Throws accepts only the exact type, so a JSON parser's own exception must not get
    /// through.
    /// </summary>
    [Fact]
    public void A_damaged_settings_file_is_reported()
    {
        File("{ not json");
        Assert.Contains("cannot be read", Assert.Throws<FormatException>(() => Resolve(null, null)).Message);
    }

    /// <summary>
    /// An empty json argument means no file is written at all. Blank values count as missing, so a
    /// retailer of two spaces gives the default, and spaces around an address are trimmed. The
    /// Facebook app id has no default and stays null.
    /// </summary>
    [Theory]
    [InlineData("", "https://zarvo.example/download", "support@zarvo.example", "payout@zarvo.example", "https://zarvo.example/?invite=", "Amazon.de", null)]
    [InlineData("""{"storePageAddress": "https://store.example/zarvo"}""", "https://store.example/zarvo", "support@zarvo.example", "payout@zarvo.example",
        "https://zarvo.example/?invite=", "Amazon.de", null)]
    [InlineData("""{"supportEmailAddress": " help@game.example ", "payoutEmailAddress": "money@game.example", "retailerName": "Amazon.co.uk"}""",
        "https://zarvo.example/download", "help@game.example", "money@game.example", "https://zarvo.example/?invite=", "Amazon.co.uk", null)]
    [InlineData("""{"invitationAddress": "https://join.example/?invite=", "facebookAppId": "1234567890"}""", "https://zarvo.example/download",
        "support@zarvo.example", "payout@zarvo.example", "https://join.example/?invite=", "Amazon.de", "1234567890")]
    [InlineData("""{"storePageAddress": "", "retailerName": "  ", "facebookAppId": ""}""", "https://zarvo.example/download", "support@zarvo.example",
        "payout@zarvo.example", "https://zarvo.example/?invite=", "Amazon.de", null)]
    public void The_settings_file_gives_the_screens_their_addresses_and_names_with_defaults_for_missing_keys(string json, string store, string support,
        string payout, string invitation, string retailer, string? facebookAppId)
    {
        if (json.Length > 0) File(json);
        var read = ClientSettingsFile.ReadScreenSettings(folder);
        Assert.Equal((store, support, payout, invitation, retailer, facebookAppId),
            (read.Menu.StorePageAddress, read.Account.SupportEmailAddress, read.Account.PayoutEmailAddress, read.Account.InvitationAddress,
                read.Account.RetailerName, read.FacebookAppId));
    }

    /// <summary>
    /// An email setting must be a bare address: a query such as "?cc=" could add a recipient to a
    /// mail link, and a display name with angle brackets is refused too.
    /// </summary>
    [Theory]
    [InlineData("""{"storePageAddress": "file:///usr/bin/xterm"}""", "store page")]
    [InlineData("""{"invitationAddress": "not an address"}""", "invitation")]
    [InlineData("""{"supportEmailAddress": "help@game.example?cc=other@example.com"}""", "support")]
    [InlineData("""{"payoutEmailAddress": "Money <money@game.example>"}""", "payout")]
    [InlineData("""{"supportEmailAddress": "no-at-sign"}""", "support")]
    public void A_screen_setting_that_cannot_be_used_is_refused_with_its_name(string json, string name)
    {
        File(json);
        Assert.Contains(name, Assert.Throws<FormatException>(() => ClientSettingsFile.ReadScreenSettings(folder)).Message);
    }

    /// <summary>
    /// With only an app id, the public Facebook addresses apply. The token address is built under
    /// the graph address, which first gets its final slash: ".../graph" becomes ".../graph/" and
    /// then ".../graph/oauth/access_token".
    /// </summary>
    [Theory]
    [InlineData("""{"facebookAppId": "42"}""", "https://www.facebook.com/v19.0/dialog/oauth", "https://graph.facebook.com/v19.0/",
        "https://graph.facebook.com/v19.0/oauth/access_token")]
    [InlineData("""{"facebookAppId": "42", "facebookSignInAddress": "http://127.0.0.1:5000/dialog/oauth", "facebookGraphAddress": "http://127.0.0.1:5000/graph"}""",
        "http://127.0.0.1:5000/dialog/oauth", "http://127.0.0.1:5000/graph/", "http://127.0.0.1:5000/graph/oauth/access_token")]
    public void Facebook_signs_in_where_the_settings_say_and_exchanges_its_code_under_the_graph(string json, string signIn, string graph, string token)
    {
        File(json);
        var facebook = ClientSettingsFile.ReadScreenSettings(folder).Facebook!;
        Assert.Equal(("42", signIn, graph, token),
            (facebook.AppId, facebook.AuthorizeAddress.AbsoluteUri, facebook.GraphAddress.AbsoluteUri, facebook.TokenAddress.AbsoluteUri));
    }

    [Theory]
    [InlineData("""{"facebookAppId": "42", "facebookGraphAddress": "http://graph.example/"}""", "Facebook graph")]
    [InlineData("""{"facebookAppId": "42", "facebookSignInAddress": "file:///etc/passwd"}""", "Facebook sign-in")]
    public void A_facebook_address_that_would_send_tokens_in_the_clear_is_refused_with_its_name(string json, string name)
    {
        File(json);
        Assert.Contains(name, Assert.Throws<FormatException>(() => ClientSettingsFile.ReadScreenSettings(folder)).Message);
    }

    /// <summary>
    /// Joins address and key so that one assertion compares both; it expects settings that are not
    /// null.
    /// </summary>
    private static (string, string) Pair(Zarvo.Server.ApiSettings? s) => (s!.ApiAddress.AbsoluteUri, s.SigningKey);
}
