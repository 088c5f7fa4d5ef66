using Zarvo.Host;

namespace Zarvo.Screens.Account;

/// <summary>
/// The account panel's duties, run while the lobby shows whichever tab is open: on every entry the
/// killed-app penalty, the figures and the next Surge; the figures again every 15 seconds and just after
/// local midnight; and the prompt when a Surge starts within two minutes (once, and not over the lobby's
/// own Surge warning).
/// </summary>
public sealed class AccountDuties : Component
{
    public AccountView View = null!;
    public bool HasPromptedForSurge;
    public double MidnightCheckTimer = 1;
    public float UpdateTimer;

    private Server.ClientSession Session => Host.Features.Get<Server.ClientSession>();

    protected override void OnEnabled()
    {
        Refresh();
        PromptIfSurgeIsNear();
        View.CheckKilledApp();
    }

    protected override void OnAppFocus(bool focused) => Refresh();

    private void Refresh()
    {
        View.UpdateAccount();
        View.UpdateNextEvent();
        UpdateTimeUntilMidnight();
    }

    protected override void Update()
    {
        UpdateTimer += Host.DeltaTime;
        if (UpdateTimer >= AccountView.UpdateIntervalSeconds)
            View.UpdateAccount();
    }

    protected override void FixedUpdate()
    {
        PromptIfSurgeIsNear();
        MidnightCheckTimer -= GameHost.FixedStep;
        if (MidnightCheckTimer <= 0)
        {
            StartRoutine(UpdateAccountAfter(AccountView.FirstMidnightRefreshSeconds));
            StartRoutine(UpdateAccountAfter(AccountView.SecondMidnightRefreshSeconds));
            UpdateTimeUntilMidnight();
        }
    }

    private void PromptIfSurgeIsNear()
    {
        if (HasPromptedForSurge || View.WarningVisible() || Session.UserManager.LoggedInUser?.GetNextSurgeEvent() is not { } next)
            return;
        var minutes = next.TimeUntilEvent(Host.DeviceClock).TotalMinutes;
        if (minutes is >= 0 and <= AccountView.PromptWithinMinutes)
        {
            View.SurgeStartingPrompt?.SetTrigger("open");
            HasPromptedForSurge = true;
        }
    }

    private IEnumerator<Wait> UpdateAccountAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        View.UpdateAccount();
    }

    private const double MidnightMargin = 0.25;

    public void UpdateTimeUntilMidnight()
    {
        var clock = Host.DeviceClock;
        // Counted from a moment ahead: the check that fires at midnight may run a step before the clock shows it,
        // and must then wait for the next midnight, not for the one it is handling.
        var nextMidnight = clock.LocalNow().AddSeconds(MidnightMargin).Date.AddDays(1);
        // The midnight's own offset: a change to or from summer time before it moves it.
        var midnightUtc = new DateTimeOffset(nextMidnight, clock.TimeZone.GetUtcOffset(nextMidnight));
        MidnightCheckTimer = Math.Max(GameHost.FixedStep, (midnightUtc - clock.UtcNow).TotalSeconds);
    }
}
