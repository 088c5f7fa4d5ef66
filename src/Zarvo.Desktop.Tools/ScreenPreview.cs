/*
 * Runs the desktop program with one scene built here in place of the game's own. Run checks the
 * name, points the user data folder at a temporary path, and gives DesktopApp.Run a callback that
 * starts a session, signs in a sample user and registers the scene. When the scene loads, Build
 * lays out the guide or the account page and leaves a PreviewStep on the root. That step fires
 * once, shortly afterwards, and for most names calls Open, which brings up the wanted dialog
 * through the page's own buttons and menus.
 */
using System.Collections.Immutable;
using System.Numerics;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Screens.Account;
using Zarvo.Screens.Rankings;
using Zarvo.Server;

namespace Zarvo.Desktop.Tools;

/// <summary>
/// Shows one account or guide screen by itself in the window, on a sample account, to look at its layout at
/// any window size. It keeps its files in a temporary folder, so a real login is never touched, and talks to
/// no server (every request fails, as offline).
/// </summary>
public static class ScreenPreview
{
    /// <summary>
    /// Matched exactly, case included. A name added here also needs a case in Open or a branch in
    /// Build; without one it shows the bare account page, as "account" does on purpose.
    /// </summary>
    public static readonly ImmutableArray<string> Names =
        ["account", "surge", "username", "phone", "password", "facebook", "invite", "payout", "mobilepay", "giftcard", "guide"];

    public static int Run(DesktopOptions options, string name)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!Names.Contains(name))
        {
            Console.Error.WriteLine($"--preview is one of: {string.Join(", ", Names)}");
            return 2;
        }
        // The process id keeps two previews running at once out of each other's files.
        var folder = Path.Combine(Path.GetTempPath(), "zarvo-preview-" + Environment.ProcessId);
        // Has to come before DesktopApp.Run, which looks up its settings folder as it starts. It
        // holds for the rest of the process.
        Environment.SetEnvironmentVariable(UserDataFolder.OverrideVariable, folder);
        // A size given on the command line wins. Since Window is never null from here on,
        // DesktopApp.Run ignores the saved size and full screen state and does not save the
        // window's settings at the end.
        options.Window ??= (1280, 720);
        try
        {
            // The callback runs on a worker thread while the window opens, so nothing in it may
            // draw. The start scene is loaded as soon as it returns, so the user must be signed in
            // by then.
            return DesktopApp.Run(options, host =>
            {
                ClientSession.Start(host, new ApiSettings(new Uri("http://127.0.0.1:9/api/"), "preview-only-key")).UserManager.LoggedInUser = SampleUser(host);
                host.Scenes.Register(0, "Preview", (root, h) => Build(root, h, name));
            });
        }
        finally
        {
            try
            {
                // A folder that was never made raises DirectoryNotFoundException, which is an
                // IOException, so it is passed over like a file still in use; the preview's exit
                // status stands either way.
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static User SampleUser(GameHost host)
    {
        var user = new User
        {
            Id = 1, Username = "Anna Bell", Email = "anna.bell@example.com", CountryCode = "45", PhoneNumber = "12345678",
            Token = "preview", RealMoneyAmount = 125.5f, LoyaltyPoints = 340, GamesLeftToday = 3, ExtraGamesLeftToday = 2, ExtraGames = 2,
            InviteToken = "0f3a9c12-7b4e",
        };
        // StartTime is in Unix seconds with a fraction: 12 min 34 s puts it 754 s after the device
        // clock's present time, and dividing by 1000.0 rather than 1000 keeps the milliseconds.
        user.SetNextSurgeEvent(new Event
        {
            Id = 1, EventType = Enums.GameEventType.SurgeEventWinnerTakesItAll, EventTimeInMinutes = 30,
            StartTime = host.DeviceClock.UtcNow.AddMinutes(12).AddSeconds(34).ToUnixTimeMilliseconds() / 1000.0,
        });
        return user;
    }

    private static void Build(Node root, GameHost host, string name)
    {
        var felt = Ui.Panel("Felt", root, Vector2.Zero, Palette.Felt);
        felt.Node.FillParent = true;
        felt.Gradient = GradientDirection.Vertical;
        felt.GradientColor = Palette.FeltDark;
        var page = new Node("Page", root) { FillParent = true };
        // The guide has no AccountView for Open to work on, so it gets its own step and returns
        // early.
        if (name == "guide")
        {
            var guide = LobbyGuideScreen.Build(page, host);
            root.Add<PreviewStep>().Step = () => { guide.Play(); guide.Player.Restart(); };
            return;
        }
        var view = AccountScreens.Build(page, host, new AccountSettings());
        root.Add<PreviewStep>().Step = () => Open(view, host, name);
    }

    /// <summary>
    /// The paths below are node names in the tree AccountScreens.Build makes. The ! only quiets the
    /// compiler: a node renamed there still compiles here and fails when the step runs.
    /// </summary>
    private static void Open(AccountView view, GameHost host, string name)
    {
        Node Frame(string frame) => view.Node.Find("Layout/" + frame)!;
        void Type(string frame, string field, string text)
        {
            var f = Frame(frame).Find("Window/" + field)!.Require<TextField>();
            f.Text = text;
            host.Focus(f);
        }
        // "account" matches no case, which leaves the page as built.
        switch (name)
        {
            case "surge":
                view.SurgeStartingPrompt!.SetTrigger("open");
                break;
            case "username":
                // The click comes first so the frame is open before its field is filled and
                // focused; the check is called last, so it meets "Bo" and not the field's earlier
                // text.
                view.Node.Find("Layout/Content/ProfileCard/UsernameRow/Change")!.Require<Button>().Click();
                Type("ChangeUsernameFrame", "UsernameField", "Bo");
                Frame("ChangeUsernameFrame").Require<ChangeUsernameMenu>().UserNameValid(true);
                break;
            case "phone":
                view.Node.Find("Layout/Content/ProfileCard/PhoneRow/Change")!.Require<Button>().Click();
                Type("ChangePhoneNumberFrame", "PhoneNumberField", "123");
                Frame("ChangePhoneNumberFrame").Require<ChangePhoneNumberMenu>().PhoneNumberValid(true);
                break;
            case "password":
                view.Node.Find("Layout/Content/ProfileCard/PasswordRow/Change")!.Require<Button>().Click();
                Type("ChangePasswordFrame", "OldPasswordField", "my-old-password");
                break;
            case "facebook":
                view.Node.Find("Layout/Content/ProfileCard/FacebookRow/FacebookButton")!.Require<Button>().Click();
                Frame("ConnectWithFacebookFrame").Require<ConnectWithFacebookMenu>().CallLogin();
                break;
            case "invite":
                view.Node.Find("Layout/Content/MoreCard/InviteButton")!.Require<Button>().Click();
                break;
            // One frame serves three names: "payout" stops once it is open, the other two go one
            // page further in.
            case "payout" or "mobilepay" or "giftcard":
                var payout = Frame("PayoutFrame").Require<PayoutMenu>();
                payout.OpenFrame();
                if (name == "mobilepay")
                {
                    payout.OpenMobilePay();
                    // Differs from the sample user's own code, 45, and is set before the check
                    // that reads it.
                    payout.CountryCodeField.Text = "46";
                    payout.CountryCodeValid(true);
                }
                else if (name == "giftcard")
                {
                    payout.OpenGiftCard();
                    payout.EmailField.Text = "anna.bell@example";
                }
                break;
        }
    }
}

/// <summary>Runs one step of the preview a moment after the screen is up, when the first answers have come.</summary>
internal sealed class PreviewStep : Component
{
    private const float DelaySeconds = 0.4f;
    /// <summary>
    /// Replaced by the caller after Add returns. Later reads it only once the delay is over, so
    /// that assignment is in time; left alone, it does nothing.
    /// </summary>
    public Action Step = () => { };

    protected override void Start() => StartRoutine(Later());

    private IEnumerator<Wait> Later()
    {
        yield return Wait.Seconds(DelaySeconds);
        Step();
    }
}
