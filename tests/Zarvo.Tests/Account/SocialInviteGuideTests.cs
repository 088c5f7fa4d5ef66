/*
 * Covers the account page's social side: linking a Facebook account, sharing an invitation,
 * reading an invitation token from the clipboard, and the guide that explains the game. The
 * sign-in tests put a browser-based social network into the host and let it talk to StubProvider
 * on the loopback address, with StubBrowser following the redirects in place of a real browser.
 * That network has to be in place and initialised before the connect frame is used, and its
 * answers come in while the client is pumped. The guide test needs no account page and runs in a
 * bare scene, moving the clock by hand.
 */
using Zarvo.Host;
using Zarvo.Screens.Account;
using Zarvo.Screens.Rankings;

namespace Zarvo.Tests.Account;

public class SocialInviteGuideTests
{
    private static Node Window(HeadlessHost host, string frame) => host.Get(frame).Find("Window")!;

    /// <summary>
    /// The wait matches the other account frames: 0.3 seconds take the connect frame past its
    /// opening before a test taps its OkayButton.
    /// </summary>
    private static void OpenFacebook(HeadlessHost host)
    {
        host.Tap(host.AllActive<AccountView>().Single().Node.Find("Layout/Content/ProfileCard/FacebookRow/FacebookButton")!);
        host.Advance(0.3);
    }

    /// <summary>
    /// Run once with the social network untouched and once after Init; without a provider the
    /// player must see the same message in both states.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_provider_the_facebook_link_says_it_could_not_connect(bool initialised)
    {
        using var client = AccountPageFixture.Offline(AccountPageFixture.OfflineUser(), (page, h) => AccountScreens.Build(page, h, AccountPageFixture.Settings));
        var host = client.Host;
        if (initialised)
        {
            host.SocialNetwork.Init(() => { });
            host.AdvanceFrames(2);
        }
        Assert.Equal(initialised, host.SocialNetwork.IsInitialized);
        OpenFacebook(host);
        host.Tap(Window(host, "ConnectWithFacebookFrame").Find("OkayButton")!);
        host.AdvanceFrames(3);
        Assert.Equal("Could not connect to Facebook", Window(host, "ConnectWithFacebookFrame").Find("ErrorText")!.Require<TextLabel>().Text);
        // An alpha of zero means the waiting sign is hidden again, so the failed attempt does not
        // look as if it were still running.
        Assert.Equal(0f, Window(host, "ConnectWithFacebookFrame").Find("Spinner")!.Require<OpacityGroup>().Alpha);
    }

    [Fact]
    public async Task With_a_provider_the_browser_sign_in_links_the_account_and_the_server_checks_the_token()
    {
        using var provider = new StubProvider();
        var browser = new StubBrowser();
        // The first callback sets up the server, the second the client. The server's token check
        // points at the same stub that issues the token, and its app id and app token must be the
        // stub's constants, or /debug_token answers 400.
        await using var page = await AccountPageFixture.StartAsync(s =>
        {
            s.FacebookTokenCheckUrl = new Uri(provider.Address, "debug_token").AbsoluteUri;
            s.FacebookAppToken = StubProvider.AppToken;
            s.FacebookAppId = StubProvider.AppId;
        }, p =>
        {
            // The stub serves the word "PNG" as its picture, which no decoder could read, so the
            // last argument supplies a 2 by 2 image instead. Replacing the service comes before
            // Init, so that Init runs on the new network.
            p.Host.Services.SocialNetwork = new BrowserSocialNetwork(provider.Settings, browser, p.Host.Log, _ => new PixelImage(2, 2));
            p.Host.SocialNetwork.Init(() => { });
            p.Host.AdvanceFrames(2);
        });
        var host = page.Host;
        OpenFacebook(host);
        var window = Window(host, "ConnectWithFacebookFrame");
        host.Tap(window.Find("OkayButton")!);
        host.Tap(window.Find("OkayButton")!); // a second press while it signs in does nothing
        // The message argument is evaluated after the pump has ended, so a failed run reports what
        // the error label said at that point.
        Assert.True(page.Client.Pump(() => window.Find("MessageText")!.Require<TextLabel>().Text == "Successfully connected to Facebook account"),
            window.Find("ErrorText")!.Require<TextLabel>().Text);
        // One opened address proves that the second press did not start another sign-in.
        Assert.Single(browser.Opened);
        Assert.Contains("state=", browser.Opened[0], StringComparison.Ordinal);
        Assert.Equal(StubProvider.FacebookId, page.Client.Session.UserManager.LoggedInUser!.FacebookId);
        // The list is compared whole, so an extra event, a missing one or a changed order fails.
        var events = ((SocialNetworkBase)host.SocialNetwork).AppEvents.Select(e => e.Name).ToList();
        Assert.Equal(["fb_mobile_complete_registration", "fb_mobile_level_achieved"], events);
        // Once linked, the user's picture takes the place of the Facebook button; it is pumped for
        // separately from the success message.
        Assert.True(page.Client.Pump(() => host.Find("UserImage") != null && host.Find("FacebookButton") == null));
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains(StubProvider.AccessToken, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_refused_sign_in_and_a_forged_answer_are_not_allowed()
    {
        // Deny makes the stub redirect with error=access_denied in place of a code, as when a
        // player declines on the sign-in page.
        using var provider = new StubProvider { Deny = true };
        var browser = new StubBrowser();
        using var client = AccountPageFixture.Offline(AccountPageFixture.OfflineUser(), (page, h) => AccountScreens.Build(page, h, AccountPageFixture.Settings));
        var host = client.Host;
        var social = new BrowserSocialNetwork(provider.Settings, browser, host.Log);
        host.Services.SocialNetwork = social;
        social.Init(() => { });
        host.AdvanceFrames(2);
        OpenFacebook(host);
        var window = Window(host, "ConnectWithFacebookFrame");
        var error = window.Find("ErrorText")!.Require<TextLabel>();
        host.Tap(window.Find("OkayButton")!);
        Assert.True(client.Pump(() => error.Text.Length > 0));
        Assert.Equal("Not allowed to connect to Facebook (login result)", error.Text);

        // An answer that did not come from this sign-in (another state) is refused, and no token is taken. This
        // browser never visits the provider, so the forged answer is the only one the listener gets.
        using var unvisited = new BrowserSocialNetwork(provider.Settings, new RecordingUrlOpener(), host.Log);
        var results = new List<SocialResult>();
        unvisited.LogInWithReadPermissions(ConnectWithFacebookMenu.ReadPermissions, results.Add);
        // PendingRedirect is read after the login call, which is what sets the listener waiting.
        // The request carries "code-1", the very code the stub hands out, so the foreign state is
        // what must get it refused.
        using (var http = new HttpClient())
            await http.GetAsync(new Uri(unvisited.PendingRedirect!, "?code=code-1&state=forged"));
        // This network is not the host's service, so the test calls DeliverAnswers itself on each
        // round until the callback has filled the results.
        Assert.True(client.Pump(() =>
        {
            unvisited.DeliverAnswers();
            return results.Count > 0;
        }));
        Assert.NotEqual("", results[0].Error);
        Assert.Null(unvisited.CurrentAccessToken);
    }

    [Fact]
    public void The_invitation_is_copied_as_a_link_or_mailed_with_the_share_text()
    {
        using var client = AccountPageFixture.Offline(AccountPageFixture.OfflineUser(), (page, h) => AccountScreens.Build(page, h, AccountPageFixture.Settings));
        var host = client.Host;
        host.Tap(host.Get("InviteButton"));
        host.Advance(0.3);
        var window = Window(host, "InviteFrame");
        // Finds the toggle again at each call, so the answer reflects the state after the latest
        // tap.
        Toggle Lit(string name) => window.Find(name)!.Require<Toggle>();
        // The language the link is in shows lit from the start: English.
        Assert.True(Lit("EnglishToggle").IsOn);
        Assert.True(window.Find("EnglishToggle/Checkmark")!.ActiveSelf);
        Assert.False(Lit("DanishToggle").IsOn);
        host.Tap(window.Find("DanishToggle")!);
        // Tapped again, the chosen language stays chosen.
        host.Tap(window.Find("DanishToggle")!);
        Assert.True(Lit("DanishToggle").IsOn);
        Assert.False(Lit("EnglishToggle").IsOn);
        var menu = host.Get("InviteFrame").Require<InviteNewPlayerMenu>();
        var share = menu.ShareText()!;
        // The link's value is a two-letter language code followed directly by the user's token:
        // "da" and "0123456789abcdef" give "da0123456789abcdef". The share text is the invitation
        // in the chosen language, a space, and this link.
        Assert.EndsWith(" https://zarvo.test/?invite=da0123456789abcdef", share, StringComparison.Ordinal);
        Assert.StartsWith(menu.DanishInvitationString, share, StringComparison.Ordinal);
        Assert.Equal(share, window.Find("Preview/PreviewText")!.Require<TextLabel>().Text);

        host.Tap(window.Find("CopyLinkButton")!);
        // Copying takes the link alone, whereas the mail below carries the whole share text.
        Assert.Equal("https://zarvo.test/?invite=da0123456789abcdef", host.Clipboard.GetText());
        host.Tap(window.Find("ShareByEmailButton")!);
        var mail = Assert.Single(((RecordingUrlOpener)host.UrlOpener).Opened);
        Assert.StartsWith("mailto:?subject=ZARVO%20Invitation&body=", mail, StringComparison.Ordinal);
        // The body is percent-escaped, so splitting at "&body=" leaves it in one piece, and
        // unescaping must give back the share text exactly, Danish letters included.
        Assert.Equal(share, Uri.UnescapeDataString(mail.Split("&body=")[1]));

        // Switching back has to change both the link's code, from "da" to "en", and the lit
        // toggle, so that text and toggles agree.
        host.Tap(window.Find("EnglishToggle")!);
        Assert.EndsWith("/?invite=en0123456789abcdef", menu.ShareText(), StringComparison.Ordinal);
        Assert.False(window.Find("DanishToggle")!.Require<Toggle>().IsOn);
        Assert.True(Lit("EnglishToggle").IsOn);
    }

    // Only the inviter is credited, after the invited player's first game: neither language promises the friend extra games.
    [Fact]
    public void The_invitation_promises_extra_games_to_the_inviter_after_the_first_game_only()
    {
        // The texts can be read from a menu built on its own, without a host or a page.
        var menu = new InviteNewPlayerMenu();
        Assert.DoesNotContain("both", menu.EnglishInvitationString, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("first game I get extra games", menu.EnglishInvitationString, StringComparison.Ordinal);
        Assert.DoesNotContain("begge", menu.DanishInvitationString, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("første spil, får jeg ekstra spil", menu.DanishInvitationString, StringComparison.Ordinal);
    }

    /// <summary>
    /// Plain text counts from its start: "ABCDEF-12345" with 12 characters is taken, "0123456789a"
    /// with 11 is not. From a link, the two-letter code is dropped first, so "en0123" leaves
    /// "0123", which is too short and gives null. Letter case is kept, and a trailing line break is
    /// not part of the token.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef-rest", "0123456789abcdef-rest")]
    [InlineData("ABCDEF-12345", "ABCDEF-12345")]
    [InlineData("0123456789a", null)]
    [InlineData("hello world, not a token", null)]
    [InlineData("", null)]
    // A copied invitation link, alone or with the invitation's words around it, gives its token without the language code.
    [InlineData("https://zarvo.test/?invite=da0123456789abcdef", "0123456789abcdef")]
    [InlineData("https://zarvo.test/?invite=EN0123456789ABCDEF\n", "0123456789ABCDEF")]
    [InlineData("Join me at ZARVO! https://zarvo.test/?invite=en6f1c2a9e-4b7d-4e0f-9a3b-2c5d8e7f1a20", "6f1c2a9e-4b7d-4e0f-9a3b-2c5d8e7f1a20")]
    [InlineData("https://zarvo.test/?invite=en0123", null)]
    public void A_clipboard_text_counts_as_an_invitation_token_when_it_starts_like_one(string clipboard, string? token)
    {
        var board = new MemoryClipboard();
        board.SetText(clipboard);
        Assert.Equal(token, Functions.GetInviteTokenFromClipboard(board));
    }

    [Fact]
    public void The_guide_plays_pauses_switches_language_restarts_and_closes_and_reports_its_events()
    {
        using var host = HeadlessHost.Create();
        LobbyGuide guide = null!;
        // The guide variable is filled when the scene is built, so it must not be used before Load
        // has run.
        host.Scenes.Register(0, "Bare", (root, h) => guide = LobbyGuideScreen.Build(new Node("GuidePage", root) { FillParent = true }, h));
        host.Scenes.Load(0);
        host.AdvanceFrames(2);
        // Fetched once and read throughout the test: the collection is live, so events reported
        // later show up in it.
        var events = ((SocialNetworkBase)host.SocialNetwork).AppEvents;

        host.Tap("PlayGuideButton");
        var content = Assert.Single(events);
        Assert.Equal(("fb_mobile_content_view", LobbyGuide.HowToPlayContent, "0 USD"),
            (content.Name, content.Parameters["fb_content_type"], content.Parameters["fb_currency"]));
        Assert.Equal("Each player is dealt seven cards.", host.TextOf("CaptionText"));
        host.Advance(4);
        Assert.StartsWith("Swap the cards", host.TextOf("CaptionText"), StringComparison.Ordinal);

        host.Tap("PauseButton");
        // The time is noted after the pause; three more seconds must leave it unchanged, and it is
        // the base for the check after resuming.
        var at = guide.Player.Time;
        host.Advance(3);
        Assert.Equal(at, guide.Player.Time);
        Assert.Equal("Play", host.TextOf("PauseButton"));
        // The caption changes language while the guide is paused, so the switch cannot depend on
        // playback moving on.
        host.Tap("LanguageButton");
        Assert.StartsWith("Byt de kort", host.TextOf("CaptionText"), StringComparison.Ordinal);
        host.PressKey(Key.Space);
        host.Advance(5);
        // Five seconds were advanced but just over four are demanded, which leaves room for the
        // exact moment at which playback resumes.
        Assert.True(guide.Player.Time > at + 4);
        Assert.StartsWith("Match den med samme", host.TextOf("CaptionText"), StringComparison.Ordinal);

        host.Tap("RestartButton");
        // Restarting returns to the first caption and keeps the Danish chosen before.
        Assert.Equal("Hver spiller får syv kort.", host.TextOf("CaptionText"));
        host.Advance(1);
        host.Tap("CloseButton"); // in the middle of the deal
        Assert.Null(host.Find("GuidePlayer"));
        // Closing part way must not count as having completed the guide.
        Assert.DoesNotContain(events, e => e.Name == "fb_mobile_tutorial_completion");

        host.Tap("PlayGuideButton");
        // Half a second beyond the full length makes sure the end is reached. Exactly one
        // completion event may exist by then, although the guide was started, restarted and opened
        // again.
        host.Advance(guide.Player.Duration + 0.5);
        var done = Assert.Single(events, e => e.Name == "fb_mobile_tutorial_completion");
        Assert.Equal((LobbyGuide.HowToPlayContent, 1), (done.Parameters["fb_content_id"], done.Parameters["fb_success"]));
        Assert.Equal("Play again", host.TextOf("PauseButton"));
        // The last caption stays up after the end, still in Danish, so the language choice also
        // survives closing and reopening the player.
        Assert.StartsWith("Hold dit sidste kort lavt", host.TextOf("CaptionText"), StringComparison.Ordinal);
        Assert.True(host.Log.Contains("App event: fb_mobile_tutorial_completion"));
        host.PressKey(Key.Escape);
        Assert.Null(host.Find("GuidePlayer"));
    }
}
