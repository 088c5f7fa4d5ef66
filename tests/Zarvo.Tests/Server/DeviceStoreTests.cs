/*
 * Checks what the user manager and the device records keep between runs. Each Open creates a new
 * host over the same temporary folder and points the users and device fields at it, which stands
 * for starting the game again. Earlier hosts stay undisposed until the test ends, so whatever a
 * later one reads had been written without waiting for a shutdown. Tests write through one host,
 * open another and compare what comes back.
 */
using Zarvo.Device;
using Zarvo.Host;
using Zarvo.Model;

namespace Zarvo.Tests.Server;

/// <summary>The logged-in user and the device records over the host's local store.</summary>
public sealed class DeviceStoreTests : IDisposable
{
    /// <summary>
    /// A new identifier for each test instance keeps tests from reading each other's stores.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zarvo-device-" + Guid.NewGuid().ToString("N"));
    private readonly List<HeadlessHost> hosts = [];

    // The logged-in user and the device records over the store of the host opened last.
    private UserManager users = null!;
    private LocalStoreManager device = null!;

    private HeadlessHost Open()
    {
        var host = HeadlessHost.Create(folder);
        hosts.Add(host);
        users = new UserManager(host.Store);
        device = new LocalStoreManager(host);
        return host;
    }

    public void Dispose()
    {
        // The hosts go first because files they hold open could block the deletion. If it still
        // fails with an IOException, the folder is left behind and the test result is unaffected.
        foreach (var host in hosts) host.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_fresh_installation_has_no_user_and_makes_its_device_identifier_once()
    {
        Open();
        Assert.Null(users.LoggedInUser);
        Assert.False(users.HasLoggedInUser());
        Assert.False(users.HasLeagueGamesLeftToday());

        var id = device.GetDeviceIdentifier();
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
        Assert.Equal(id, device.GetDeviceIdentifier());

        // The first check could be met by a value held in memory; reading it after a new start
        // shows that it was stored.
        Open();
        Assert.Equal(id, device.GetDeviceIdentifier());
    }

    [Fact]
    public void The_logged_in_user_is_stored_and_read_back_by_the_next_run()
    {
        Open();
        users.LoggedInUser = new User { Id = 8, Username = "Ann", Token = "t", GamesLeftToday = 3, NextSurgeEvent = new Event { Id = 2 } };

        var next = Open();
        var user = users.LoggedInUser;
        Assert.NotNull(user);
        Assert.Equal((8, "Ann", "t", 3), (user.Id, user.Username, user.Token, user.GamesLeftToday));
        // The surge event was set before saving but is not part of what is stored.
        Assert.Null(user.NextSurgeEvent);
        // Repeated reads return the same object, so a change made to it is seen by later readers
        // in the same run.
        Assert.Same(user, users.LoggedInUser);
        Assert.True(next.Store.HasKey(StoreKeys.User));
    }

    [Theory]
    [InlineData("{\"id\":0,\"username\":\"Ann\"}")]
    [InlineData("{\"id\":-4}")]
    [InlineData("not a user")]
    [InlineData("")]
    public void A_stored_user_without_a_valid_id_is_no_user(string stored)
    {
        var host = Open();
        // Written straight to the store before the manager has read anything, so the bad text is
        // what its first read meets.
        host.Store.SetString(StoreKeys.User, stored);

        Assert.Null(users.LoggedInUser);
    }

    [Fact]
    public void Logging_out_removes_only_the_user()
    {
        var host = Open();
        users.LoggedInUser = new User { Id = 8 };
        var identifier = device.GetDeviceIdentifier();
        host.Store.SetFloat(StoreKeys.GameTempo, 1.5f);
        host.Store.SetFloat(StoreKeys.AudioVolume, 0.4f);
        device.SaveSurgeRanking(3, 40, 22, 31);

        users.LogOut();

        Assert.Null(users.LoggedInUser);
        // The logout is checked in memory first and then in a new run, where a user left in the
        // store would come back.
        Open();
        Assert.Null(users.LoggedInUser);
        var store = hosts[^1].Store;
        Assert.Equal(identifier, store.GetString(StoreKeys.DeviceIdentifier));
        Assert.Equal(1.5f, store.GetFloat(StoreKeys.GameTempo));
        Assert.Equal(0.4f, store.GetFloat(StoreKeys.AudioVolume));
        Assert.Equal((3, 40, 22, 31), (store.GetInt(StoreKeys.SurgeRankingPosition), store.GetInt(StoreKeys.SurgeRankingParticipantCount),
            store.GetInt(StoreKeys.SurgeRankingScore), store.GetInt(StoreKeys.SurgeRankingLeadScore)));
    }

    /// <summary>
    /// Today's games go first: 3, 1, 5 becomes 2, 1, 5. With none left, an extra game is taken from
    /// both the daily extra count and the total, so 0, 2, 5 becomes 0, 1, 4. With all at zero
    /// nothing goes negative.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 5, 2, 1, 5)]
    [InlineData(0, 2, 5, 0, 1, 4)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(1, 0, 0, 0, 0, 0)]
    public void A_league_game_spends_todays_games_before_extra_ones(int today, int extraToday, int extra, int todayAfter, int extraTodayAfter, int extraAfter)
    {
        Open();
        users.LoggedInUser = new User { Id = 8, GamesLeftToday = today, ExtraGamesLeftToday = extraToday, ExtraGames = extra };

        users.AdjustLeagueGamesCount();

        var user = users.LoggedInUser!;
        Assert.Equal((todayAfter, extraTodayAfter, extraAfter), (user.GamesLeftToday, user.ExtraGamesLeftToday, user.ExtraGames));
        Assert.Equal(todayAfter + extraTodayAfter > 0, users.HasLeagueGamesLeftToday());
        Open();
        // The adjustment lives only in memory: where 3 became 2, the next run reads 3 again.
        Assert.Equal(today, users.LoggedInUser!.GamesLeftToday);
    }

    [Fact]
    public void Two_unfinished_games_leave_a_count_of_two_and_clearing_resets_the_record()
    {
        var host = Open();
        // A null event stands for an ordinary game: it raises the count, and the second call then
        // raises it to 2 and records event 12.
        device.SaveKilledDuringGameRecord(null);
        device.SaveKilledDuringGameRecord(new Event { Id = 12 });

        Assert.Equal(2, host.Store.GetInt(StoreKeys.KilledDuringGame));
        Assert.Equal(12, host.Store.GetInt(StoreKeys.KilledDuringEventId));
        // The slashes in the format follow the culture's date separator, so the expected text must
        // use the same culture as the device clock.
        Assert.Equal(host.DeviceClock.LocalNow().ToString("dd/MM/yyyy", host.DeviceClock.Culture), host.Store.GetString(StoreKeys.KilledOnDate));
        Assert.Equal(device.TodayDateText(), host.Store.GetString(StoreKeys.KilledOnDate));

        device.ClearKilledDuringGameRecord();
        Open();
        var store = hosts[^1].Store;
        // A cleared record reads as no games, event -1 and an empty date.
        Assert.Equal((0, -1, ""), (store.GetInt(StoreKeys.KilledDuringGame), store.GetInt(StoreKeys.KilledDuringEventId), store.GetString(StoreKeys.KilledOnDate)));
    }

    [Fact]
    public void Flags_and_the_surge_ranking_are_saved_at_once()
    {
        Open();
        device.SaveIsReadyForSurgeEvent();
        device.SetComingFromGameScene(true);
        device.SaveSurgeRanking(1, 2, 3, 4);
        device.SaveDeviceLanguage();

        var store = Open().Store;
        Assert.Equal(1, store.GetInt(StoreKeys.IsReadyForSurgeEvent));
        Assert.Equal(1, store.GetInt(StoreKeys.ComingFromGameScene));
        Assert.False(string.IsNullOrEmpty(store.GetString(StoreKeys.DeviceLanguage)));
        // Open has already pointed device at the second host, so the clearing starts from values
        // read back from the folder.
        device.ClearIsReadyForSurgeEvent();
        device.SetComingFromGameScene(false);
        device.DeleteSurgeRanking();

        store = Open().Store;
        Assert.Equal(0, store.GetInt(StoreKeys.IsReadyForSurgeEvent));
        Assert.Equal(0, store.GetInt(StoreKeys.ComingFromGameScene));
        // The ranking is checked by missing keys, since a stored zero would also read as 0; the
        // flags need only read as 0.
        Assert.False(store.HasKey(StoreKeys.SurgeRankingPosition));
        Assert.False(store.HasKey(StoreKeys.SurgeRankingLeadScore));
    }
}
