using Zarvo.Host;
using Zarvo.Rules;
using Zarvo.Model;

namespace Zarvo.Device;

/// <summary>
/// The logged-in user of one host's server client: an in-memory working copy, and its stored form under
/// "user" in the host's local store (read on first use, rewritten only when the user is set).
/// </summary>
public sealed class UserManager(LocalStore store)
{
    private User? loggedInUser;

    /// <summary>The logged-in user, loaded from the store on first use; null when none (or a stored id of 0 or less).</summary>
    public User? LoggedInUser
    {
        get
        {
            if (loggedInUser != null)
                return loggedInUser;
            var text = store.GetString(StoreKeys.User);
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
                store.DeleteKey(StoreKeys.User);
            else
                store.SetString(StoreKeys.User, Wire.Write(value));
            store.Save();
        }
    }

    /// <summary>
    /// Makes <paramref name="user"/>, fresh from the server, the logged-in user. The next Surge is not on the wire,
    /// so the one last fetched for the user it replaces is kept.
    /// </summary>
    public void ReplaceLoggedInUser(User user)
    {
        ArgumentNullException.ThrowIfNull(user);
        if (user.NextSurgeEvent == null && loggedInUser?.NextSurgeEvent is { } nextSurgeEvent)
            user.SetNextSurgeEvent(nextSurgeEvent);
        LoggedInUser = user;
    }

    /// <summary>Ends the login: forgets the user and deletes its stored copy; nothing else is cleared.</summary>
    public void LogOut()
    {
        loggedInUser = null;
        store.DeleteKey(StoreKeys.User);
        store.Save();
    }

    public bool HasLoggedInUser() => LoggedInUser != null;

    public bool HasLeagueGamesLeftToday() =>
        LoggedInUser is { } user && user.GamesLeftToday + user.ExtraGamesLeftToday > 0;

    /// <summary>Spends one League game on the in-memory user (today's first, then an extra one); the stored copy stays.</summary>
    public void AdjustLeagueGamesCount()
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
}

/// <summary>The logged-in account as the rules see it.</summary>
public sealed class UserManagerAccount(UserManager users) : IAccount
{
    public User? LoggedInUser => users.LoggedInUser;

    public void AdjustLeagueGamesCount() => users.AdjustLeagueGamesCount();
}
