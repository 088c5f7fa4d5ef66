/*
 * Drains a ring from full to empty over a turn. StartTimer waits out its delay in a routine, which
 * then fills Time and Timer and raises CountDown; from there Update lowers Timer each frame until
 * it runs out or StopTimer resets the state.
 */
using Zarvo.Content;
using Zarvo.Host;

namespace Zarvo.Table;

/// <summary>A seat's turn timer: a ring that empties while the turn runs and warns in its last quarter.</summary>
public sealed class TimerRing : Component
{
    private const float WarningShare = 0.25f;

    public Color NormalColor = Palette.TimerNormal;
    public Color RunningOutColor = Palette.TimerRunningOut;
    public bool TickWhenRunningOut;
    public SoundPlayer? AudioSource;
    public Routine? TimerRoutine;
    public Ring TimerImage = null!;
    public float Time;
    public float Timer;
    public bool CountDown;

    protected override void Start()
    {
        if (TickWhenRunningOut) AudioSource = Get<SoundPlayer>();
        TimerImage = Require<Ring>();
        TimerImage.FillAmount = 0f;
    }

    public void StartTimer(float duration, float delay) => TimerRoutine = StartRoutine(StartAfter(duration, delay));

    private IEnumerator<Wait> StartAfter(float duration, float delay)
    {
        yield return Wait.Seconds(delay);
        CountDown = true;
        Time = Timer = duration;
        TimerImage ??= Require<Ring>();
        TimerImage.Color = NormalColor;
    }

    public void StopTimer()
    {
        // Cancels a start still waiting out its delay, which would otherwise raise CountDown after
        // the stop.
        StopRoutine(TimerRoutine);
        CountDown = false;
        Time = Timer = 0f;
        TimerImage ??= Require<Ring>();
        TimerImage.FillAmount = 0f;
        TimerImage.Color = NormalColor;
        if (TickWhenRunningOut) AudioSource?.Stop();
    }

    protected override void Update()
    {
        if (!CountDown) return;
        if (Timer > 0f)
        {
            Timer -= Host.DeltaTime;
            TimerImage.FillAmount = Timer / Time;
            // With a duration of 20 seconds, the warning begins once less than 5 remain.
            if (Timer < Time * WarningShare)
            {
                TimerImage.Color = RunningOutColor;
                // This runs every frame of the warning, so a clip already playing is left alone.
                if (TickWhenRunningOut && AudioSource is { IsPlaying: false }) AudioSource.Play();
            }
            return;
        }
        // Reached on the frame after Timer hits zero; the ring keeps its colour until StopTimer or
        // another start.
        CountDown = false;
        Timer = 0f;
        if (TickWhenRunningOut) AudioSource?.Stop();
    }
}
