using Zarvo.Model;

namespace Zarvo.Rules;

/// <summary>
/// The pauses that pace a match, in seconds, and the game tempo that shortens or lengthens most of
/// them. Each match setup restores the start values, loads the stored tempo and rescales.
/// </summary>
public sealed class Delays
{
    /// <summary>The process-wide table every screen reads.</summary>
    public static readonly Delays shared = new();

    public const float minGameTempo = 0.5f;
    public const float maxGameTempo = 3f;
    public const float defaultGameTempo = 1f;
    public const float surgeGameTempo = 2.5f;

    public float highAceDealDelay;
    public float highAceHighlightDelay;
    public float starterPieceDelay = 2f;
    public float switchCardsModeDelay = 5f;
    public float showHandInteractionDelay = 1.5f;
    public float yourTurnInteractionDelay;
    public float selectLowestCardsDelay;
    public float opponentCardsDelay = 1.7f;
    public float clearTableDelay = 4f;
    public float newRoundDelay;
    public float revealLastCardsDelay = 5f;
    public float newHandDelay = 3f;
    public float excludeCardsDelay = 3.5f;
    public float excludePlayersDelay = 4f;
    public float playerCrossOutDelay = 3f;
    public float wonGameScoreboardDelay = 4f;
    public float lostGameScoreboardDelay = 6f;
    public float gameTempo = defaultGameTempo;

    // Unscaled values of the rescaled delays; a zero starter-piece snapshot means never rescaled.
    public float defaultStarterPieceDelay;
    public float defaultSwitchCardsModeDelay;
    public float defaultShowHandInteractionDelay;
    public float defaultYourTurnInteractionDelay;
    public float defaultOpponentCardsDelay;
    public float defaultClearTableDelay;
    public float defaultRevealLastCardsDelay;
    public float defaultExcludeCardsDelay;
    public float defaultExcludePlayersDelay;
    public float defaultNewHandDelay;
    public float defaultWonGameScoreboardDelay;
    public float defaultLostGameScoreboardDelay;

    public IDiagnosticLog log = NullLog.instance;

    public void SetGameTempo(float newGameTempo) => gameTempo = newGameTempo;

    public float GetGameTempo() => gameTempo;

    /// <summary>Loads the tempo from the store, or seeds the store with the current tempo.</summary>
    public void ResetGameTempo(ILocalStore store)
    {
        if (!store.HasKey(StoreKeys.GameTempo))
        {
            store.SetFloat(StoreKeys.GameTempo, gameTempo);
            store.Save();
            return;
        }
        gameTempo = SaneTempo(store.GetFloat(StoreKeys.GameTempo));
    }

    /// <summary>A stored tempo outside the slider's range (or not a number) would stall or rush every match.</summary>
    public static float SaneTempo(float tempo) =>
        float.IsFinite(tempo) ? Math.Clamp(tempo, minGameTempo, maxGameTempo) : defaultGameTempo;

    /// <summary>Snapshots the twelve tempo-dependent delays, then divides them by the tempo.</summary>
    public void SetDelaysTempo()
    {
        log.Write("Setting delays");
        defaultStarterPieceDelay = starterPieceDelay;
        defaultSwitchCardsModeDelay = switchCardsModeDelay;
        defaultShowHandInteractionDelay = showHandInteractionDelay;
        defaultYourTurnInteractionDelay = yourTurnInteractionDelay;
        defaultOpponentCardsDelay = opponentCardsDelay;
        defaultClearTableDelay = clearTableDelay;
        defaultRevealLastCardsDelay = revealLastCardsDelay;
        defaultExcludeCardsDelay = excludeCardsDelay;
        defaultExcludePlayersDelay = excludePlayersDelay;
        defaultNewHandDelay = newHandDelay;
        defaultWonGameScoreboardDelay = wonGameScoreboardDelay;
        defaultLostGameScoreboardDelay = lostGameScoreboardDelay;

        var r = 1f / gameTempo;
        starterPieceDelay *= r;
        switchCardsModeDelay *= r;
        showHandInteractionDelay *= r;
        yourTurnInteractionDelay *= r;
        opponentCardsDelay *= r;
        clearTableDelay *= r;
        revealLastCardsDelay *= r;
        excludeCardsDelay *= r;
        excludePlayersDelay *= r;
        newHandDelay *= r;
        wonGameScoreboardDelay *= r;
        lostGameScoreboardDelay *= r;
    }

    /// <summary>Restores the twelve delays from their snapshots, once they have been rescaled.</summary>
    public void ResetDelays()
    {
        if (defaultStarterPieceDelay == 0f)
        {
            log.Write("Delays not yet set");
            return;
        }
        log.Write("Resetting delays");
        starterPieceDelay = defaultStarterPieceDelay;
        switchCardsModeDelay = defaultSwitchCardsModeDelay;
        showHandInteractionDelay = defaultShowHandInteractionDelay;
        yourTurnInteractionDelay = defaultYourTurnInteractionDelay;
        opponentCardsDelay = defaultOpponentCardsDelay;
        clearTableDelay = defaultClearTableDelay;
        revealLastCardsDelay = defaultRevealLastCardsDelay;
        excludeCardsDelay = defaultExcludeCardsDelay;
        excludePlayersDelay = defaultExcludePlayersDelay;
        newHandDelay = defaultNewHandDelay;
        wonGameScoreboardDelay = defaultWonGameScoreboardDelay;
        lostGameScoreboardDelay = defaultLostGameScoreboardDelay;
    }

    /// <summary>The match setup's sequence: restore, reload the tempo, force the Surge tempo, rescale.</summary>
    public void SetUpForMatch(ILocalStore store, bool isSurgeGame)
    {
        ResetDelays();
        ResetGameTempo(store);
        if (isSurgeGame) gameTempo = surgeGameTempo;
        SetDelaysTempo();
    }
}
