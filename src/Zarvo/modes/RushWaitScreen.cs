/*
 * Runs the wait before a timed event and hands over to the match. Build lays out the dialog and
 * leaves the screen's node inactive; enabling it makes OnEnabled choose between waiting, starting
 * at once, or doing nothing for an event that is over. While isWaiting is set, Update redraws the
 * countdown, polls the number of ready players, and at zero launches the StartGame routine, which
 * calls NewGame and closes the dialog. The event is looked up anew from the logged-in user each
 * frame, so a replaced or missing one takes effect on the next Update.
 */
using System.Globalization;
using System.Numerics;
using Helpers;
using Managers.API;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Rules;
using Zarvo.Server;

namespace Zarvo.Modes;

/// <summary>
/// The Surge waiting screen: counts down to the start with the prize pool and how it is shared and how many
/// players are ready, flashes through the last ten seconds, and starts the Surge match itself one second after
/// zero (at once for a player who arrives late). Its parent is a dialog of the host's modal layer.
/// </summary>
public sealed class RushWaitScreen : Component
{
    public const string waitingHeadline = "Waiting for SURGE to start...";
    public const string startingHeadline = "SURGE is starting...";
    public const string noEventHeadline = "No upcoming SURGE";
    public const string winnerTakesAll = "The winner takes it all";

    private const double lastSeconds = 10;
    private const float startAfterZero = 1f;

    public bool isWaiting;
    public TextLabel titleText = null!;
    public TextLabel countdownText = null!;
    public TextLabel prizePoolText = null!;
    public TextLabel prizeDistributionText = null!;
    public TextLabel participantsText = null!;
    public Curve timerFlashCurve = SurgeLook.FlashCurve;
    public Node? guideCanvas;
    public GameStarter? gameStarter;
    public SoundPlayer? audioSource;
    /// <summary>
    /// Seconds into the title's flash cycle; it goes back to 0 on reaching 1, so one flash lasts
    /// about a second.
    /// </summary>
    public float timer = 1f;
    /// <summary>
    /// Starts at the full interval, so the first waiting frame asks for the ready players at once
    /// instead of 15 seconds later.
    /// </summary>
    public float timerEventRankingUpdate = Constants.timeBetweenEventRankingUpdatesInSeconds;

    public GameManager gameManager = GameManager.shared;

    /// <summary>
    /// Build puts the dialog on the parent holder; under a parent without one, opening and closing
    /// do nothing.
    /// </summary>
    private Dialog? Screen => Node.Parent?.Get<Dialog>();

    private Event? NextEvent => gameManager.account.LoggedInUser?.GetNextRushEvent();

    protected override void OnEnabled()
    {
        var next = NextEvent;
        // Only a start still ahead opens the countdown; a missing event falls through to an
        // immediate match, just like one already running.
        if (next != null && next.TimeUntilEvent(Host.DeviceClock).TotalMilliseconds > 0) StartWaiting();
        // An event already over has no match left to start: the table shows its end instead.
        else if (next == null || !next.IsOver(Host.DeviceClock)) StartRoutine(StartGame(0));
        audioSource = Get<SoundPlayer>();
    }

    public void StartWaiting()
    {
        isWaiting = true;
        Screen?.Open();
        // Needs both prize fields; otherwise the two labels keep their earlier text, which is
        // empty after Build.
        if (NextEvent is { } next && next.prizeDistribution.Length > 0 && next.prizePool > 0)
        {
            prizePoolText.Text = "Prize pool: " + SurgeLook.Kroner(next.PrizePool(), Host.DeviceClock.Culture);
            var prizes = next.prizeDistribution.Split(',');
            // "500,300,200" splits into three and reads "The top 3 players win (DKK 500/300/200)";
            // a single entry gives the winner-takes-all text.
            prizeDistributionText.Text = prizes.Length > 1
                ? "The top " + prizes.Length.ToString(CultureInfo.InvariantCulture) + " players win (DKK " + next.prizeDistribution.Replace(",", "/", StringComparison.Ordinal) + ")"
                : winnerTakesAll;
        }
        guideCanvas?.SetActive(true);
    }

    public void Hide()
    {
        isWaiting = false;
        audioSource?.Stop();
        Screen?.Close();
        guideCanvas?.SetActive(false);
    }

    /// <summary>Starts the Surge match after <paramref name="delay"/>, once.</summary>
    public IEnumerator<Wait> StartGame(float delay)
    {
        // Cleared before the delay, because Update keeps running meanwhile and would otherwise
        // launch another match routine on each frame.
        isWaiting = false;
        yield return Wait.Seconds(delay);
        gameStarter = Host.Find(GameStarter.objectName)?.Get<GameStarter>();
        gameManager.NewGame(gameStarter?.gameType ?? Enums.GameType.Zarvo);
        Hide();
    }

    protected override void Update()
    {
        var next = NextEvent;
        if (next == null)
        {
            if (!isWaiting) return;
            titleText.Text = noEventHeadline;
            countdownText.Text = "";
            // Ends the wait without starting a match and leaves the dialog open. An event that
            // turns up later does not resume the countdown, since only StartWaiting sets the flag
            // again.
            isWaiting = false;
            audioSource?.Stop();
            return;
        }
        if (!isWaiting) return;

        var s = next.TimeUntilEvent(Host.DeviceClock);
        // Clamped at zero, so the frame that passes the start shows no negative time.
        countdownText.Text = SurgeLook.Clock(s.Ticks > 0 ? s : TimeSpan.Zero);
        if (s.TotalSeconds <= 0)
        {
            StartRoutine(StartGame(startAfterZero));
        }
        else if (s.TotalSeconds <= lastSeconds)
        {
            titleText.Text = startingHeadline;
            if (audioSource is { IsPlaying: false } player) player.Play();
            titleText.Color = Color.White.WithAlpha(timerFlashCurve.Evaluate(timer));
            // Fades the countdown out between ten and five seconds: 10 s left gives 1, 7.5 s gives
            // 0.5, and 5 s or less gives 0, leaving the flashing title.
            countdownText.Color = Color.White.WithAlpha(Math.Clamp((float)(s.TotalSeconds - 5) * 0.2f, 0f, 1f));
            timer += Host.DeltaTime;
            if (timer >= 1f) timer = 0;
        }
        else
        {
            // Colours are reset as well, so a start time that moves later undoes the flash and the
            // fade.
            titleText.Text = waitingHeadline;
            titleText.Color = Color.White;
            countdownText.Color = Color.White;
        }

        timerEventRankingUpdate += Host.DeltaTime;
        if (timerEventRankingUpdate < Constants.timeBetweenEventRankingUpdatesInSeconds) return;
        // Reset even if the request below is skipped, so the next try comes a full interval later.
        timerEventRankingUpdate = 0;
        RequestReadyPlayers();
    }

    private void RequestReadyPlayers()
    {
        // Asks about the game manager's current event, not the NextEvent that drives the
        // countdown; while none is set the label stays as it is.
        if (gameManager.currentEvent is not { } current || !Api.IsAttachedTo(Host)) return;
        ScoreApi.GetRunningEventResults(current.id, (results, _) =>
        {
            // The reply may come after the screen is destroyed; one without results leaves the
            // last count showing.
            if (results == null || IsDestroyed) return;
            participantsText.Node.SetActive(true);
            participantsText.Text = ReadyPlayers(results.participantCount);
        });
    }

    /// <summary>"1 player is ready" (also for none: the player waiting is ready), "5 players are ready".</summary>
    public static string ReadyPlayers(int count) =>
        count <= 1 ? "1 player is ready" : count.ToString(CultureInfo.InvariantCulture) + " players are ready";

    /// <summary>
    /// Builds the waiting screen under <paramref name="root"/>: a dialog holder filling the canvas with the screen (inactive) inside.
    /// <paramref name="leave"/> is the way out to the lobby (its button and Escape).
    /// </summary>
    public static RushWaitScreen Build(Node root, GameHost host, GameManager gameManager, Action leave)
    {
        ArgumentNullException.ThrowIfNull(host);
        // Registered before the countdown clip is fetched from the same sounds further down.
        SurgeLook.RegisterSounds(host.Sounds);
        var holder = Ui.Node("RushWaitScreenHolder", root, Vector2.Zero);
        holder.FillParent = true;
        holder.Add<OpacityGroup>();
        holder.Add<Animator>();
        holder.Add<PromptLook>();
        var dialog = holder.Add<Dialog>();
        dialog.Escape = EscapePolicy.Ask;
        dialog.EscapePressed += leave;

        var frame = Ui.Panel("RushWaitScreen", holder, new Vector2(1180, 820), SurgeLook.Panel, radius: 36, outline: SurgeLook.PanelEdge, outlineWidth: 4);
        var node = frame.Node;
        Ui.Label("Logo", node, "SURGE", 64, new Vector2(600, 80), Palette.Gold, bold: true, position: new(0, 340));
        var title = Ui.Label("TitleText", node, waitingHeadline, 44, new Vector2(1080, 64), Color.White, bold: true, position: new(0, 262));
        var countdown = Ui.Label("CountdownText", node, "", 40, new Vector2(300, 56), Color.White, bold: true, position: new(0, 140));
        countdown.RichText = true;
        countdown.MinFontSize = 0;
        countdown.Node.Scale = new Vector2(2.8f);
        var pool = Ui.Label("PrizePoolText", node, "", 38, new Vector2(1040, 54), Palette.Gold, bold: true, position: new(0, 20));
        var share = Ui.Label("PrizeDistributionText", node, "", 30, new Vector2(1040, 46), Palette.Text, position: new(0, -32));
        var ready = Ui.Label("ParticipantsText", node, "", 30, new Vector2(1040, 46), Palette.TextDim, position: new(0, -82));
        ready.Node.SetActive(false);

        var guide = Ui.Panel("Guide", node, new Vector2(1040, 170), Color.Black.WithAlpha(0.25f), radius: 22, position: new(0, -210)).Node;
        Ui.Label("GuideTitle", guide, "How SURGE works", 30, new Vector2(980, 44), Palette.Gold, bold: true, position: new(0, 56));
        var lines = Ui.Label("GuideText", guide,
            "Play as many games as you can until the clock runs out.\nEvery game adds to your score; the best scores share the prize pool.", 26,
            new Vector2(980, 90), Palette.Text, position: new(0, -14));
        lines.WordWrap = true;
        guide.SetActive(false);

        Ui.Button("LeaveButton", node, "Lobby", new Vector2(220, 70), Palette.ButtonGrey, leave, position: new(0, -350), fontSize: 30);

        var screen = node.Add<RushWaitScreen>();
        // Must sit on the screen's own node, where OnEnabled looks for it.
        node.Add<SoundPlayer>().Clip = host.Sounds.Get(SurgeLook.countdownSound);
        screen.gameManager = gameManager;
        screen.titleText = title;
        screen.countdownText = countdown;
        screen.prizePoolText = pool;
        screen.prizeDistributionText = share;
        screen.participantsText = ready;
        screen.guideCanvas = guide;
        node.SetActive(false);
        return screen;
    }
}
