using System.Collections.Immutable;
using System.Numerics;
using Zarvo.Host;

namespace Zarvo.Content;

// How the table's animations look: each component reads its animator's triggers and bools and turns
// them into tweens. The screens only set parameters; tests read the parameters.

/// <summary>Consumes a trigger when it is set.</summary>
internal static class AnimatorExtensions
{
    public static bool Take(this Animator animator, string trigger)
    {
        if (!animator.IsTriggerSet(trigger)) return false;
        animator.ResetTrigger(trigger);
        return true;
    }
}

/// <summary>A seat: glows while highlighted, pops in when presented, fades when it leaves the table.</summary>
public sealed class SeatLook : Component
{
    public Panel Glow = null!;
    private Animator animator = null!;
    private bool highlighted;
    private bool left;

    protected override void OnCreated() => animator = Require<Animator>();

    protected override void LateUpdate()
    {
        var highlight = animator.GetBool("highlight");
        if (highlight != highlighted)
        {
            highlighted = highlight;
            Glow.Node.Tween().ColorTo(Glow.Color.WithAlpha(highlight ? 0.95f : 0f), 0.25f, Ease.OutQuad, Glow);
            Node.Tween().ScaleTo(highlight ? 1.08f : 1f, 0.25f, Ease.OutBack);
        }
        if (animator.Take("present"))
        {
            Node.Scale = new Vector2(0.6f);
            Node.Tween().ScaleTo(1f, 0.45f, Ease.OutBack);
        }
        if (animator.GetBool("leaveTable") && !left)
        {
            left = true;
            Node.Tween().FadeTo(0.35f, 0.6f, Ease.OutQuad).ScaleTo(0.85f, 0.6f, Ease.OutQuad);
        }
    }
}

/// <summary>
/// The score badge on an avatar: the human's always shows; a robot's shows once the table switches to
/// scores. It pulses, red for a seat that took points, when a new score is written into it.
/// </summary>
public sealed class ScoreCircleLook : Component
{
    public Panel Disc = null!;
    public TextLabel ScoreText = null!;
    private Animator animator = null!;
    private bool shown;
    private string lastScore = "";
    private bool pendingShow;

    protected override void OnCreated()
    {
        animator = Require<Animator>();
        lastScore = ScoreText.Text;
    }

    protected override void LateUpdate()
    {
        var wantShown = animator.GetBool("isUser") || !animator.GetBool("showAvatar");
        if (wantShown != shown)
        {
            shown = wantShown;
            Node.Tween().FadeTo(wantShown ? 1f : 0f, 0.3f);
        }
        if (animator.Take("show")) pendingShow = true;
        if (ScoreText.Text == lastScore) return;
        lastScore = ScoreText.Text;
        if (!pendingShow) return;
        pendingShow = false;
        Disc.Color = animator.GetBool("isLoser") ? Palette.Danger : Palette.PanelDark;
        Node.Scale = new Vector2(1.5f);
        animator.Tween(Node).ScaleTo(1f, 0.5f, Ease.OutBack);
    }
}

/// <summary>A card: lifts when selected, pops in, flips when switched in or revealed, shrinks away when removed.</summary>
public sealed class CardLook : Component
{
    public const float LiftHeight = 34f;
    private const float LiftTime = 0.12f;
    private const float RemoveTime = 0.45f;
    private Animator animator = null!;
    private float lifted, liftTarget;
    private Node? back;
    private bool? backShown;

    protected override void OnCreated()
    {
        animator = Require<Animator>();
        back = Node.Find("Back");
        backShown = back?.ActiveSelf;
    }

    protected override void LateUpdate()
    {
        // A card in view that is turned face down turns over rather than changing at once.
        var showing = back?.ActiveSelf ?? false;
        if (backShown == false && showing) TurnIn();
        backShown = showing;
        if (animator.Take("select")) Lift(LiftHeight);
        if (animator.Take("deselect") || animator.Take("reset")) Lift(0);
        if (animator.Take("appear"))
        {
            Node.Scale = new Vector2(0.7f);
            animator.Tween(Node).ScaleTo(1f, 0.3f, Ease.OutBack);
        }
        if (animator.Take("switchIn"))
        {
            Lift(0);
            Flip(null);
        }
        if (animator.Take("reveal")) Flip(Node.Find("Back"));
        if (animator.Take("remove")) Remove();
        ApplyLift();
    }

    // A card the round's winner took flies to that seat and shrinks into it; any other card shrinks away in place.
    private void Remove()
    {
        if (!animator.GetBool("collect"))
        {
            animator.Tween(Node).ScaleTo(0.6f, RemoveTime, Ease.InQuad).FadeTo(0f, RemoveTime, Ease.InQuad);
            return;
        }
        var from = Node.WorldPosition;
        var target = new Vector2(animator.GetFloat("collectX"), animator.GetFloat("collectY"));
        animator.Tween(Node)
            .Custom(RemoveTime, t => Node.WorldPosition = Vector2.Lerp(from, target, t), Ease.InOutQuad)
            .ScaleTo(0.3f, RemoveTime, Ease.InQuad)
            .FadeTo(0f, RemoveTime, Ease.InCubic);
    }

    // The lift rides on top of the card's place in the row: only the difference is applied.
    private void Lift(float to) => liftTarget = to;

    private void ApplyLift()
    {
        if (lifted == liftTarget) return;
        var step = Host.DeltaTime * LiftHeight / LiftTime;
        var next = lifted < liftTarget ? Math.Min(liftTarget, lifted + step) : Math.Max(liftTarget, lifted - step);
        Node.Position += new Vector2(0, next - lifted);
        lifted = next;
    }

    private void TurnIn()
    {
        var rotation = Node.Rotation;
        Node.Rotation = rotation with { Y = 90 };
        animator.Tween(Node).RotateTo(rotation with { Y = 0 }, 0.15f, Ease.OutQuad);
    }

    // Turns the card edge-on and back; a back shown on the way is hidden at the turn.
    private void Flip(Node? back)
    {
        var rotation = Node.Rotation;
        animator.Tween(Node)
            .RotateTo(rotation with { Y = 90 }, 0.15f, Ease.InQuad)
            .Then()
            .Call(() => back?.SetActive(false))
            .RotateTo(rotation with { Y = 0 }, 0.15f, Ease.OutQuad);
    }
}

/// <summary>The action buttons: one game button at a time, flashing when it is the human's turn, game-over buttons at the end.</summary>
public sealed class ButtonBarLook : Component
{
    public Node NoSwitch = null!, SwitchCards = null!, Play = null!, PlayAgain = null!;
    public Node GameOverGroup = null!;
    private Animator animator = null!;
    private OpacityGroup group = null!;
    private Node? shown;
    private float flashTime;

    protected override void OnCreated()
    {
        animator = Require<Animator>();
        group = Require<OpacityGroup>();
        group.Alpha = 0f;
        // The bar opens in the no-switch state: the first hand's exchange starts there.
        foreach (var node in new[] { SwitchCards, Play }) node.SetActive(false);
        shown = NoSwitch;
        GameOverGroup.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (animator.Take("noSwitch")) Show(NoSwitch);
        if (animator.Take("switchCards")) Show(SwitchCards);
        if (animator.Take("playCards")) Show(Play);
        if (animator.Take("gameOver"))
        {
            Show(null);
            GameOverGroup.SetActive(true);
            GameOverGroup.Scale = new Vector2(0.8f);
            GameOverGroup.Tween().ScaleTo(1f, 0.35f, Ease.OutBack);
        }
        if (animator.Take("fadeOut")) Node.Tween().FadeTo(0f, 0.4f);

        var target = animator.GetBool("fadeIn") ? 1f : group.Alpha;
        if (group.Alpha < target) group.Alpha = Math.Min(target, group.Alpha + Host.DeltaTime * 2.5f);

        var active = animator.GetBool("isActive");
        foreach (var node in new[] { NoSwitch, SwitchCards, Play })
        {
            if (node.Get<Button>() is { } button) button.Interactable = active;
        }
        if (PlayAgain.Get<Button>() is { } again) again.Interactable = animator.GetBool("playAgain");

        // A gentle breathing pulse on the play button while it is the human's turn.
        flashTime = animator.GetBool("flash") && active ? flashTime + Host.DeltaTime : 0f;
        Play.Scale = new Vector2(1f + 0.05f * MathF.Sin(flashTime * 6f) * (flashTime > 0 ? 1 : 0));
    }

    private void Show(Node? next)
    {
        if (next == shown) return;
        shown?.SetActive(false);
        shown = next;
        if (next == null) return;
        next.SetActive(true);
        next.Scale = new Vector2(0.85f);
        next.Tween().ScaleTo(1f, 0.2f, Ease.OutBack);
    }
}

/// <summary>The announcement line: crossfades its two labels.</summary>
public sealed class InfoTextLook : Component
{
    public TextLabel Label1 = null!, Label2 = null!;
    private Animator animator = null!;

    protected override void OnCreated() => animator = Require<Animator>();

    protected override void LateUpdate()
    {
        if (animator.Take("crossfade1")) Crossfade(Label2, Label1);
        if (animator.Take("crossfade2")) Crossfade(Label1, Label2);
    }

    private static void Crossfade(TextLabel coming, TextLabel going)
    {
        coming.Node.Tween().FadeTo(1f, 0.25f, Ease.OutQuad);
        going.Node.Tween().FadeTo(0f, 0.2f);
    }
}

/// <summary>
/// The scoreboard: drops into place over the table and lifts away again; what lies under it (the
/// announcement line, the lettering, the deck) makes way while it is open. The result headline takes the
/// title's place; a crossed-out row gets a strike line.
/// </summary>
public sealed class ScoreboardLook : Component
{
    private const float SlideTime = 0.35f;

    public Vector2 OpenPosition, ClosedPosition;
    public Node[] Rows = [];
    public Node? Title, Headline;
    public Node[] StepAside = [];
    private Animator animator = null!;
    private bool open;
    private readonly bool[] crossed = new bool[4];

    protected override void OnCreated()
    {
        animator = Require<Animator>();
        open = animator.GetBool("open");
        Node.Position = open ? OpenPosition : ClosedPosition;
        var group = Node.Get<OpacityGroup>() ?? Node.Add<OpacityGroup>();
        group.Alpha = open ? 1f : 0f;
        group.BlocksInput = false;
    }

    protected override void LateUpdate()
    {
        if (animator.GetBool("open") != open)
        {
            open = !open;
            Node.Tween().MoveTo(open ? OpenPosition : ClosedPosition, SlideTime, Ease.OutCubic).FadeTo(open ? 1f : 0f, SlideTime * 0.8f);
            foreach (var node in StepAside)
            {
                if (!node.ActiveInHierarchy) continue;
                var group = node.Get<OpacityGroup>() ?? node.Add<OpacityGroup>();
                node.Tween().FadeTo(open ? 0f : 1f, SlideTime * 0.6f);
            }
        }
        Title?.SetActive(Headline is not { ActiveSelf: true });
        for (var i = 0; i < Rows.Length; i++)
        {
            var rowAnimator = Rows[i].Get<Animator>();
            if (rowAnimator == null || crossed[i] || !rowAnimator.GetBool("crossedOut")) continue;
            crossed[i] = true;
            var strike = Rows[i].Find("Strike");
            strike?.SetActive(true);
            Rows[i].Tween().FadeTo(0.55f, 0.4f);
        }
    }
}

/// <summary>A won match: confetti bursts over the table and drifts down for a few seconds.</summary>
public sealed class CelebrationLook : Component
{
    private const int Pieces = 90;
    private const float FallTime = 2.8f;
    private static readonly ImmutableArray<Color> Colours = [Palette.Gold, Palette.ButtonGreen, Palette.ButtonBlue, Palette.Danger, Palette.Paper, Palette.ButtonOrange];

    private Animator animator = null!;

    protected override void OnCreated() => animator = Require<Animator>();

    protected override void LateUpdate()
    {
        if (!animator.Take("celebrate")) return;
        var size = Node.Size;
        var random = Host.Random;
        for (var i = 0; i < Pieces; i++)
        {
            var colour = Colours[random.Range(0, Colours.Length)];
            var piece = new Node("Confetti", Node) { Size = new Vector2(random.Range(10, 18), random.Range(16, 28)), Anchor = Vector2.Zero };
            var panel = piece.Add<Panel>();
            panel.Color = colour;
            panel.CornerRadius = 3;
            panel.RaycastTarget = false;
            var x = random.Range(0, (int)Math.Max(1, size.X));
            var start = new Vector2(x, size.Y + random.Range(10, 240));
            var end = new Vector2(x + random.Range(-220, 220), -60);
            piece.Position = start;
            piece.Rotation = new Vector3(0, 0, random.Range(0, 360));
            var delay = random.Range(0, 60) / 100f;
            var time = FallTime * random.Range(75, 125) / 100f;
            var turns = random.Range(-720, 720);
            var flutter = random.Range(20, 70);
            piece.Tween().Delay(delay).Then()
                .Custom(time, t => piece.Position = Vector2.Lerp(start, end, t) + new Vector2(MathF.Sin(t * 12f) * flutter, 0), Ease.InQuad)
                .RotateTo(new Vector3(60, 0, piece.Rotation.Z + turns), time)
                .Then().Call(piece.Destroy);
        }
    }
}

/// <summary>A prompt: scales in while open, out when closed.</summary>
public sealed class PromptLook : Component
{
    private Animator animator = null!;
    private OpacityGroup group = null!;
    private bool open;

    protected override void OnCreated()
    {
        animator = Require<Animator>();
        group = Require<OpacityGroup>();
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksInput = false;
    }

    protected override void LateUpdate()
    {
        if (animator.GetBool("open") == open) return;
        open = !open;
        group.Interactable = open;
        group.BlocksInput = open;
        Node.Scale = new Vector2(open ? 0.85f : 1f);
        Node.Tween().FadeTo(open ? 1f : 0f, 0.2f).ScaleTo(open ? 1f : 0.9f, 0.25f, Ease.OutBack);
    }
}

/// <summary>The bonus popups over the table and the table logo that steps aside for them.</summary>
public sealed class PopupLook : Component
{
    public Dictionary<string, Node> Popups = [];
    private Animator animator = null!;

    protected override void OnCreated() => animator = Require<Animator>();

    protected override void LateUpdate()
    {
        foreach (var (trigger, popup) in Popups)
        {
            if (!animator.Take(trigger)) continue;
            popup.SetActive(true);
            popup.Scale = new Vector2(0.3f);
            popup.Tween().ScaleTo(1.1f, 0.35f, Ease.OutBack).FadeTo(1f, 0.2f)
                .Then().Delay(1.6f)
                .Then().FadeTo(0f, 0.4f).ScaleTo(0.9f, 0.4f)
                .Then().Call(() => popup.SetActive(false));
        }
    }
}

/// <summary>The table logo: fades out and back in while a popup shows.</summary>
public sealed class LogoLook : Component
{
    private Animator animator = null!;

    protected override void OnCreated() => animator = Require<Animator>();

    protected override void LateUpdate()
    {
        if (animator.Take("fadeOutIn"))
            Node.Tween().FadeTo(0f, 0.3f).Then().Delay(2f).Then().FadeTo(1f, 0.6f);
    }
}

/// <summary>The hand view: fades out on "fadeOut".</summary>
public sealed class HandLook : Component
{
    private Animator animator = null!;

    protected override void OnCreated() => animator = Require<Animator>();

    protected override void LateUpdate()
    {
        if (animator.Take("fadeOut")) Node.Tween().FadeTo(0f, 0.4f);
    }
}
