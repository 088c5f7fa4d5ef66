/*
 * Plays the login screen against a running game server, so the refusals come from the server's own
 * rules. Each test starts a fixture, creates an account through a separate client, sets the
 * language, and waits for the login screen before filling in a form. The answers arrive in real
 * time, so the tests pump the host until a condition holds and then compare the line with the
 * message for the expected reason and language.
 */
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Screens.Account;
using Zarvo.Server;
using Zarvo.Table;
using Zarvo.Tests.Server;

namespace Zarvo.Tests.Screens;

/// <summary>The login screen against the real game server: a refused form shows the server's reason, in the player's language, under the form.</summary>
public class RefusedFormTests
{
    private const string Password = "secret-pass-1";

    // An account made on another device, so this one starts on the login screen.
    private static void RegisterElsewhere(MenuFixture f, string name, string email)
    {
        // A separate client leaves no user on the device under test, which would otherwise not
        // stop at the login screen.
        using var other = ClientHarness.Create(f.Server.ApiAddress);
        var (user, error) = other.Await<(User?, NetworkErrorType)>(done => other.Session.UserApi.Create(name, email, Password, null, (u, e) => done((u, e))));
        Assert.Equal(NetworkErrorType.NoError, error);
        Assert.NotNull(user);
    }

    private static void Register(MenuFixture f, string name, string email)
    {
        f.Host.TypeInto("EmailField", email);
        f.Host.TypeInto("UserNameField", name);
        f.Host.TypeInto("RegisterPasswordField", Password);
        f.Host.Tap("TermsToggle");
        // An impatient player presses twice.
        f.Host.Tap("RegisterButton");
        f.Host.Tap("RegisterButton");
    }

    public static TheoryData<string, string, int, NetworkErrorType, string> Registrations => new()
    {
        { "An\u043Da", "anna@example.com", Phrases.EnglishIndex, NetworkErrorType.UsernameMixesScripts, "UserNameField" },
        { "An\u043Da", "anna@example.com", Phrases.DanishIndex, NetworkErrorType.UsernameMixesScripts, "UserNameField" },
        { "ANNA", "other@example.com", Phrases.DanishIndex, NetworkErrorType.UsernameNotUnique, "UserNameField" },
        { "Bertil", "taken@example.com", Phrases.EnglishIndex, NetworkErrorType.EmailNotUnique, "EmailField" },
        { "Bertil", "taken@example.com", Phrases.DanishIndex, NetworkErrorType.EmailNotUnique, "EmailField" },
    };

    [Theory]
    [MemberData(nameof(Registrations))]
    public async Task A_refused_registration_shows_the_servers_reason_under_its_field(string name, string email, int language,
        NetworkErrorType reason, string field)
    {
        await using var f = await MenuFixture.StartAsync();
        RegisterElsewhere(f, "Anna", "taken@example.com");
        f.Host.Store.SetInt(SettingsKeys.Language, language);
        Assert.True(f.Pump(() => f.ScreenState == MenuScreensLook.LoginState), f.ScreenState);

        Register(f, name, email);

        var line = f.Login.RegisterErrorText.Node;
        var expected = Api.ErrorMessage(reason, language);
        Assert.True(f.Pump(() => line.Require<TextLabel>().Text.Length > 0), "no message");
        f.Host.AdvanceFrames(2);
        Assert.Equal(expected, line.Require<TextLabel>().Text);
        // Guards against a reason that has no text of its own and reads the same as a time-out.
        Assert.NotEqual(Api.ErrorMessage(NetworkErrorType.TimeOut, language), expected);
        Assert.True(line.ActiveInHierarchy);
        Assert.True(line.Position.Y < f.Host.Get(field).Position.Y, "the message is not under " + field);
        Assert.Null(f.Session.UserManager.LoggedInUser);
        Assert.Equal(MenuScreensLook.LoginState, f.ScreenState);
    }

    [Fact]
    public async Task Logins_past_the_servers_limit_say_so_instead_of_timing_out()
    {
        await using var f = await MenuFixture.StartAsync();
        RegisterElsewhere(f, "Anna", "anna@example.com");
        f.Host.Store.SetInt(SettingsKeys.Language, Phrases.DanishIndex);
        Assert.True(f.Pump(() => f.ScreenState == MenuScreensLook.LoginState), f.ScreenState);
        f.Host.Tap("LoginTab");
        f.Host.TypeInto("EmailField", "anna@example.com");
        f.Host.Tap("TermsToggle");

        var line = f.Login.LoginErrorText;
        var wrong = Api.ErrorMessage(NetworkErrorType.AccountNotFound, Phrases.DanishIndex);
        // The limit is not written into the test: the loop ends at the first answer that is not
        // the wrong-account message, and 100 only keeps it from running on.
        for (var attempt = 0; attempt < 100; attempt++)
        {
            // Sets the text directly, which replaces the previous attempt instead of adding to it.
            f.Host.Get("LoginPasswordField").Require<TextField>().Text = "not-the-password-" + attempt;
            f.Host.Tap("LoginButton");
            // Waits for the message, the button and the spinner together, because a tap made while
            // the form is still busy would not count as a new attempt.
            Assert.True(f.Pump(() => line.Text.Length > 0 && f.Host.Get("LoginButton").Require<Button>().IsInteractable && !f.Login.Spinnner.BlocksInput),
                "no answer to attempt " + attempt);
            if (line.Text != wrong) break;
            // Cleared so that the next wait cannot be met by the message from this attempt.
            line.Text = "";
        }

        Assert.Equal(Api.ErrorMessage(NetworkErrorType.TooManyFailedLogins, Phrases.DanishIndex), line.Text);
        Assert.Null(f.Session.UserManager.LoggedInUser);
    }
}
