/*
 * Generates the table's sound clips in code and hands them to a SoundLibrary under constant names.
 * Register does all the work in one pass: for each name it runs a small recipe that returns
 * samples, wraps them in a clip and registers it. Recipes are built from plain tones, from
 * Arpeggio for runs of notes and from Swish for noise, joined end to end with Sequence or layered
 * with Mix.
 */
using Zarvo.Host;

namespace Zarvo.Content;

/// <summary>The table's sounds, synthesized: short, soft and never harsh.</summary>
public static class TableSounds
{
    /// <summary>
    /// The constants are the keys the clips are registered under. A new one has no clip until
    /// Register gets an Add line for it.
    /// </summary>
    public const string buttonTapped = "buttonTappedSound";
    public const string presentPlayers = "presentPlayersSound";
    public const string clearTable = "clearTableSound";
    public const string wonCard = "wonCardSound";
    public const string lostCard = "lostCardSound";
    public const string wonHand = "wonHandSound";
    public const string lostHand = "lostHandSound";
    public const string wonGame = "wonGameSound";
    public const string lostGame = "lostGameSound";
    public const string excludePlayer = "excludePlayerSound";
    public const string cleanSheet = "cleanSheetSound";
    public const string fourOfAKind = "fourOfAKindSound";
    public const string knockout = "knockoutSound";
    public const string yourTurn = "yourTurnSound";
    public const string cardSelect = "cardSelectSound";
    public const string cardDeselect = "cardDeselectSound";
    public const string cardPlay = "cardPlaySound";
    public const string cardReveal = "cardRevealSound";
    public const string cardRevealRemove = "cardRevealRemoveSound";
    public const string unfold = "unfoldSound";
    public const string starterSlide = "starterSlideSound";
    public const string timerTick = "timerTickSound";

    /// <summary>
    /// Synthesizes every clip before returning, so the cost falls on this call rather than on the
    /// first time a sound is played.
    /// </summary>
    public static void Register(SoundLibrary sounds)
    {
        // Invokes the recipe at once; the delegate only lets each line below pair a name with its
        // expression, and defers nothing past this call.
        void Add(string name, Func<float[]> make) => sounds.Register(Synth.Clip(name, make()));

        Add(buttonTapped, () => Synth.Tone(Waveform.Triangle, 880, 660, 0.05, 0.25f));
        Add(presentPlayers, () => Arpeggio(0.35f, 523, 659, 784));
        Add(clearTable, () => Swish(0.35, 0.12f));
        Add(wonCard, () => Arpeggio(0.3f, 659, 880));
        Add(lostCard, () => Arpeggio(0.25f, 440, 392));
        Add(wonHand, () => Arpeggio(0.3f, 523, 659, 784, 1047));
        Add(lostHand, () => Arpeggio(0.3f, 392, 330, 262));
        // The longest of the runs: five notes of 0.1 s and a last one of 0.28 s make 0.78 s.
        Add(wonGame, () => Arpeggio(0.35f, 523, 659, 784, 1047, 1319, 1568));
        Add(lostGame, () => Arpeggio(0.3f, 392, 370, 330, 262));
        Add(excludePlayer, () => Synth.Tone(Waveform.Sine, 180, 90, 0.35, 0.4f));
        Add(cleanSheet, () => Arpeggio(0.3f, 784, 988, 1175));
        Add(fourOfAKind, () => Arpeggio(0.3f, 659, 784, 988, 1319));
        Add(knockout, () => Synth.Mix((Synth.Tone(Waveform.Sine, 220, 110, 0.3, 0.4f), 0), (Arpeggio(0.22f, 784, 1047), 0.12)));
        Add(yourTurn, () => Synth.Sequence(Synth.Tone(Waveform.Sine, 784, 0.09, 0.3f), Synth.Tone(Waveform.Sine, 1047, 0.14, 0.3f)));
        // Selecting moves up from 1200 to 1500 and deselecting down from 1300 to 1000, so the ear
        // can tell them apart although both last 0.04 s.
        Add(cardSelect, () => Synth.Tone(Waveform.Triangle, 1200, 1500, 0.04, 0.2f));
        Add(cardDeselect, () => Synth.Tone(Waveform.Triangle, 1300, 1000, 0.04, 0.18f));
        Add(cardPlay, () => Swish(0.18, 0.15f));
        Add(cardReveal, () => Synth.Mix((Swish(0.12, 0.12f), 0), (Synth.Tone(Waveform.Sine, 988, 0.1, 0.18f), 0.05)));
        // Uses the same swish as cardReveal but a lower, slightly quieter tone (740 against 988),
        // which keeps the pair related yet distinct.
        Add(cardRevealRemove, () => Synth.Mix((Swish(0.12, 0.12f), 0), (Synth.Tone(Waveform.Sine, 740, 0.1, 0.16f), 0.05)));
        Add(unfold, () => Synth.Sequence(Swish(0.05, 0.08f), Swish(0.05, 0.08f), Swish(0.05, 0.08f), Swish(0.06, 0.08f)));
        Add(starterSlide, () => Synth.Tone(Waveform.Sine, 330, 520, 0.5, 0.15f));
        // The silence pads the 0.012 s tick to a 0.5 s clip, so clips played back to back tick
        // twice a second. Change both durations together to keep that spacing.
        Add(timerTick, () => Synth.Sequence(Synth.Tone(Waveform.Square, 1800, 0.012, 0.08f), Synth.Silence(0.488)));
    }

    /// <summary>
    /// Plays the notes one after another and holds the last for 0.28 s instead of 0.1 s, so the run
    /// settles on it: two notes last 0.38 s, three 0.48 s. A single note counts as the last and
    /// gets the long duration.
    /// </summary>
    private static float[] Arpeggio(float volume, params double[] notes) =>
        Synth.Sequence(notes.Select((hz, i) => Synth.Tone(Waveform.Sine, hz, i == notes.Length - 1 ? 0.28 : 0.1, volume)).ToArray());

    /// <summary>
    /// Noise has no pitch to set, so both frequencies are passed as 0 and only length and volume
    /// tell one swish from another.
    /// </summary>
    private static float[] Swish(double seconds, float volume) => Synth.Tone(Waveform.Noise, 0, 0, seconds, volume);
}
