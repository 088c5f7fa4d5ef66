/*
 * Moves and fades the token frame by frame. Show, Hide and Move only start routines that wait out
 * a delay and then set state; Update reads that state and does the work. Fading and sliding are
 * independent, so the token can do both at once.
 */
using System.Numerics;
using Zarvo.Host;

namespace Zarvo.Table;

/// <summary>The token that marks the seat starting the hand: fades in, slides along an arc, fades out.</summary>
public sealed class StarterPiece : Component
{
    private const float ArcShare = 0.1f;

    public Curve MoveCurve = Curve.EaseInOut(0, 0, 1, 1);
    public Curve ArcCurve = new(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0));
    public Node? Shadow;
    public float Speed = 1f;
    public SoundPlayer? AudioSource;
    public OpacityGroup CanvasGroup = null!;
    public Vector2 FromPosition;
    public Vector2 ToPosition;
    public float Distance;
    /// <summary>
    /// Progress along the slide from 0 to 1, not a length. It grows by Speed per second, so a Speed
    /// of 2 finishes in half a second.
    /// </summary>
    public float DstTravelled;
    public float Alpha;
    public bool IsMoving;
    public bool IsShown;

    protected override void OnCreated()
    {
        AudioSource = Get<SoundPlayer>();
        CanvasGroup = Require<OpacityGroup>();
        CanvasGroup.Alpha = 0f;
    }

    public void Show(float delay) => StartRoutine(SetShown(true, delay));

    public void Hide(float delay) => StartRoutine(SetShown(false, delay));

    private IEnumerator<Wait> SetShown(bool shown, float delay)
    {
        yield return Wait.Seconds(delay);
        IsShown = shown;
    }

    /// <summary>Slides between two world positions after the delay; equal ends start nothing.</summary>
    public void Move(Vector2 from, Vector2 to, float delay) => StartRoutine(MoveAfter(from, to, delay));

    private IEnumerator<Wait> MoveAfter(Vector2 from, Vector2 to, float delay)
    {
        yield return Wait.Seconds(delay);
        // Nearly equal ends stop here, before the sound, because normalising a zero-length
        // direction in Update would give NaN.
        if (Vector2.DistanceSquared(from, to) < 1e-10f) yield break;
        IsMoving = true;
        FromPosition = from;
        ToPosition = to;
        DstTravelled = 0f;
        Distance = Vector2.Distance(from, to);
        AudioSource?.Play();
    }

    protected override void Update()
    {
        var dt = Host.DeltaTime;
        if (IsMoving && DstTravelled <= 1f)
        {
            DstTravelled += dt * Speed;
            var f = Math.Clamp(MoveCurve.Evaluate(DstTravelled), 0f, 1f);
            var a = ArcCurve.Evaluate(DstTravelled);
            var right = Node.WorldRight;
            // The sideways bulge scales with the trip: over a distance of 400, the arc's peak of 1
            // pushes the token 40 units off the straight line.
            Node.WorldPosition = FromPosition + (ToPosition - FromPosition) * f + right * a * Distance * ArcShare;
            Node.PointUpAlong(Vector2.Normalize(FromPosition - ToPosition));
            if (Shadow != null) Shadow.Rotation = Vector3.Zero;
        }

        // A full fade takes one second whatever Speed is. Clamping lands Alpha exactly on 1 or 0,
        // which ends the fade.
        if (IsShown && CanvasGroup.Alpha < 1f)
        {
            Alpha = Math.Min(1f, Alpha + dt);
            CanvasGroup.Alpha = Alpha;
        }
        else if (!IsShown && CanvasGroup.Alpha > 0f)
        {
            Alpha = Math.Max(0f, Alpha - dt);
            CanvasGroup.Alpha = Alpha;
        }
    }
}
