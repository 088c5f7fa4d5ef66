using System.Text.Json;
using Zarvo.Host;
using Zarvo.Model;

namespace Zarvo.Device;

/// <summary>One seat of an unsent result: its account and the point types it earned, in the order earned.</summary>
public sealed record UnsentSeat(int UserId, List<int> PointTypes);

/// <summary>A game's result as it was sent: enough to send the same request again.</summary>
public sealed record UnsentResult(string GameIdentifier, int EventId, int GameType, int GameTime, List<UnsentSeat> Seats)
{
    /// <summary>Whether the result names the account: only that account may send it.</summary>
    public bool Names(int userId) => Seats.Exists(seat => seat.UserId == userId);
}

/// <summary>
/// The game results the server has not acknowledged yet, kept in one host's local store as a JSON list, one
/// per game identifier. Every change is saved at once, so a result survives the app's end.
/// </summary>
public sealed class UnsentResults(GameHost host)
{
    private static readonly JsonSerializerOptions Options = Wire.ReadOnly(new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase });

    private LocalStore Store => host.Store;

    /// <summary>Whether any result is kept; cheap, for checking often.</summary>
    public bool Any => Store.HasKey(StoreKeys.UnsentResults);

    /// <summary>The kept results, oldest first; a stored text that cannot be read counts as none.</summary>
    public List<UnsentResult> All()
    {
        if (!Any) return [];
        try
        {
            return JsonSerializer.Deserialize<List<UnsentResult>>(Store.GetString(StoreKeys.UnsentResults), Options) ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }

    /// <summary>Keeps the result, in place of one kept for the same game.</summary>
    public void Keep(UnsentResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var all = All();
        var at = all.FindIndex(r => r.GameIdentifier == result.GameIdentifier);
        if (at >= 0) all[at] = result;
        else all.Add(result);
        Write(all);
    }

    /// <summary>Forgets the result of the game; nothing happens when none is kept.</summary>
    public void Forget(string gameIdentifier)
    {
        var all = All();
        if (all.RemoveAll(r => r.GameIdentifier == gameIdentifier) == 0) return;
        Write(all);
    }

    private void Write(List<UnsentResult> all)
    {
        if (all.Count == 0) Store.DeleteKey(StoreKeys.UnsentResults);
        else Store.SetString(StoreKeys.UnsentResults, JsonSerializer.Serialize(all, Options));
        Store.Save();
    }
}
