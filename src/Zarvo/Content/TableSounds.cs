/*
 * Synthesizes the table's sound effects as sample arrays and registers them in a sound library
 * under fixed names. Register is the entry point: it builds one clip per name constant from plain
 * tones, from Arpeggio (a run of sine notes) or from Swish (a burst of noise), joined end to end
 * by Synth.Sequence or overlaid by Synth.Mix. The class keeps no state, so afterwards the clips
 * are reached only through the library, by the same constants.
 */
using Zarvo.Host;

namespace Zarvo.Content;

/// <summary>The table's sounds, synthesized: short, soft and never harsh.</summary>
public static class TableSounds
{
    /// <summary>
    /// The string serves both as the clip's own name and as its key in the library. A new sound
    /// needs a constant here and an Add line in Register.
    /// </summary>
    public const string ButtonTapped = "buttonTappedSound";
    public const string PresentPlayers = "presentPlayersSound";
    public const string ClearTable = "clearTableSound";
    public const string WonCard = "wonCardSound";
    public const string LostCard = "lostCardSound";
    public const string WonHand = "wonHandSound";
    public const string LostHand = "lostHandSound";
    public const string WonGame = "wonGameSound";
    public const string LostGame = "lostGameSound";
    public const string ExcludePlayer = "excludePlayerSound";
    public const string CleanSheet = "cleanSheetSound";
    public const string FourOfAKind = "fourOfAKindSound";
    public const string Knockout = "knockoutSound";
    public const string YourTurn = "yourTurnSound";
    public const string CardSelect = "cardSelectSound";
    public const string CardDeselect = "cardDeselectSound";
    public const string CardPlay = "cardPlaySound";
    public const string CardReveal = "cardRevealSound";
    public const string CardRevealRemove = "cardRevealRemoveSound";
    public const string Unfold = "unfoldSound";
    public const string StarterSlide = "starterSlideSound";
    public const string TimerTick = "timerTickSound";

    public static void Register(SoundLibrary sounds)
    {
        // make runs at once, not when the sound is first played, so the whole cost of synthesis
        // falls within Register.
        void Add(string name, Func<float[]> make) => sounds.Register(Synth.Clip(name, make()));

        Add(ButtonTapped, () => Synth.Tone(Waveform.Triangle, 880, 660, 0.05, 0.25f));
        Add(PresentPlayers, () => Arpeggio(0.35f, 523, 659, 784));
        Add(ClearTable, () => Swish(0.35, 0.12f));
        Add(WonCard, () => Arpeggio(0.3f, 659, 880));
        Add(LostCard, () => Arpeggio(0.25f, 440, 392));
        Add(WonHand, () => Arpeggio(0.3f, 523, 659, 784, 1047));
        Add(LostHand, () => Arpeggio(0.3f, 392, 330, 262));
        Add(WonGame, () => Arpeggio(0.35f, 523, 659, 784, 1047, 1319, 1568));
        Add(LostGame, () => Arpeggio(0.3f, 392, 370, 330, 262));
        Add(ExcludePlayer, () => Synth.Tone(Waveform.Sine, 180, 90, 0.35, 0.4f));
        Add(CleanSheet, () => Arpeggio(0.3f, 784, 988, 1175));
        Add(FourOfAKind, () => Arpeggio(0.3f, 659, 784, 988, 1319));
        // The falling tone lasts 0.3 s and the two rising notes enter at 0.12 s, so they overlap;
        // the last note ends at 0.12 + 0.1 + 0.28 = 0.5 s.
        Add(Knockout, () => Synth.Mix((Synth.Tone(Waveform.Sine, 220, 110, 0.3, 0.4f), 0), (Arpeggio(0.22f, 784, 1047), 0.12)));
        Add(YourTurn, () => Synth.Sequence(Synth.Tone(Waveform.Sine, 784, 0.09, 0.3f), Synth.Tone(Waveform.Sine, 1047, 0.14, 0.3f)));
        Add(CardSelect, () => Synth.Tone(Waveform.Triangle, 1200, 1500, 0.04, 0.2f));
        Add(CardDeselect, () => Synth.Tone(Waveform.Triangle, 1300, 1000, 0.04, 0.18f));
        Add(CardPlay, () => Swish(0.18, 0.15f));
        Add(CardReveal, () => Synth.Mix((Swish(0.12, 0.12f), 0), (Synth.Tone(Waveform.Sine, 988, 0.1, 0.18f), 0.05)));
        Add(CardRevealRemove, () => Synth.Mix((Swish(0.12, 0.12f), 0), (Synth.Tone(Waveform.Sine, 740, 0.1, 0.16f), 0.05)));
        Add(Unfold, () => Synth.Sequence(Swish(0.05, 0.08f), Swish(0.05, 0.08f), Swish(0.05, 0.08f), Swish(0.06, 0.08f)));
        Add(StarterSlide, () => Synth.Tone(Waveform.Sine, 330, 520, 0.5, 0.15f));
        // The silence is part of the clip: 0.012 s of tone and 0.488 s of silence make exactly 0.5
        // s, so back-to-back playing gives two ticks a second. Change one length and the other
        // must follow.
        Add(TimerTick, () => Synth.Sequence(Synth.Tone(Waveform.Square, 1800, 0.012, 0.08f), Synth.Silence(0.488)));
    }

    /// <summary>
    /// Only the last note rings for 0.28 s, the others last 0.1 s: three notes take 0.1 + 0.1 +
    /// 0.28 = 0.48 s.
    /// </summary>
    private static float[] Arpeggio(float volume, params double[] notes) =>
        Synth.Sequence(notes.Select((hz, i) => Synth.Tone(Waveform.Sine, hz, i == notes.Length - 1 ? 0.28 : 0.1, volume)).ToArray());

    /// <summary>
    /// Noise has no pitch, hence the two zero frequencies. The length comes before the volume here,
    /// while Arpeggio takes its volume first.
    /// </summary>
    private static float[] Swish(double seconds, float volume) => Synth.Tone(Waveform.Noise, 0, 0, seconds, volume);
}
