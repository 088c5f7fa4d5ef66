/*
 * Runs the wait for a Surge as a two-state machine around IsWaiting. Build leaves the screen's
 * node inactive; activating it runs OnEnabled, which either begins waiting or starts the match at
 * once. While IsWaiting is set, Update re-reads the account's next event each frame, redraws the
 * countdown from the device clock and periodically asks how many players are ready. At zero it
 * hands over to the StartGame routine, which clears IsWaiting, starts the match through
 * GameManager and calls Hide to close the parent dialog.
 */
using System.Numerics;
using Zarvo.Model;
using Zarvo.Server;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Rules;

namespace Zarvo.Modes;

/// <summary>
/// The Surge waiting screen: counts down to the start with the prize pool and how it is shared and how many
/// players are ready, flashes through the last ten seconds, and starts the Surge match itself one second after
/// zero (at once for a player who arrives late). Its parent is a dialog of the host's modal layer.
/// </summary>
public sealed class SurgeWaitScreen : Component
{
    public static readonly Phrase WaitingHeadline = Words.WaitingForSurge;
    public static readonly Phrase StartingHeadline = Words.SurgeStarting;
    public static readonly Phrase NoEventHeadline = Words.NoUpcomingSurge;
    public static readonly Phrase WinnerTakesAll = Words.WinnerTakesAll;

    private const double LastSeconds = 10;
    private const float StartAfterZero = 1f;

    /// <summary>
    /// Gates Update: set by StartWaiting, cleared by Hide, by StartGame, or when the next event
    /// disappears.
    /// </summary>
    public bool IsWaiting;
    public TextLabel TitleText = null!;
    public TextLabel CountdownText = null!;
    public TextLabel PrizePoolText = null!;
    public TextLabel PrizeDistributionText = null!;
    public TextLabel ParticipantsText = null!;
    public Curve TimerFlashCurve = SurgeLook.FlashCurve;
    public Node? GuideCanvas;
    public GameStarter? GameStarter;
    public SoundPlayer? AudioSource;
    /// <summary>
    /// Seconds into the title's current flash, 0 to 1; it advances with frame time only in the last
    /// ten seconds and is not aligned to the clock's seconds.
    /// </summary>
    public float Timer = 1f;
    /// <summary>
    /// Starts at the full interval, so the first waiting frame asks for the ready count without
    /// delay.
    /// </summary>
    public float TimerEventRankingUpdate = Constants.TimeBetweenEventRankingUpdatesInSeconds;

    /// <summary>
    /// Falls back to the host's feature when nothing was assigned, and keeps the result; Build
    /// assigns it explicitly.
    /// </summary>
    public GameManager GameManager { get => field ??= Host.Features.Get<GameManager>(); set; }

    private Dialog? Screen => Node.Parent?.Get<Dialog>();

    private Event? NextEvent => GameManager.Account.LoggedInUser?.GetNextSurgeEvent();

    protected override void OnEnabled()
    {
        // Time still to go means waiting; an event already running, or no event at all, goes
        // straight to StartGame without a delay.
        var next = NextEvent;
        if (next != null && next.TimeUntilEvent(Host.DeviceClock).TotalMilliseconds > 0) StartWaiting();
        // An event already over has no match left to start: the table shows its end instead.
        else if (next == null || !next.IsOver(Host.DeviceClock)) StartRoutine(StartGame(0));
        AudioSource = Get<SoundPlayer>();
    }

    public void StartWaiting()
    {
        IsWaiting = true;
        Screen?.Open();
        // Without a distribution or a positive pool both prize labels keep the text they had.
        if (NextEvent is { } next && next.PrizeDistribution.Length > 0 && next.PrizePool > 0)
        {
            PrizePoolText.Say(Words.PrizePool.With(SurgeLook.Kroner(next.RecomputePrizePool(), Host.DeviceClock.Culture)));
            // A distribution of "50,30,20" splits into three parts and shows as three winners with
            // "50/30/20"; a single part means one winner.
            var prizes = next.PrizeDistribution.Split(',');
            PrizeDistributionText.Say(prizes.Length > 1
                ? Words.TopPlayersWin.With(prizes.Length, next.PrizeDistribution.Replace(",", "/", StringComparison.Ordinal))
                : WinnerTakesAll);
        }
        GuideCanvas?.SetActive(true);
    }

    public void Hide()
    {
        IsWaiting = false;
        AudioSource?.Stop();
        Screen?.Close();
        GuideCanvas?.SetActive(false);
    }

    /// <summary>Starts the Surge match after <paramref name="delay"/>, once.</summary>
    public IEnumerator<Wait> StartGame(float delay)
    {
        // Cleared before the wait so that later frames of Update return early instead of starting
        // another routine. As an iterator, this body runs only once the routine is advanced.
        IsWaiting = false;
        yield return Wait.Seconds(delay);
        // Looked up after the delay, replacing any earlier value; if no starter is found, the
        // match is Classic.
        GameStarter = Host.Find(GameStarter.ObjectName)?.Get<GameStarter>();
        GameManager.NewGame(GameStarter?.GameType ?? Enums.GameType.Classic);
        Hide();
    }

    protected override void Update()
    {
        var next = NextEvent;
        if (next == null)
        {
            // The dialog stays open with the headline, so the player leaves by button or Escape;
            // an event that turns up later is not counted down until StartWaiting runs again.
            if (!IsWaiting) return;
            TitleText.Say(NoEventHeadline);
            CountdownText.Text = "";
            IsWaiting = false;
            AudioSource?.Stop();
            return;
        }
        if (!IsWaiting) return;

        var s = next.TimeUntilEvent(Host.DeviceClock);
        // Held at zero once the start has passed, so the second before the match shows 00:00
        // rather than negative digits.
        CountdownText.Text = SurgeLook.Clock(s.Ticks > 0 ? s : TimeSpan.Zero);
        if (s.TotalSeconds <= 0)
        {
            StartRoutine(StartGame(StartAfterZero));
        }
        else if (s.TotalSeconds <= LastSeconds)
        {
            TitleText.Say(StartingHeadline);
            // The clip is ten one-second steps, so begun at ten seconds it ends about at zero; the
            // check keeps it from restarting each frame.
            if (AudioSource is { IsPlaying: false } player) player.Play();
            TitleText.Color = Color.White.WithAlpha(TimerFlashCurve.Evaluate(Timer));
            // Fades the digits out over five seconds: opacity is 1 at 10 s left, 0.5 at 7.5 s and
            // 0 from 5 s on, leaving the title and sound to carry the end.
            CountdownText.Color = Color.White.WithAlpha(Math.Clamp((float)(s.TotalSeconds - 5) * 0.2f, 0f, 1f));
            Timer += Host.DeltaTime;
            if (Timer >= 1f) Timer = 0;
        }
        else
        {
            TitleText.Say(WaitingHeadline);
            TitleText.Color = Color.White;
            CountdownText.Color = Color.White;
        }

        TimerEventRankingUpdate += Host.DeltaTime;
        if (TimerEventRankingUpdate < Constants.TimeBetweenEventRankingUpdatesInSeconds) return;
        // Reset before asking, so a skipped or unanswered request is retried only after a full
        // interval.
        TimerEventRankingUpdate = 0;
        RequestReadyPlayers();
    }

    private void RequestReadyPlayers()
    {
        if (GameManager.CurrentEvent is not { } current || Host.Features.Find<ClientSession>() is not { } session) return;
        session.ScoreApi.GetRunningEventResults(current.Id, (results, _) =>
        {
            // The answer can arrive after the screen is destroyed; a null result leaves the last
            // count showing.
            if (results == null || IsDestroyed) return;
            ParticipantsText.Node.SetActive(true);
            ParticipantsText.Say(ReadyPlayers(results.ParticipantCount));
        });
    }

    /// <summary>"1 player is ready" (also for none: the player waiting is ready), "5 players are ready".</summary>
    public static ShownText ReadyPlayers(int count) => count <= 1 ? Words.OnePlayerReady : Words.PlayersReady.With(count);

    /// <summary>
    /// Builds the waiting screen under <paramref name="root"/>: a dialog holder filling the canvas with the screen (inactive) inside.
    /// <paramref name="leave"/> is the way out to the lobby (its button and Escape).
    /// </summary>
    public static SurgeWaitScreen Build(Node root, GameHost host, GameManager gameManager, Action leave)
    {
        ArgumentNullException.ThrowIfNull(host);
        // Must come before the clip is fetched by name below; repeated calls register nothing new.
        SurgeLook.RegisterSounds(host.Sounds);
        var holder = Ui.Node("SurgeWaitScreenHolder", root, Vector2.Zero);
        holder.FillParent = true;
        holder.Add<OpacityGroup>();
        holder.Add<Animator>();
        holder.Add<PromptLook>();
        var dialog = holder.Add<Dialog>();
        dialog.Escape = EscapePolicy.Ask;
        dialog.EscapePressed += leave;

        var frame = Ui.Panel("SurgeWaitScreen", holder, new Vector2(1180, 820), SurgeLook.Panel, radius: 36, outline: SurgeLook.PanelEdge, outlineWidth: 4);
        var node = frame.Node;
        Ui.Label("Logo", node, Words.Surge, 64, new Vector2(600, 80), Palette.Gold, bold: true, position: new(0, 340));
        var title = Ui.Label("TitleText", node, WaitingHeadline, 44, new Vector2(1080, 64), Color.White, bold: true, position: new(0, 262));
        var countdown = Ui.Label("CountdownText", node, "", 40, new Vector2(300, 56), Color.White, bold: true, position: new(0, 140));
        // SurgeLook.Clock wraps its digits in mspace tags, which would otherwise not be read as
        // markup.
        countdown.RichText = true;
        countdown.MinFontSize = 0;
        countdown.Node.Scale = new Vector2(2.8f);
        var pool = Ui.Label("PrizePoolText", node, "", 38, new Vector2(1040, 54), Palette.Gold, bold: true, position: new(0, 20));
        var share = Ui.Label("PrizeDistributionText", node, "", 30, new Vector2(1040, 46), Palette.Text, position: new(0, -32));
        var ready = Ui.Label("ParticipantsText", node, "", 30, new Vector2(1040, 46), Palette.TextDim, position: new(0, -82));
        // Hidden until the first answer brings a count.
        ready.Node.SetActive(false);

        var guide = Ui.Panel("Guide", node, new Vector2(1040, 170), Color.Black.WithAlpha(0.25f), radius: 22, position: new(0, -210)).Node;
        Ui.Label("GuideTitle", guide, Words.HowSurgeWorks, 30, new Vector2(980, 44), Palette.Gold, bold: true, position: new(0, 56));
        var lines = Ui.Label("GuideText", guide, Words.SurgeGuide, 26,
            new Vector2(980, 90), Palette.Text, position: new(0, -14));
        lines.WordWrap = true;
        guide.SetActive(false);

        Ui.Button("LeaveButton", node, Words.Lobby, new Vector2(220, 70), Palette.ButtonGrey, leave, position: new(0, -350), fontSize: 30);

        var screen = node.Add<SurgeWaitScreen>();
        // Sits on the screen's own node, where OnEnabled looks for it.
        node.Add<SoundPlayer>().Clip = host.Sounds.Get(SurgeLook.CountdownSound);
        screen.GameManager = gameManager;
        screen.TitleText = title;
        screen.CountdownText = countdown;
        screen.PrizePoolText = pool;
        screen.PrizeDistributionText = share;
        screen.ParticipantsText = ready;
        screen.GuideCanvas = guide;
        node.SetActive(false);
        return screen;
    }
}
