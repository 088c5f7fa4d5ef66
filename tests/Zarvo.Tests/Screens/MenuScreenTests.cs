/*
 * Drives the menu scene as a player would, by tapping, typing and pressing keys on a headless
 * host, with the server's answers scripted by path. A test usually registers its answers on the
 * shared transport, calls Open to start the services and load scene 0, acts, and then reads texts,
 * colours, positions or the number of requests. Answers can also be replaced after Open, because
 * the host keeps using the same transport. Time passes only when a test advances frames or
 * seconds, so delays in the scripted answers decide what is visible at each step.
 */
using System.Numerics;
using Zarvo.Content;
using Zarvo.Device;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Screens;
using Zarvo.Screens.Account;
using Zarvo.Server;

namespace Zarvo.Tests.Screens;

/// <summary>The menu scene on a headless host with a scripted server: validation, the title prompt, the tab row and the small widgets.</summary>
public sealed class MenuScreenTests : IDisposable
{
    private readonly ScriptedTransport server = new ScriptedTransport().ServeTimestamp();
    /// <summary>
    /// Stays null until Open runs, which is why Dispose checks for null and why the properties
    /// below work only after the host is assigned.
    /// </summary>
    private HeadlessHost host = null!;

    /// <summary>
    /// The order matters: the canvas size is set before anything is laid out, and the before
    /// callback runs once the services exist but ahead of the scene load. A callback can therefore
    /// store a logged-in user through Users and have the scene find it on entry.
    /// </summary>
    private void Open(Vector2? canvas = null, Action<HeadlessHost>? before = null)
    {
        host = HeadlessHost.Create(http: server);
        if (canvas is { } size) host.CanvasSize = size;
        GameServices.Start(host, new GameStart { Server = new ApiSettings(ScriptedTransport.ApiAddress, "scripted-signing-key") });
        before?.Invoke(host);
        host.Scenes.Load(0);
        host.AdvanceFrames(3);
    }

    public void Dispose() => host?.Dispose();

    private UserManager Users => host.Features.Get<ClientSession>().UserManager;
    private LoginRegisterMenu Login => host.AllActive<LoginRegisterMenu>().Single();
    private Menus Menus => host.AllActive<Menus>().Single();

    // Each message of the form once: what is typed, where the keyboard goes next, and the line that shows it.
    public static TheoryData<string, string, string, string, string> Messages => new()
    {
        { "EmailField", "ann-at-example", "UserNameField", "RegisterErrorText", "Please, input a valid e-mail address" },
        { "UserNameField", "A\U0001F600", "EmailField", "RegisterErrorText", "User name must be at least 2 characters long" },
        { "RegisterPasswordField", "seven77", "EmailField", "RegisterErrorText", "Password must be at least 8 characters long" },
        { "LoginPasswordField", "seven77", "EmailField", "LoginErrorText", "Password must be at least 8 characters long" },
    };

    /// <summary>
    /// Each row breaks just one rule by a small margin. The password "seven77" has 7 characters
    /// where 8 are needed, and the name of one letter plus an emoji is refused as too short
    /// although its C# string length is 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Messages))]
    public void Leaving_a_field_shows_its_message_beside_it_and_marks_it(string field, string typed, string next, string line, string message)
    {
        Open();
        if (line == "LoginErrorText") host.Tap("LoginTab");
        host.TypeInto(field, typed);
        // Moving to another field is what brings the message up, so the test must leave the field
        // before reading the line.
        host.Tap(next);

        Assert.Equal(message, host.TextOf(line));
        Assert.True(host.Get(field).Require<FieldLook>().InError);
        // The line sits right under the field it is about.
        var gap = host.Get(field).WorldCenter.Y - host.Get(line).WorldCenter.Y;
        // Y grows upwards, so a positive gap means that the message lies below the field; 40 to 90
        // units keeps it next to that field.
        Assert.InRange(gap, 40, 90);
        Assert.False(host.Get(line == "LoginErrorText" ? "LoginButton" : "RegisterButton").Require<Button>().IsInteractable);
    }

    // What is no refusal of the server's still reads as the connection's failure, not as a reason.
    public static TheoryData<string, double, string> ConnectionFailures => new()
    {
        { "time-out", 11, "Connection to server timed out." },
        { "proxy page", 0, "Connection to server timed out." },
        { "refused connection", 0, "Connection to server timed out." },
    };

    [Theory]
    [MemberData(nameof(ConnectionFailures))]
    public void A_login_that_fails_on_the_way_says_so_under_the_form(string failure, double seconds, string message)
    {
        // The time-out row carries a perfectly good login answer, so nothing but its 11-second
        // delay can make the login fail.
        server.On("users/login", failure switch
        {
            "time-out" => ScriptedAnswer.Ok("{\"id\":9,\"username\":\"Anna\",\"token\":\"tk\"}", delay: seconds),
            "proxy page" => ScriptedAnswer.WithStatus(502, "<html><body>502 Bad Gateway"),
            _ => ScriptedAnswer.Refused(),
        });
        Open();
        host.Tap("LoginTab");
        host.TypeInto("EmailField", "anna@example.com");
        host.TypeInto("LoginPasswordField", "secret-pass-1");
        host.Tap("TermsToggle");
        host.Tap("LoginButton");
        // One second more than the delay: 12 seconds for the time-out row, which passes the
        // client's limit before the late answer is due to count, and 1 second for the two rows
        // that fail at once.
        host.Advance(seconds + 1);

        Assert.Equal(message, Login.LoginErrorText.Text);
        Assert.Null(Users.LoggedInUser);
    }

    [Fact]
    public void The_terms_message_and_the_buttons_follow_the_toggle_and_the_e_mail_rule_is_the_servers()
    {
        Open();
        // The server refuses an address without a dot after the "@", so the form does too.
        host.TypeInto("EmailField", "first.last@example");
        Assert.False(Login.EmailIsValid);
        host.TypeInto("EmailField", ".dk");
        host.TypeInto("UserNameField", "  Anna  ");
        host.TypeInto("RegisterPasswordField", "eight888");
        host.Tap("TermsToggle");
        Assert.True(Login.EmailIsValid);
        // The name was typed with two spaces on either side, and the field gives it back trimmed.
        Assert.Equal("Anna", Login.UserNameRegisterField.Text);
        Assert.True(host.Get("RegisterButton").Require<Button>().IsInteractable);

        // Everything else is valid by now, so unticking the terms is the only thing that can bring
        // the message and switch the button off.
        host.Tap("TermsToggle");
        Assert.Equal(LoginRegisterMenu.TermsMessage.English, host.TextOf("RegisterErrorText"));
        Assert.False(host.Get("RegisterButton").Require<Button>().IsInteractable);
        host.Tap("FacebookButton");
        Assert.Equal(LoginRegisterMenu.TermsMessage.English, host.TextOf("RegisterErrorText"));
    }

    [Fact]
    public void A_message_stays_while_its_own_field_is_wrong_even_as_the_others_are_put_right_and_the_terms_ticked()
    {
        Open();
        // The address has dots but no "@", so it stays wrong while the other fields and the toggle
        // are completed.
        host.TypeInto("EmailField", "ann.example.com");
        host.Tap("UserNameField");
        Assert.Equal(LoginRegisterMenu.EmailMessage.English, host.TextOf("RegisterErrorText"));
        host.TypeInto("UserNameField", "Annabel");
        host.TypeInto("RegisterPasswordField", "eight888");
        host.Tap("TermsToggle");
        Assert.Equal(LoginRegisterMenu.EmailMessage.English, host.TextOf("RegisterErrorText"));
        Assert.True(host.Get("EmailField").Require<FieldLook>().InError);
        Assert.False(host.Get("RegisterButton").Require<Button>().IsInteractable);

        // With the address corrected nothing is left to complain about, so the line disappears and
        // the button comes on without another tap.
        Retype("EmailField", "ann@example.com");
        Assert.Null(host.Find("RegisterErrorText"));
        Assert.True(host.Get("RegisterButton").Require<Button>().IsInteractable);
    }

    // Selects what the field holds and types over it.
    private void Retype(string field, string text)
    {
        // The tap has to come first because the keys go to the focused field. TypeInto alone would
        // not do, since it would add the new text to the old.
        host.Tap(field);
        host.PressKey(Key.A, Key.LeftControl);
        host.Type(text);
    }

    // The rows of each form, where the player points.
    public static TheoryData<bool, string, string[]> Forms => new()
    {
        { false, "EmailField", ["UserNameField", "RegisterPasswordField", "TermsToggle", "RegisterButton", "FacebookButton"] },
        { true, "LoginPasswordField", ["TermsToggle", "LoginButton", "ForgotPasswordButton", "FacebookButton"] },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void An_error_line_has_its_room_kept_so_no_row_moves_and_the_last_one_keeps_clear_of_the_edge(bool login, string field, string[] rows)
    {
        Open();
        if (login) host.Tap("LoginTab");
        // Reads the centres anew on each call, so the same rows can be compared before and after
        // the error appears.
        Vector2[] Places() => rows.Select(r => host.Get(r).WorldCenter).ToArray();
        var before = Places();
        // The word "short" fails in both forms: it has no "@" as an address and only 5 of the 8
        // characters as a password.
        host.TypeInto(field, "short");
        host.Tap(rows[0]);
        Assert.True(host.Find(login ? "LoginErrorText" : "RegisterErrorText") != null);
        // A frame runs before the comparison so that a layout change caused by the error line
        // would show in the positions.
        host.AdvanceFrames(1);
        Assert.Equal(before, Places());

        // The Facebook button sits inside the form with room to spare below it.
        var form = host.Get("Form");
        var facebook = host.Get("FacebookButton");
        // Positions are centres and Y grows upwards, so a lower edge is the centre minus half the
        // height.
        var formBottom = form.WorldCenter.Y - form.Size.Y / 2;
        var buttonBottom = facebook.WorldCenter.Y - facebook.Size.Y / 2;
        Assert.InRange(buttonBottom - formBottom, 30, 200);
    }

    [Fact]
    public void A_click_on_a_button_that_is_off_says_what_is_missing_and_the_button_looks_off()
    {
        Open();
        var register = host.Get("RegisterButton");
        Assert.Equal(ExplainedButton.OffFill, register.Require<Panel>().Color);
        Assert.Equal(ExplainedButton.OffLabel, register.Find("Label")!.Require<TextLabel>().Color);
        // A button that is off still reacts to a tap by naming what is missing. With the whole
        // form empty, the address is named first.
        host.Tap("RegisterButton");
        Assert.Equal(LoginRegisterMenu.EmailMessage.English, host.TextOf("RegisterErrorText"));

        host.TypeInto("EmailField", "ann@example.com");
        host.TypeInto("UserNameField", "Annabel");
        host.TypeInto("RegisterPasswordField", "eight888");
        // The three fields are valid now, so the same tap moves on to the terms message.
        host.Tap("RegisterButton");
        Assert.Equal(LoginRegisterMenu.TermsMessage.English, host.TextOf("RegisterErrorText"));
        host.Tap("TermsToggle");
        host.AdvanceFrames(1);
        Assert.Equal(Palette.ButtonGreen, register.Require<Panel>().Color);
        Assert.Equal(Palette.Text, register.Find("Label")!.Require<TextLabel>().Color);

        host.Tap("LoginTab");
        // The login form has a password field of its own, so the password typed for registering
        // does not count here.
        host.Tap("LoginButton");
        Assert.Equal("Password must be at least 8 characters long", host.TextOf("LoginErrorText"));
        host.Tap("ForgotPasswordButton");
        // The field is retyped with an invalid address to show that typing alone brings no
        // message; it takes the tap on the submit button.
        Retype("EmailField", "ann");
        host.AdvanceFrames(1);
        Assert.Null(host.Find("ForgotPasswordErrorText"));
        host.Tap("SubmitEmailButton");
        Assert.Equal(LoginRegisterMenu.EmailMessage.English, host.TextOf("ForgotPasswordErrorText"));
    }

    [Fact]
    public void The_reset_frame_says_a_mail_is_on_its_way_once_the_server_answered_and_never_whether_the_address_has_an_account()
    {
        // The half-second delay leaves a window in which the request is under way, and the test
        // uses it to check that success is not announced early.
        server.On("users/forgot", ScriptedAnswer.Ok("{\"success\":true}", delay: 0.5));
        Open();
        host.Tap("LoginTab");
        host.Tap("ForgotPasswordButton");
        host.AdvanceFrames(2);
        Assert.Null(host.Find("ForgotPasswordSuccessText"));
        host.TypeInto("EmailField", "nobody@example.com");
        host.Tap("SubmitEmailButton");
        host.AdvanceFrames(3);
        Assert.Null(host.Find("ForgotPasswordSuccessText"));
        Assert.True(host.RunUntil(() => host.Find("ForgotPasswordSuccessText") != null, 120));
        Assert.Equal(UiText.English.ResetMailOnItsWay, host.TextOf("ForgotPasswordSuccessText"));

        // A request that did not get through says so, not that the address is unknown.
        host.Advance(2.5);
        // Replaces the earlier answer for the same path, so the second request fails in transport
        // instead of getting a reply.
        server.On("users/forgot", ScriptedAnswer.Refused());
        host.Tap("ForgotPasswordButton");
        host.TypeInto("EmailField", "nobody@example.com");
        host.Tap("SubmitEmailButton");
        Assert.True(host.RunUntil(() => host.Find("ForgotPasswordErrorText") != null, 120));
        // The text is checked by exclusion: some error must show, but not the one that would
        // reveal that the address has no account.
        Assert.NotEqual(Api.ErrorMessage(NetworkErrorType.EmailNotFound), host.TextOf("ForgotPasswordErrorText"));
        Assert.Null(host.Find("ForgotPasswordSuccessText"));
    }

    [Fact]
    public void A_revoked_login_shows_the_message_on_the_title_screen_fading_in_over_a_second_and_keeps_the_user()
    {
        // The refusal comes as plain text in the body of an OK answer, so the client has to
        // recognise it from the content. The 0.3-second delay keeps the spinner up for the first
        // check.
        server.On("users/updateUser", ScriptedAnswer.Ok("Unauthorized", delay: 0.3));
        // The lambda ignores its argument because Users reads the host field, which Open has
        // already assigned when the callback runs.
        Open(before: _ => Users.LoggedInUser = new User { Id = 7, Username = "Ann", Token = "revoked" });
        Assert.True(host.Get("TitleScreenSpinner").ActiveInHierarchy);

        host.Advance(0.5);
        Assert.Equal("The e-mail address wasn't found.", host.Get("TitleErrorPrompt").Find("Frame/Text")!.Require<TextLabel>().Text);
        // About 0.5 - 0.3 = 0.2 seconds of the one-second fade have passed, so the alpha should be
        // near 0.2; the range leaves room for whole frames.
        Assert.InRange(HeadlessHost.EffectiveAlpha(host.Get("TitleErrorPrompt")), 0.05f, 0.5f);
        host.Advance(1);
        Assert.Equal(1f, HeadlessHost.EffectiveAlpha(host.Get("TitleErrorPrompt")));
        Assert.Null(host.Find("TitleScreenSpinner"));
        Assert.Equal(7, Users.LoggedInUser!.Id);
        Assert.Equal(MenuScreensLook.TitleState, host.AllActive<Animator>().First(a => a.Node == host.SceneRoot).CurrentState);

        // Trying again asks again; logging in afresh forgets the user and shows the login screen.
        host.Tap("TryAgainButton");
        host.Advance(0.5);
        // One request came from opening the scene and one from the try-again button.
        Assert.Equal(2, server.Count("users/updateUser"));
        host.Tap("LogInAgainButton");
        host.Advance(1.2);
        Assert.Null(Users.LoggedInUser);
        Assert.NotNull(host.Find("LoginScreen"));
        Assert.Null(host.Find("TitleScreen"));
    }

    [Fact]
    public void The_allowance_running_out_shows_the_no_games_prompt_and_stays_in_the_lobby()
    {
        server.On("users/updateUser", ScriptedAnswer.Ok("{\"id\":7,\"username\":\"Ann\",\"token\":\"tk\",\"gamesLeftToday\":0}"));
        // The delay of 0.2 seconds keeps the first request open while the second tap arrives,
        // which the count further down depends on.
        server.On("users/dynamic_user_data", ScriptedAnswer.Ok("{\"gamesLeftToday\":0,\"extraGamesLeftToday\":0}", delay: 0.2));
        Open(before: _ => Users.LoggedInUser = new User { Id = 7, Username = "Ann", Token = "tk", GamesLeftToday = 1 });
        Assert.True(host.RunUntil(() => host.Find("PlayNowClassicButton") != null, 120));
        // The lobby's own refresh of the figures on entry is not the play button's.
        var asked = server.Count("users/dynamic_user_data");

        // Two taps in a row must lead to a single request, so the count rises by exactly one.
        host.Tap("PlayNowClassicButton");
        host.Tap("PlayNowClassicButton");
        host.Advance(0.5);

        Assert.True(host.Get("NoGamesLeftPrompt").Require<LobbyPrompt>().IsOpen);
        Assert.Equal(asked + 1, server.Count("users/dynamic_user_data"));
        // The active scene is still 0, so the refused start did not load a table.
        Assert.Equal(0, host.Scenes.ActiveIndex);
        host.PressKey(Key.Escape);
        Assert.False(host.Get("NoGamesLeftPrompt").Require<LobbyPrompt>().IsOpen);
    }

    [Theory]
    [InlineData(1024, 768, -460)]
    [InlineData(1920, 1080, -180)]
    public void The_tab_row_leaves_room_at_the_top_by_the_screen_shape(int width, int height, float upper)
    {
        // The canvas keeps a height of 1080 and takes its width from the screen shape: 1024 by 768
        // gives 1440, and 1920 by 1080 gives 1920.
        Open(new Vector2(1080f * width / height, 1080));
        Assert.Equal(new Vector2(0, 40), Menus.OffsetMin);
        Assert.Equal(new Vector2(0, upper), Menus.OffsetMax);
        // The height left over is the canvas less both margins: 1080 - 40 - 460 = 580 on the
        // narrow shape and 1080 - 40 - 180 = 860 on the wide one.
        Assert.Equal(1080 - 40 + upper, Menus.ButtonsParent.Size.Y, 1);
    }

    [Fact]
    public void Tabs_light_their_own_button_and_the_wrong_version_prompt_opens_the_store()
    {
        Open();
        host.Tap("GuestButton");
        host.Tap("RankingsTab");
        var tabs = host.AllActive<LobbyTabButton>();
        // Builds the expected row of flags, true only at the rankings index, so a second lit tab
        // fails the test just as an unlit one does.
        Assert.Equal(MenuScene.TabNames.Select((_, i) => i == MenuScene.RankingsTab), tabs.Select(t => t.IsSelected));
        Assert.Equal(new Color(0.25f, 0.25f, 0.25f, 0.25f) * tabs[0].Color, tabs[0].Picture.Color);
        Assert.NotNull(host.Find("RankingsPage"));
        Assert.Null(host.Find("LeaguePage"));

        // Fires the prompt's trigger directly, so no server answer about versions is needed to
        // reach its button.
        host.Get(Api.WrongApiVersionPromptName).Require<Animator>().SetTrigger("open");
        host.AdvanceFrames(2);
        host.Tap(Api.WrongApiVersionPromptName + "/Frame/Button0");
        Assert.Equal([GameServices.Of(host).MenuSettings.StorePageAddress], ((RecordingUrlOpener)host.UrlOpener).Opened);
    }

    [Fact]
    public void A_press_held_past_a_second_opens_the_panel_and_a_shorter_one_does_not()
    {
        Open();
        var node = new Node("Hold", host.SceneRoot) { Size = new Vector2(200, 200) };
        node.Add<Panel>();
        // The panel is a bare animator, which lets the test count how often it is triggered
        // without any real panel content.
        var panel = new Node("Panel", host.SceneRoot).Add<Animator>();
        var button = node.Add(new LongPressButton { AnimatorToActivate = panel });
        host.AdvanceFrames(1);
        var at = node.WorldCenter;

        host.ScriptedInput.Pointer = at;
        host.ScriptedInput.PressPointer();
        // Released after 0.9 seconds, just short of the one-second limit, so the trigger must not
        // fire.
        host.Advance(0.9);
        host.ScriptedInput.ReleasePointer();
        host.AdvanceFrames(1);
        Assert.Equal(0, panel.TriggerCount("open"));

        host.ScriptedInput.PressPointer();
        // At 1.1 seconds the panel opens while the pointer is still down, and the press is already
        // over for the button. The later release must therefore not open it a second time.
        host.Advance(1.1);
        Assert.Equal(1, panel.TriggerCount("open"));
        Assert.False(button.IsPressing);
        host.ScriptedInput.ReleasePointer();
        host.AdvanceFrames(2);
        Assert.Equal(1, panel.TriggerCount("open"));
    }

    [Fact]
    public void A_click_puts_the_caret_where_it_lands_tab_moves_on_and_escape_lets_the_field_go()
    {
        Open();
        host.TypeInto("EmailField", "ann@example.dk");
        var field = Login.EmailField;
        var label = field.Label!;
        var left = label.Node.WorldCenter.X - label.Node.Size.X / 2;
        // Measures the width of "ann" in the label's own font size and adds one unit, which puts
        // the click just past the third letter and so the caret at index 3.
        var x = left + host.TextMeasurer.MeasureWidth("ann", label.FontSize, false) + 1;
        // Focus is dropped first, so the caret position comes from the click and not from the
        // typing before it.
        host.Focus(null);
        host.TapAt(new Vector2(x, field.Node.WorldCenter.Y));
        Assert.Equal((3, 0), (field.CaretIndex, field.SelectionLength));
        host.Type("e");
        Assert.Equal("anne@example.dk", field.Text);

        host.PressKey(Key.Tab);
        Assert.True(Login.UserNameRegisterField.IsFocused);
        host.PressKey(Key.Tab, Key.LeftShift);
        Assert.True(field.IsFocused);
        Assert.Equal(field.Text.Length, field.SelectionLength);
        host.PressKey(Key.Escape);
        Assert.Null(host.Input.Focused);
    }

    [Fact]
    public void Facebook_sign_in_without_a_provider_says_it_could_not_connect()
    {
        Open();
        host.Tap("TermsToggle");
        host.Tap("FacebookButton");
        Assert.True(host.RunUntil(() => host.TextOf("RegisterErrorText").Length > 0, 120));
        Assert.Equal(LoginFacebookButton.CouldNotConnect.English, host.TextOf("RegisterErrorText"));
        Assert.Null(Users.LoggedInUser);
        // The failure has to happen before the game server is involved, so no registration may
        // have been sent.
        Assert.Equal(0, server.Count("users/register"));
    }

    [Fact]
    public void Facebook_sign_in_with_a_provider_registers_with_the_access_token_and_enters_the_lobby()
    {
        using var provider = new Account.StubProvider();
        var browser = new Account.StubBrowser();
        // The answer reports no games played, which makes this a new player and decides which page
        // the lobby opens on.
        server.On("users/register", ScriptedAnswer.Ok("{\"id\":9,\"username\":\"Anna B\",\"token\":\"tk\",\"facebookId\":\"" + Account.StubProvider.FacebookId +
            "\",\"numberOfGamesPlayed\":0}"));
        // The lobby starts the social network itself.
        Open(before: h => h.Services.SocialNetwork = new BrowserSocialNetwork(provider.Settings, browser, h.Log));
        // The error line shows only while it has something to say.
        var errorLine = host.SceneRoot.FindDeep("RegisterErrorText")!.Require<TextLabel>();
        host.Tap("TermsToggle");
        host.Tap("FacebookButton");
        // The sign-in depends on work outside the host's frames, so frames alternate with real
        // sleeps. With 1600 rounds of 5 milliseconds it gets at least 8 seconds before the test
        // gives up.
        for (var i = 0; i < 1600 && Users.LoggedInUser == null; i++)
        {
            host.RunFrame();
            Thread.Sleep(5);
        }
        Assert.True(Users.LoggedInUser != null, errorLine.Text);
        var body = server.LastBody("users/register")!;
        Assert.Contains("\"facebookAccessToken\":\"" + Account.StubProvider.AccessToken + "\"", body, StringComparison.Ordinal);
        Assert.Contains("\"facebookId\":\"" + Account.StubProvider.FacebookId + "\"", body, StringComparison.Ordinal);
        Assert.Contains("\"username\":\"Anna B\"", body, StringComparison.Ordinal);
        Assert.Single(browser.Opened);
        // A new player lands on the Playground page.
        Assert.True(host.RunUntil(() => host.Get(MenuScene.LobbyName).ActiveInHierarchy && HeadlessHost.EffectiveAlpha(host.Get(MenuScene.LobbyName)) > 0.95f, 300));
        Assert.True(host.Get(MenuScene.PageNames[MenuScene.PlaygroundTab]).ActiveInHierarchy);
        Assert.Equal("", errorLine.Text);
        Assert.Contains("fb_mobile_complete_registration", ((SocialNetworkBase)host.SocialNetwork).AppEvents.Select(e => e.Name));
    }
}
