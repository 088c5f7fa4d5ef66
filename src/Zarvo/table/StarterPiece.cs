/*
 * Animates the token from flags that delayed routines set. Show, Hide and Move each start a
 * routine that waits and then changes the state; Update reads that state every frame to slide and
 * fade the token. Sliding and fading are independent, so a token can move while it is still
 * appearing.
 */
using System.Numerics;
using Zarvo.Host;

namespace Zarvo.Table;

/// <summary>The token that marks the seat starting the hand: fades in, slides along an arc, fades out.</summary>
public sealed class StarterPiece : Component
{
    /// <summary>
    /// Height of the arc as a share of the slide's length: a slide of 400 units bends 40 units
    /// sideways at its middle.
    /// </summary>
    private const float arcShare = 0.1f;

    public Curve moveCurve = Curve.EaseInOut(0, 0, 1, 1);
    public Curve arcCurve = new(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0));
    public Node? shadow;
    public float speed = 1f;
    public SoundPlayer? audioSource;
    public OpacityGroup canvasGroup = null!;
    public Vector2 fromPosition;
    public Vector2 toPosition;
    public float distance;
    /// <summary>
    /// Progress of the slide from 0 to 1, not a length; at speed 1 the slide takes one second.
    /// </summary>
    public float dstTravelled;
    public float alpha;
    public bool move;
    public bool show;

    protected override void OnCreated()
    {
        audioSource = Get<SoundPlayer>();
        canvasGroup = Require<OpacityGroup>();
        canvasGroup.Alpha = 0f;
    }

    /// <summary>
    /// A waiting Show or Hide is not cancelled by a later call, so whichever delay ends last
    /// decides.
    /// </summary>
    public void Show(float delay) => StartRoutine(SetShown(true, delay));

    public void Hide(float delay) => StartRoutine(SetShown(false, delay));

    private IEnumerator<Wait> SetShown(bool shown, float delay)
    {
        yield return Wait.Seconds(delay);
        show = shown;
    }

    /// <summary>Slides between two world positions after the delay; equal ends start nothing.</summary>
    public void Move(Vector2 from, Vector2 to, float delay) => StartRoutine(MoveAfter(from, to, delay));

    private IEnumerator<Wait> MoveAfter(Vector2 from, Vector2 to, float delay)
    {
        yield return Wait.Seconds(delay);
        // Without this check, equal ends would give Update a zero vector to normalize, which
        // yields NaN.
        if (Vector2.DistanceSquared(from, to) < 1e-10f) yield break;
        move = true;
        fromPosition = from;
        toPosition = to;
        dstTravelled = 0f;
        distance = Vector2.Distance(from, to);
        audioSource?.Play();
    }

    protected override void Update()
    {
        var dt = Host.DeltaTime;
        if (move && dstTravelled <= 1f)
        {
            dstTravelled += dt * speed;
            // The last step can carry the progress past 1; the clamp keeps the token from
            // overshooting its target.
            var f = Math.Clamp(moveCurve.Evaluate(dstTravelled), 0f, 1f);
            var a = arcCurve.Evaluate(dstTravelled);
            var right = Node.WorldRight;
            Node.WorldPosition = fromPosition + (toPosition - fromPosition) * f + right * a * distance * arcShare;
            Node.PointUpAlong(Vector2.Normalize(fromPosition - toPosition));
            if (shadow != null) shadow.Rotation = Vector3.Zero;
        }

        if (show && canvasGroup.Alpha < 1f)
        {
            // A full fade takes one second, and a reversed fade continues from the current alpha.
            alpha = Math.Min(1f, alpha + dt);
            canvasGroup.Alpha = alpha;
        }
        else if (!show && canvasGroup.Alpha > 0f)
        {
            alpha = Math.Max(0f, alpha - dt);
            canvasGroup.Alpha = alpha;
        }
    }
}
