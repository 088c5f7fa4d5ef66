using Zarvo.Model;

namespace Zarvo.Rules;

/// <summary>
/// The pauses that pace a match, in seconds, and the game tempo that shortens or lengthens most of
/// them. Each match setup restores the start values, loads the stored tempo and rescales.
/// </summary>
public sealed class Delays
{
    public const float MinGameTempo = 0.5f;
    public const float MaxGameTempo = 3f;
    public const float DefaultGameTempo = 1f;
    public const float SurgeGameTempo = 2.5f;

    public float HighAceDealDelay;
    public float HighAceHighlightDelay;
    public float StarterPieceDelay = 2f;
    public float SwitchCardsModeDelay = 5f;
    public float ShowHandInteractionDelay = 1.5f;
    public float YourTurnInteractionDelay;
    public float SelectLowestCardsDelay;
    public float OpponentCardsDelay = 1.7f;
    public float ClearTableDelay = 4f;
    public float NewRoundDelay;
    public float RevealLastCardsDelay = 5f;
    public float NewHandDelay = 3f;
    public float ExcludeCardsDelay = 3.5f;
    public float ExcludePlayersDelay = 4f;
    public float PlayerCrossOutDelay = 3f;
    public float WonGameScoreboardDelay = 4f;
    public float LostGameScoreboardDelay = 6f;
    public float GameTempo = DefaultGameTempo;

    // Unscaled values of the rescaled delays; a zero starter-piece snapshot means never rescaled.
    public float DefaultStarterPieceDelay;
    public float DefaultSwitchCardsModeDelay;
    public float DefaultShowHandInteractionDelay;
    public float DefaultYourTurnInteractionDelay;
    public float DefaultOpponentCardsDelay;
    public float DefaultClearTableDelay;
    public float DefaultRevealLastCardsDelay;
    public float DefaultExcludeCardsDelay;
    public float DefaultExcludePlayersDelay;
    public float DefaultNewHandDelay;
    public float DefaultWonGameScoreboardDelay;
    public float DefaultLostGameScoreboardDelay;

    public IDiagnosticLog Log = NullLog.Instance;

    public float GetGameTempo() => GameTempo;

    /// <summary>Loads the tempo from the store, or seeds the store with the current tempo.</summary>
    public void ResetGameTempo(ILocalStore store)
    {
        if (!store.HasKey(StoreKeys.GameTempo))
        {
            store.SetFloat(StoreKeys.GameTempo, GameTempo);
            store.Save();
            return;
        }
        GameTempo = SaneTempo(store.GetFloat(StoreKeys.GameTempo));
    }

    /// <summary>A stored tempo outside the slider's range (or not a number) would stall or rush every match.</summary>
    public static float SaneTempo(float tempo) =>
        float.IsFinite(tempo) ? Math.Clamp(tempo, MinGameTempo, MaxGameTempo) : DefaultGameTempo;

    /// <summary>Snapshots the twelve tempo-dependent delays, then divides them by the tempo.</summary>
    public void SetDelaysTempo()
    {
        Log.Write("Setting delays");
        DefaultStarterPieceDelay = StarterPieceDelay;
        DefaultSwitchCardsModeDelay = SwitchCardsModeDelay;
        DefaultShowHandInteractionDelay = ShowHandInteractionDelay;
        DefaultYourTurnInteractionDelay = YourTurnInteractionDelay;
        DefaultOpponentCardsDelay = OpponentCardsDelay;
        DefaultClearTableDelay = ClearTableDelay;
        DefaultRevealLastCardsDelay = RevealLastCardsDelay;
        DefaultExcludeCardsDelay = ExcludeCardsDelay;
        DefaultExcludePlayersDelay = ExcludePlayersDelay;
        DefaultNewHandDelay = NewHandDelay;
        DefaultWonGameScoreboardDelay = WonGameScoreboardDelay;
        DefaultLostGameScoreboardDelay = LostGameScoreboardDelay;

        var r = 1f / GameTempo;
        StarterPieceDelay *= r;
        SwitchCardsModeDelay *= r;
        ShowHandInteractionDelay *= r;
        YourTurnInteractionDelay *= r;
        OpponentCardsDelay *= r;
        ClearTableDelay *= r;
        RevealLastCardsDelay *= r;
        ExcludeCardsDelay *= r;
        ExcludePlayersDelay *= r;
        NewHandDelay *= r;
        WonGameScoreboardDelay *= r;
        LostGameScoreboardDelay *= r;
    }

    /// <summary>Restores the twelve delays from their snapshots, once they have been rescaled.</summary>
    public void ResetDelays()
    {
        if (DefaultStarterPieceDelay == 0f)
        {
            Log.Write("Delays not yet set");
            return;
        }
        Log.Write("Resetting delays");
        StarterPieceDelay = DefaultStarterPieceDelay;
        SwitchCardsModeDelay = DefaultSwitchCardsModeDelay;
        ShowHandInteractionDelay = DefaultShowHandInteractionDelay;
        YourTurnInteractionDelay = DefaultYourTurnInteractionDelay;
        OpponentCardsDelay = DefaultOpponentCardsDelay;
        ClearTableDelay = DefaultClearTableDelay;
        RevealLastCardsDelay = DefaultRevealLastCardsDelay;
        ExcludeCardsDelay = DefaultExcludeCardsDelay;
        ExcludePlayersDelay = DefaultExcludePlayersDelay;
        NewHandDelay = DefaultNewHandDelay;
        WonGameScoreboardDelay = DefaultWonGameScoreboardDelay;
        LostGameScoreboardDelay = DefaultLostGameScoreboardDelay;
    }

    /// <summary>The match setup's sequence: restore, reload the tempo, force the Surge tempo, rescale.</summary>
    public void SetUpForMatch(ILocalStore store, bool isSurgeGame)
    {
        ResetDelays();
        ResetGameTempo(store);
        if (isSurgeGame) GameTempo = SurgeGameTempo;
        SetDelaysTempo();
    }
}
