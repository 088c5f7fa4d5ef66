using System.Globalization;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Server;

namespace Zarvo.Screens.Account;

/// <summary>
/// The lobby's account panel and the account bar: keeps the player's name, e-mail address, phone number,
/// games left and Facebook picture current, counts down to the next Surge (and prompts just before it
/// starts), refreshes the figures every 15 seconds and just after local midnight, and on every entry sends
/// the penalty for a game left by killing the app. It also opens the sub-screens and the support mail.
/// </summary>
public sealed class AccountView : Component
{
    public const float UpdateIntervalSeconds = 15f;
    public const float FlashFromMinutes = 15f;
    public const float RunningFlashUnderMinutes = 2f;
    public const float PromptWithinMinutes = 2f;
    public const float FirstMidnightRefreshSeconds = 2f;
    public const float SecondMidnightRefreshSeconds = 10f;
    public const string KilledDateFormat = "dd/MM/yyyy";

    public OpacityGroup? LobbyGroup;
    public Curve TimerFlashCurve = new(new Keyframe(0, 1), new Keyframe(0.5f, 0.15f), new Keyframe(1, 1));
    public Picture? BarUserImage;
    public TextLabel? BarUsernameText;
    public TextLabel? BarBalanceText;
    public TextLabel? BarLoyaltyText;
    public TextLabel? BarExtraGamesText;
    public Node? PayoutButton;
    public Node? NoPayoutButton;
    public TextLabel? VersionText;
    public TextLabel? UsernameText;
    public TextLabel? EmailText;
    public TextLabel? PhoneNumberText;
    public TextLabel? GamesLeftTodayText;
    public TextLabel? SurgeCountdownText1;
    public TextLabel? SurgeCountdownText2;
    public Animator? SurgeStartingPrompt;
    public OpacityGroup? StartGameSurgeWarningPrompt;
    public Node? FacebookButton;
    public Node? FacebookConnected;
    public float PayoutThreshold = 50;
    public Animator? Animator;
    public float SurgeCountdownTimer = 1;

    /// <summary>The panel's duties that run while the lobby shows, whichever tab is open.</summary>
    public AccountDuties? Duties;
    /// <summary>The cards and the bar of an account, hidden for a guest.</summary>
    public Node? AccountContent;
    /// <summary>What a guest sees instead: the offer to log in or register.</summary>
    public Node? GuestCard;
    /// <summary>Leads a guest to the login screen.</summary>
    public Action? ShowLogin;

    /// <summary>Fills the account bar's figures.</summary>
    public AccountBar? AccountBar;
    /// <summary>The line that says where the embedded server keeps mail it could not send.</summary>
    public AccountSettings Settings { get => field ??= Host.Features.Get<AccountSettings>(); set; }

    /// <summary>The picture name the Facebook picture is registered under.</summary>
    public const string UserPictureName = "Account/FacebookPicture";

    // The server client of this panel's host.
    private ClientSession Session => Host.Features.Get<ClientSession>();

    protected override void Start() => Animator ??= Get<Animator>();

    protected override void OnEnabled()
    {
        UpdateAccount();
        if (VersionText != null)
            VersionText.Say(Words.Version.With(Settings.AppVersion));
    }

    protected override void FixedUpdate()
    {
        var step = (float)GameHost.FixedStep;
        var next = Session.UserManager.LoggedInUser?.GetNextSurgeEvent();
        if (next != null)
        {
            ShowCountdown(next);
            SurgeCountdownTimer += step;
            if (SurgeCountdownTimer >= 1)
                SurgeCountdownTimer = 0;
        }
        else if (SurgeCountdownTimer <= 1)
        {
            SetCountdown(Words.NoUpcomingSurge, "");
            SurgeCountdownTimer = 2;
        }
    }

    private void ShowCountdown(Event next)
    {
        var s = next.TimeUntilEvent(Host.DeviceClock);
        var m = s.TotalMinutes;
        SetCountdown(Words.NextSurgeStartsIn, CountdownText(s));
        if (m >= 0)
        {
            if (m <= FlashFromMinutes)
                Flash();
            else
                SetWhite();
        }
        else if (m > -next.EventTimeInMinutes)
        {
            var remaining = s + TimeSpan.FromMinutes(next.EventTimeInMinutes);
            SetCountdown(Words.CurrentSurgeEndsIn, CountdownText(remaining));
            if (remaining.TotalMinutes < RunningFlashUnderMinutes)
                Flash();
            else
                SetWhite();
        }
        else
        {
            SetCountdown(Words.LatestSurgeHasEnded, "");
        }
    }

    /// <summary>The lobby's Surge warning shows: the starting prompt waits.</summary>
    public bool WarningVisible() => StartGameSurgeWarningPrompt is { IsActiveAndEnabled: true, Alpha: > 0 };

    private void Flash()
    {
        if (SurgeCountdownText2 != null)
            SurgeCountdownText2.Color = Color.White.WithAlpha(TimerFlashCurve.Evaluate(SurgeCountdownTimer));
    }

    // A flash that stopped part-way would leave the digits dim: outside a flash they are always solid white.
    private void SetWhite()
    {
        if (SurgeCountdownText2 != null && SurgeCountdownText2.Color != Color.White)
            SurgeCountdownText2.Color = Color.White;
    }

    private void SetCountdown(Phrase caption, string digits)
    {
        SurgeCountdownText1?.Say(caption);
        if (SurgeCountdownText2 != null)
            SurgeCountdownText2.Text = digits;
    }

    /// <summary>The countdown digits of a time span: whole hours (at least two digits), minutes and seconds, each fixed-width.</summary>
    public static string CountdownText(TimeSpan s)
    {
        var hours = ((long)Math.Truncate(s.TotalHours)).ToString("00", CultureInfo.InvariantCulture);
        var minutes = s.Minutes.ToString("00", CultureInfo.InvariantCulture);
        var seconds = s.Seconds.ToString("00", CultureInfo.InvariantCulture);
        return "<b><mspace=17>" + hours + "</mspace>:<mspace=17>" + minutes + "</mspace>:<mspace=17>" + seconds + "</mspace></b>";
    }

    /// <summary>The games-left text: today's games and, when there are any, the extra games in gold.</summary>
    public static ShownText GamesLeftText(int gamesLeftToday, int extraGamesLeftToday) =>
        Words.GamesInLeague.With(gamesLeftToday.ToString(CultureInfo.InvariantCulture),
            extraGamesLeftToday > 0 ? " +" + extraGamesLeftToday.ToString(CultureInfo.InvariantCulture) : "");

    public void UpdateAccount()
    {
        Log("Updating account info in account view");
        Duties?.UpdateTimer = 0;
        var user = Session.UserManager.LoggedInUser;
        if (user == null)
        {
            ShowUser(null);
            return;
        }
        var figures = (user.RealMoneyAmount, user.LoyaltyPoints, user.GamesLeftToday, user.ExtraGamesLeftToday, user.ExtraGames);
        Session.UserApi.GetDynamicUserData((data, _) =>
        {
            if (IsDestroyed)
                return;
            if (data != null)
            {
                figures = (data.RealMoneyAmount, data.LoyaltyPoints, data.GamesLeftToday, data.ExtraGamesLeftToday, data.ExtraGames);
                (user.RealMoneyAmount, user.LoyaltyPoints, user.GamesLeftToday, user.ExtraGamesLeftToday, user.ExtraGames) = figures;
            }
            if (GamesLeftTodayText != null)
                GamesLeftTodayText.Say(GamesLeftText(figures.GamesLeftToday, figures.ExtraGamesLeftToday));
            AccountBar?.Show(user);
        });
        ShowUser(user);
    }

    private void ShowUser(User? user)
    {
        // A guest has no account to show: no figures, no password, nothing to change.
        AccountContent?.SetActive(user != null);
        AccountBar?.Node.SetActive(user != null);
        GuestCard?.SetActive(user == null);
        if (user == null && GamesLeftTodayText != null)
            GamesLeftTodayText.Text = "";
        if (user == null || string.IsNullOrEmpty(user.FacebookId))
        {
            FacebookButton?.SetActive(true);
            FacebookConnected?.SetActive(false);
            BarUserImage?.Node.SetActive(false);
        }
        else
        {
            Host.SocialNetwork.API(user.FacebookId + "/picture?type=square&height=128&width=128", SocialHttpMethod.GET, FbGetPicture);
            FacebookButton?.SetActive(false);
            FacebookConnected?.SetActive(true);
        }
        var name = user?.Username ?? "";
        if (BarUsernameText != null)
            BarUsernameText.Text = name;
        if (UsernameText != null)
            UsernameText.Text = name;
        if (EmailText != null)
            EmailText.Text = user?.Email ?? "";
        if (PhoneNumberText != null)
            PhoneNumberText.Say(string.IsNullOrEmpty(user?.PhoneNumber) ? Words.NoPhoneNumber : PhoneText(user));
        if (user != null)
            AccountBar?.Show(user);
    }

    private static string PhoneText(User user) => "+" + user.CountryCode + " " + user.PhoneNumber;

    public void UpdateNextEvent()
    {
        Log("Updating next event in account view");
        var session = Session;
        var user = session.UserManager.LoggedInUser;
        if (user == null || user.GetNextSurgeEvent() != null)
            return;
        session.ScoreApi.GetNextSurgeEvent((gameEvent, _) =>
        {
            if (session.UserManager.LoggedInUser == user)
                user.SetNextSurgeEvent(gameEvent);
        });
    }

    /// <summary>Raises a trigger on the panel's animation (the sub-screens' open and close).</summary>
    public void SetTrigger(string trigger) => (Animator ?? Require<Animator>()).SetTrigger(trigger);

    public void UpdateUsername()
    {
        if (UsernameText != null)
            UsernameText.Text = Session.UserManager.LoggedInUser?.Username ?? "";
        if (BarUsernameText != null)
            BarUsernameText.Text = Session.UserManager.LoggedInUser?.Username ?? "";
    }

    public void UpdatePhoneNumber()
    {
        if (PhoneNumberText != null && Session.UserManager.LoggedInUser is { } user)
            PhoneNumberText.Text = PhoneText(user);
    }

    public void OpenSupport() =>
        Host.UrlOpener.Open("mailto:" + Settings.SupportEmailAddress + "?subject=" + "Zarvo Support" + "&body=" + "Sent from Zarvo app");

    public void FbGetPicture(SocialResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (IsDestroyed || BarUserImage == null)
            return;
        if (result.Texture is { } texture)
        {
            var size = Math.Min(128, Math.Min(texture.Width, texture.Height));
            var picture = new PixelImage(size, size);
            // The 128 × 128 region from the lower-left origin of the picture (rows are stored from the top).
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                    picture.Set(x, y, texture.Get(x, texture.Height - size + y));
            }
            Host.Pictures.Add(UserPictureName, picture);
            BarUserImage.PictureName = UserPictureName;
            BarUserImage.Node.SetActive(true);
        }
        else
        {
            BarUserImage.Node.SetActive(false);
        }
    }

    /// <summary>Sends the penalty for a game that was left by killing the app today; clears a record from an earlier day.</summary>
    public void CheckKilledApp()
    {
        var store = Host.Store;
        if (!store.HasKey(StoreKeys.KilledDuringGame))
            return;
        var today = Host.DeviceClock.LocalNow().ToString(KilledDateFormat, Host.DeviceClock.Culture);
        var session = Session;
        if (store.GetInt(StoreKeys.KilledDuringGame) > 0 && store.GetString(StoreKeys.KilledOnDate) == today)
        {
            if (session.UserManager.LoggedInUser is not { } user)
                return;
            session.ScoreApi.KilledAppPunishment(user, store.GetInt(StoreKeys.KilledDuringEventId), (success, error) =>
            {
                if (success || error == NetworkErrorType.EventCanOnlyBePlayedFromOneDevice)
                {
                    Host.Log.Write("App was killed; punishment successful");
                    session.Device.ClearKilledDuringGameRecord();
                }
                else
                {
                    Host.Log.Write("App was killed; punishment not successful: " + error);
                }
            });
        }
        else
        {
            session.Device.ClearKilledDuringGameRecord();
        }
    }
}
