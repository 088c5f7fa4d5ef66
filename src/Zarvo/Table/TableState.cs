namespace Zarvo.Table;

/// <summary>
/// What one table knows about its match, shared by the table's parts: which kind of table it is, whether a
/// match was set up on it, whether the player's game has ended, and whether its result is saved. Each fact
/// only ever turns on, except the saved result, which the rules set.
/// </summary>
public sealed class TableState
{
    public bool IsSurgeGame { get; private set; }

    public bool IsPlaygroundGame { get; private set; }

    /// <summary>A match was set up on this table (a Surge table first shows its waiting screen without one).</summary>
    public bool MatchSetUp { get; private set; }

    public bool GameHasEnded { get; private set; }

    /// <summary>The server accepted the game's result.</summary>
    public bool ResultsSentToServer { get; private set; }

    /// <summary>The table stands in the Surge scene.</summary>
    public void OnSurgeTable() => IsSurgeGame = true;

    /// <summary>A match is set up here; a table that is not a Surge table plays it as practice when asked.</summary>
    public void SetUpMatch(bool practice)
    {
        MatchSetUp = true;
        if (!IsSurgeGame && practice) IsPlaygroundGame = true;
    }

    public void EndGame() => GameHasEnded = true;

    public void SetResultsSent(bool sent) => ResultsSentToServer = sent;
}
