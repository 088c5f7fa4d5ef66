/*
 * Drives the account panel and bar from the component's callbacks, with the logged-in User as the
 * shared state. Entering the view or a focus change calls UpdateAccount, UpdateNextEvent and
 * UpdateTimeUntilMidnight; Update repeats the first on a timer, while FixedUpdate redraws the
 * countdown and counts down to midnight. UpdateAccount paints the values already held through
 * ShowUser, and the server's answer later writes fresh figures into the same User and repaints the
 * bar. UpdateNextEvent stores the coming Surge on that User, where FixedUpdate picks it up on its
 * next step.
 */
using System.Globalization;
using Managers.API;
using Zarvo.Device;
using Zarvo.Host;
using Zarvo.Model;

namespace Zarvo.Screens.Account;

/// <summary>
/// The lobby's account panel and the account bar: keeps the player's name, e-mail address, phone number,
/// games left and Facebook picture current, counts down to the next Surge (and prompts just before it
/// starts), refreshes the figures every 15 seconds and just after local midnight, and on every entry sends
/// the penalty for a game left by killing the app. It also opens the sub-screens and the support mail.
/// </summary>
public sealed class AccountView : Component
{
    public const float updateIntervalSeconds = 15f;
    /// <summary>
    /// Inclusive limit: the digits already flash at exactly 15 minutes before the start, whereas
    /// the limit for a running Surge below is exclusive.
    /// </summary>
    public const float flashFromMinutes = 15f;
    public const float runningFlashUnderMinutes = 2f;
    public const float promptWithinMinutes = 2f;
    public const float firstMidnightRefreshSeconds = 2f;
    public const float secondMidnightRefreshSeconds = 10f;
    /// <summary>
    /// The slash stands for the culture's own date separator, so the text depends on the culture as
    /// well as the day. CheckKilledApp compares it as plain text, so whatever stores the date must
    /// use the same format, culture and local day.
    /// </summary>
    public const string killedDateFormat = "dd/MM/yyyy";

    /// <summary>
    /// SetOpen resets these before it moves the panel. A trigger added for a new sub-screen belongs
    /// here too, or a pending one could still fire after the panel has opened or closed.
    /// </summary>
    public static readonly string[] panelTriggers =
    [
        "open", "close", "openChangePassword", "closeChangePassword", "openChangeUsername", "closeChangeUsername",
        "openChangePhoneNumber", "closeChangePhoneNumber", "openLogout", "closeLogout", "openTerms", "closeTerms",
        "openFacebook", "closeFacebook",
    ];

    public OpacityGroup? lobbyGroup;
    /// <summary>
    /// Opacity over one second of rushCountdownTimer: solid at 0, down to 0.15 at half a second,
    /// solid again at 1, so the pulse joins up when the timer wraps.
    /// </summary>
    public Curve timerFlashCurve = new(new Keyframe(0, 1), new Keyframe(0.5f, 0.15f), new Keyframe(1, 1));
    public Picture? barUserImage;
    public TextLabel? barUsernameText;
    public TextLabel? barBalanceText;
    public TextLabel? barLoyaltyText;
    public TextLabel? barExtraGamesText;
    public Node? payoutButton;
    public Node? noPayoutButton;
    public TextLabel? versionText;
    public TextLabel? usernameText;
    public TextLabel? emailText;
    public TextLabel? phoneNumberText;
    public TextLabel? gamesLeftTodayText;
    public TextLabel? rushCountdownText1;
    public TextLabel? rushCountdownText2;
    public Animator? rushStartingPrompt;
    public OpacityGroup? startGameRushWarningPrompt;
    public Node? facebookButton;
    public Node? facebookConnected;
    public float payoutThreshold = 50;
    public Animator? animator;
    /// <summary>
    /// Shared by OnEnabled and ShowCountdown, so whichever first finds the Surge close enough opens
    /// the prompt and the other then leaves it alone.
    /// </summary>
    public bool hasPromptedForRush;
    /// <summary>
    /// Has two roles: with an event it runs from 0 to 1 as the phase of the flash; without one, the
    /// value 2 marks that the "No upcoming SURGE" text is already set.
    /// </summary>
    public float rushCountdownTimer = 1;
    /// <summary>
    /// Seconds left until local midnight; the starting 1 is replaced as soon as OnEnabled runs.
    /// </summary>
    public double midnightCheckTimer = 1;
    public float updateTimer;

    /// <summary>Fills the account bar's figures.</summary>
    public AccountBar? accountBar;
    /// <summary>The line that says where the embedded server keeps mail it could not send.</summary>
    public TextLabel? outboxText;
    public AccountSettings settings = AccountSettings.Current;

    /// <summary>The picture name the Facebook picture is registered under.</summary>
    public const string userPictureName = "Account/FacebookPicture";

    /// <summary>
    /// Keeps an animator that was assigned beforehand and looks one up only when there is none.
    /// </summary>
    protected override void Start() => animator ??= Get<Animator>();

    protected override void OnEnabled()
    {
        UpdateAccount();
        UpdateNextEvent();
        UpdateTimeUntilMidnight();
        // Uses only an event already stored on the user; one that UpdateNextEvent has just
        // requested may arrive later and is then prompted for by ShowCountdown.
        if (UserManager.LoggedInUser?.GetNextRushEvent() is { } next && !hasPromptedForRush)
        {
            var minutes = next.TimeUntilEvent(Host.DeviceClock).TotalMinutes;
            if (minutes is >= 0 and <= promptWithinMinutes)
            {
                rushStartingPrompt?.SetTrigger("open");
                hasPromptedForRush = true;
            }
        }
        if (versionText != null)
            versionText.Text = "Version " + settings.appVersion;
        ShowOutbox();
        CheckKilledApp();
    }

    /// <summary>
    /// Runs on losing focus as well as on gaining it. The midnight timer adds up steps rather than
    /// reading the clock, so it is derived afresh here in case time passed without steps.
    /// </summary>
    protected override void OnAppFocus(bool focused)
    {
        UpdateAccount();
        UpdateNextEvent();
        UpdateTimeUntilMidnight();
    }

    protected override void Update()
    {
        updateTimer += Host.DeltaTime;
        if (updateTimer >= updateIntervalSeconds)
            UpdateAccount();
    }

    protected override void FixedUpdate()
    {
        var step = (float)GameHost.FixedStep;
        var next = UserManager.LoggedInUser?.GetNextRushEvent();
        if (next != null)
        {
            // Drawn before the timer advances, so the flash uses the phase reached in the previous
            // step.
            ShowCountdown(next);
            rushCountdownTimer += step;
            if (rushCountdownTimer >= 1)
                rushCountdownTimer = 0;
        }
        else if (rushCountdownTimer <= 1)
        {
            // Written once: the 2 set below fails the test above until an event appears, whose
            // first step wraps the timer back to 0.
            SetCountdown("No upcoming SURGE", "");
            rushCountdownTimer = 2;
        }

        midnightCheckTimer -= step;
        if (midnightCheckTimer <= 0)
        {
            // The two refreshes run 2 and 10 seconds after midnight, so figures not yet renewed at
            // the first can still be picked up by the second.
            StartRoutine(UpdateAccountAfter(firstMidnightRefreshSeconds));
            StartRoutine(UpdateAccountAfter(secondMidnightRefreshSeconds));
            UpdateTimeUntilMidnight();
        }
    }

    private void ShowCountdown(Event next)
    {
        var s = next.TimeUntilEvent(Host.DeviceClock);
        var m = s.TotalMinutes;
        // Provisional for a Surge that has begun: the running and ended branches below overwrite
        // both texts within the same call.
        SetCountdown("Next SURGE starts in", CountdownText(s));
        // While the warning is visible the prompt is held back, not dropped: the flag stays false,
        // the digits go on flashing, and the prompt opens once the warning is gone if the start is
        // still at most 2 minutes off.
        if (m >= 0 && m <= promptWithinMinutes && !hasPromptedForRush && !WarningVisible())
        {
            rushStartingPrompt?.SetTrigger("open");
            hasPromptedForRush = true;
        }
        else if (m >= 0)
        {
            if (m <= flashFromMinutes)
                Flash();
            else
                SetWhite();
        }
        else if (m > -next.eventTimeInMinutes)
        {
            // The time until the start is negative by now, so adding the length gives what is
            // left: 10 minutes into a 30-minute Surge, -10 + 30 = 20 minutes.
            var remaining = s + TimeSpan.FromMinutes(next.eventTimeInMinutes);
            SetCountdown("Current SURGE ends in", CountdownText(remaining));
            if (remaining.TotalMinutes < runningFlashUnderMinutes)
                Flash();
            else
                SetWhite();
        }
        else
        {
            SetCountdown("Latest SURGE has ended", "");
        }
    }

    /// <summary>
    /// A missing prompt counts as not visible, as does one that is active but fully transparent.
    /// </summary>
    private bool WarningVisible() => startGameRushWarningPrompt is { IsActiveAndEnabled: true, Alpha: > 0 };

    private void Flash()
    {
        if (rushCountdownText2 != null)
            rushCountdownText2.Color = Color.White.WithAlpha(timerFlashCurve.Evaluate(rushCountdownTimer));
    }

    // A flash that stopped part-way would leave the digits dim: outside a flash they are always solid white.
    private void SetWhite()
    {
        if (rushCountdownText2 != null && rushCountdownText2.Color != Color.White)
            rushCountdownText2.Color = Color.White;
    }

    private void SetCountdown(string caption, string digits)
    {
        if (rushCountdownText1 != null)
            rushCountdownText1.Text = caption;
        if (rushCountdownText2 != null)
            rushCountdownText2.Text = digits;
    }

    /// <summary>The countdown digits of a time span: whole hours (at least two digits), minutes and seconds, each fixed-width.</summary>
    public static string CountdownText(TimeSpan s)
    {
        // Whole days are folded into the hours: 1 day, 2 hours, 3 minutes and 4 seconds reads
        // 26:03:04. The Hours property would give only 2.
        var hours = ((long)Math.Truncate(s.TotalHours)).ToString("00", CultureInfo.InvariantCulture);
        var minutes = s.Minutes.ToString("00", CultureInfo.InvariantCulture);
        var seconds = s.Seconds.ToString("00", CultureInfo.InvariantCulture);
        return "<b><mspace=17>" + hours + "</mspace>:<mspace=17>" + minutes + "</mspace>:<mspace=17>" + seconds + "</mspace></b>";
    }

    /// <summary>The games-left text: today's games and, when there are any, the extra games in gold.</summary>
    public static string GamesLeftText(int gamesLeftToday, int extraGamesLeftToday) =>
        "Games in VUD AVOVUD\n<b>" + gamesLeftToday.ToString(CultureInfo.InvariantCulture) + "<color=#FECF4F>" +
        (extraGamesLeftToday > 0 ? " +" + extraGamesLeftToday.ToString(CultureInfo.InvariantCulture) : "") + "</color></b>";

    private IEnumerator<Wait> UpdateAccountAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        UpdateAccount();
    }

    public void UpdateAccount()
    {
        Log("Updating account info in account view");
        // Reset for every caller and before the user check, so any refresh restarts the 15
        // seconds, and with nobody logged in Update does not call again on each frame.
        updateTimer = 0;
        var user = UserManager.LoggedInUser;
        if (user == null)
        {
            ShowUser(null);
            return;
        }
        // Taken before the request as the fallback: when the answer carries no data, the
        // games-left text is built from these values.
        var figures = (user.realMoneyAmount, user.loyaltyPoints, user.gamesLeftToday, user.extraGamesLeftToday, user.extraGames);
        UserApi.GetDynamicUserData((data, _) =>
        {
            // The answer can arrive after the view is gone, when its labels must not be touched.
            if (IsDestroyed)
                return;
            if (data != null)
            {
                // Copied into the shared User as well, so other readers of that object see the new
                // figures. The two tuples must list the fields in the same order.
                figures = (data.realMoneyAmount, data.loyaltyPoints, data.gamesLeftToday, data.extraGamesLeftToday, data.extraGames);
                (user.realMoneyAmount, user.loyaltyPoints, user.gamesLeftToday, user.extraGamesLeftToday, user.extraGames) = figures;
            }
            if (gamesLeftTodayText != null)
                gamesLeftTodayText.Text = GamesLeftText(figures.gamesLeftToday, figures.extraGamesLeftToday);
            accountBar?.Show(user);
        });
        ShowUser(user);
    }

    private void ShowUser(User? user)
    {
        // No Facebook id, which includes nobody being logged in, offers the connect button and
        // hides the picture.
        if (user == null || string.IsNullOrEmpty(user.facebookId))
        {
            facebookButton?.SetActive(true);
            facebookConnected?.SetActive(false);
            barUserImage?.Node.SetActive(false);
        }
        else
        {
            // The picture comes back through FbGetPicture; until then the image stays as it was.
            Host.SocialNetwork.API(user.facebookId + "/picture?type=square&height=128&width=128", SocialHttpMethod.GET, FbGetPicture);
            facebookButton?.SetActive(false);
            facebookConnected?.SetActive(true);
        }
        var name = user?.username ?? "";
        if (barUsernameText != null)
            barUsernameText.Text = name;
        if (usernameText != null)
            usernameText.Text = name;
        if (emailText != null)
            emailText.Text = user?.email ?? "";
        if (phoneNumberText != null)
            phoneNumberText.Text = string.IsNullOrEmpty(user?.phoneNumber) ? "No phone number" : PhoneText(user);
        if (user != null)
            accountBar?.Show(user);
    }

    /// <summary>
    /// Country code 45 and number 12345678 give "+45 12345678".
    /// </summary>
    private static string PhoneText(User user) => "+" + user.countryCode + " " + user.phoneNumber;

    public void UpdateNextEvent()
    {
        Log("Updating next event in account view");
        var user = UserManager.LoggedInUser;
        // Asks the server only while the user has no event stored, so repeated entries and focus
        // changes send no further requests once one is known.
        if (user == null || user.GetNextRushEvent() != null)
            return;
        ScoreApi.GetNextRushEvent((gameEvent, _) =>
        {
            // The player may have logged out or switched account while the request was under way;
            // the event is stored only if the same User object is still logged in.
            if (UserManager.LoggedInUser == user)
                user.SetNextRushEvent(gameEvent);
        });
    }

    public void UpdateTimeUntilMidnight()
    {
        var clock = Host.DeviceClock;
        var nextMidnight = clock.LocalNow().Date.AddDays(1);
        // The midnight's own offset: a change to or from summer time before it moves it.
        var midnightUtc = new DateTimeOffset(nextMidnight, clock.TimeZone.GetUtcOffset(nextMidnight));
        // At least one fixed step, because the timer can run out a fraction before the clock
        // reaches midnight. With a change from UTC+2 to UTC+1 during the day, midnight is 24 hours
        // away at 01:00, not 23.
        midnightCheckTimer = Math.Max(GameHost.FixedStep, (midnightUtc - clock.UtcNow).TotalSeconds);
    }

    public void Open() => SetOpen(true);

    public void Close() => SetOpen(false);

    private void SetOpen(bool open)
    {
        // Open or Close may be called before Start has filled the field, hence the lookup; without
        // an animator the call does nothing.
        var panel = animator ?? Get<Animator>();
        if (panel == null)
            return;
        foreach (var trigger in panelTriggers)
            panel.ResetTrigger(trigger);
        panel.SetBool("open", open);
    }

    /// <summary>Raises a trigger on the panel's animation (the sub-screens' open and close).</summary>
    public void SetTrigger(string trigger) => (animator ?? Require<Animator>()).SetTrigger(trigger);

    /// <summary>
    /// Repaints both name labels from the User in memory without a request, so a changed name must
    /// be stored there first.
    /// </summary>
    public void UpdateUsername()
    {
        if (usernameText != null)
            usernameText.Text = UserManager.LoggedInUser?.username ?? "";
        if (barUsernameText != null)
            barUsernameText.Text = UserManager.LoggedInUser?.username ?? "";
    }

    public void UpdatePhoneNumber()
    {
        // With nobody logged in the label keeps its text, whereas UpdateUsername empties its
        // labels.
        if (phoneNumberText != null && UserManager.LoggedInUser is { } user)
            phoneNumberText.Text = PhoneText(user);
    }

    public void OpenSupport() =>
        Host.UrlOpener.Open("mailto:" + settings.supportEmailAddress + "?subject=" + "Zarvo Support" + "&body=" + "Sent from Zarvo app");

    public void FbGetPicture(SocialResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (IsDestroyed || barUserImage == null)
            return;
        if (result.Texture is { } texture)
        {
            // A picture smaller than 128 on either side gives a smaller square, so the copy below
            // never reads outside it.
            var size = Math.Min(128, Math.Min(texture.Width, texture.Height));
            var picture = new PixelImage(size, size);
            // The 128 × 128 region from the lower-left origin of the picture (rows are stored from the top).
            for (var y = 0; y < size; y++)
            {
                // Skips the rows above the lower square: for a 200 × 160 picture the size is 128,
                // so rows 32 to 159 and columns 0 to 127 are copied.
                for (var x = 0; x < size; x++)
                    picture.Set(x, y, texture.Get(x, texture.Height - size + y));
            }
            Host.Pictures.Add(userPictureName, picture);
            barUserImage.PictureName = userPictureName;
            barUserImage.Node.SetActive(true);
        }
        else
        {
            // An answer without a picture hides the image, including one shown earlier.
            barUserImage.Node.SetActive(false);
        }
    }

    private void ShowOutbox()
    {
        if (outboxText == null)
            return;
        outboxText.Text = string.IsNullOrEmpty(settings.outboxFolder) ? "" : "Mail the game could not send is kept in " + settings.outboxFolder;
    }

    /// <summary>Sends the penalty for a game that was left by killing the app today; clears a record from an earlier day.</summary>
    private void CheckKilledApp()
    {
        var store = Host.Store;
        if (!store.HasKey(StoreKeys.KilledDuringGame))
            return;
        var today = Host.DeviceClock.LocalNow().ToString(killedDateFormat, Host.DeviceClock.Culture);
        // A count of zero or a date other than today falls through to the branch that clears the
        // record without a penalty.
        if (store.GetInt(StoreKeys.KilledDuringGame) > 0 && store.GetString(StoreKeys.KilledOnDate) == today)
        {
            // The record is kept when nobody is logged in, so a later entry on the same day can
            // still send it.
            if (UserManager.LoggedInUser is not { } user)
                return;
            // Works only on the store and the log, so unlike the account refresh it needs no check
            // that the view still exists, and the record is cleared even if it does not.
            ScoreApi.KilledAppPunishment(user, store.GetInt(StoreKeys.KilledDuringEventId), (success, error) =>
            {
                // The one-device error also settles the matter and clears the record. After any
                // other error it stays, and the next entry that day sends the penalty again.
                if (success || error == NetworkErrorType.EventCanOnlyBePlayedFromOneDevice)
                {
                    Host.Log.Write("App was killed; punishment successful");
                    LocalStoreManager.ClearKilledDuringGameRecord();
                }
                else
                {
                    Host.Log.Write("App was killed; punishment not successful: " + error);
                }
            });
        }
        else
        {
            LocalStoreManager.ClearKilledDuringGameRecord();
        }
    }
}
