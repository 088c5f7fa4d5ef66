/*
 * Runs a countdown and draws what is left of it as a ring. StartTimer waits for its delay and then
 * arms the countdown, Update drains it frame by frame, and StopTimer clears it at any point.
 */
using Zarvo.Content;
using Zarvo.Host;

namespace Zarvo.Table;

/// <summary>A seat's turn timer: a ring that empties while the turn runs and warns in its last quarter.</summary>
public sealed class TimerRing : Component
{
    private const float warningShare = 0.25f;

    public Color normalColor = Palette.TimerNormal;
    public Color runningOutColor = Palette.TimerRunningOut;
    public bool tickWhenRunningOut;
    public SoundPlayer? audioSource;
    public Routine? timerRoutine;
    public Ring timerImage = null!;
    /// <summary>
    /// The full length of the turn, while timer holds what remains; their ratio fills the ring.
    /// </summary>
    public float time;
    public float timer;
    public bool countDown;

    protected override void Start()
    {
        if (tickWhenRunningOut) audioSource = Get<SoundPlayer>();
        timerImage = Require<Ring>();
        timerImage.FillAmount = 0f;
    }

    public void StartTimer(float duration, float delay) => timerRoutine = StartRoutine(StartAfter(duration, delay));

    private IEnumerator<Wait> StartAfter(float duration, float delay)
    {
        yield return Wait.Seconds(delay);
        countDown = true;
        time = timer = duration;
        // The ring may be needed before Start has fetched it.
        timerImage ??= Require<Ring>();
        timerImage.Color = normalColor;
    }

    public void StopTimer()
    {
        // Also cancels a start still waiting for its delay, which would otherwise begin counting
        // after the stop.
        StopRoutine(timerRoutine);
        countDown = false;
        time = timer = 0f;
        timerImage ??= Require<Ring>();
        timerImage.FillAmount = 0f;
        timerImage.Color = normalColor;
        if (tickWhenRunningOut) audioSource?.Stop();
    }

    protected override void Update()
    {
        if (!countDown) return;
        if (timer > 0f)
        {
            timer -= Host.DeltaTime;
            timerImage.FillAmount = timer / time;
            // A turn of 20 seconds changes colour once less than 5 remain.
            if (timer < time * warningShare)
            {
                timerImage.Color = runningOutColor;
                // Plays again only after the last sound has ended, so ticks do not overlap.
                if (tickWhenRunningOut && audioSource is { IsPlaying: false }) audioSource.Play();
            }
            return;
        }
        // Reached on the frame after the time runs out; a zero duration comes straight here and
        // skips the division.
        countDown = false;
        timer = 0f;
        if (tickWhenRunningOut) audioSource?.Stop();
    }
}
