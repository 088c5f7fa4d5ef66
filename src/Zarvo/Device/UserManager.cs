using Zarvo.Rules;
using Zarvo.Model;

namespace Zarvo.Device;

/// <summary>
/// The logged-in user for the whole process: an in-memory working copy, and its stored form under
/// "user" in the local store (read on first use, rewritten only when the user is set).
/// </summary>
public static class UserManager
{
    private static User? loggedInUser;

    /// <summary>The logged-in user, loaded from the store on first use; null when none (or a stored id of 0 or less).</summary>
    public static User? LoggedInUser
    {
        get
        {
            if (loggedInUser != null)
                return loggedInUser;
            var text = LocalStoreManager.Store.GetString(StoreKeys.User);
            if (string.IsNullOrEmpty(text))
                return null;
            var user = Wire.Read<User>(text);
            if (user == null || user.Id <= 0)
                return null;
            loggedInUser = user;
            return user;
        }
        set
        {
            loggedInUser = value;
            if (value == null)
                LocalStoreManager.Store.DeleteKey(StoreKeys.User);
            else
                LocalStoreManager.Store.SetString(StoreKeys.User, Wire.Write(value));
            LocalStoreManager.Store.Save();
        }
    }

    /// <summary>
    /// Makes <paramref name="user"/>, fresh from the server, the logged-in user. The next Surge is not on the wire,
    /// so the one last fetched for the user it replaces is kept.
    /// </summary>
    public static void ReplaceLoggedInUser(User user)
    {
        ArgumentNullException.ThrowIfNull(user);
        if (user.NextSurgeEvent == null && loggedInUser?.NextSurgeEvent is { } nextRushEvent)
            user.SetNextSurgeEvent(nextRushEvent);
        LoggedInUser = user;
    }

    /// <summary>Ends the login: forgets the user and deletes its stored copy; nothing else is cleared.</summary>
    public static void LogOut()
    {
        loggedInUser = null;
        LocalStoreManager.Store.DeleteKey(StoreKeys.User);
        LocalStoreManager.Store.Save();
    }

    public static bool HasLoggedInUser() => LoggedInUser != null;

    public static bool HasLeagueGamesLeftToday() =>
        LoggedInUser is { } user && user.GamesLeftToday + user.ExtraGamesLeftToday > 0;

    /// <summary>Spends one League game on the in-memory user (today's first, then an extra one); the stored copy stays.</summary>
    public static void AdjustLeagueGamesCount()
    {
        var user = LoggedInUser;
        if (user == null) return;
        if (user.GamesLeftToday >= 1)
        {
            user.GamesLeftToday--;
        }
        else if (user.ExtraGamesLeftToday >= 1)
        {
            user.ExtraGamesLeftToday--;
            user.ExtraGames--;
        }
    }

    /// <summary>The in-memory copy as it stands (null when not yet read), for a session of the server client to keep and put back.</summary>
    internal static User? InMemory
    {
        get => loggedInUser;
        set => loggedInUser = value;
    }

    /// <summary>Drops the in-memory copy, so the next read comes from the (newly attached) store.</summary>
    internal static void Forget() => loggedInUser = null;
}

/// <summary>The logged-in account as the rules see it.</summary>
public sealed class UserManagerAccount : IAccount
{
    public User? LoggedInUser => UserManager.LoggedInUser;

    public void AdjustLeagueGamesCount() => UserManager.AdjustLeagueGamesCount();
}
