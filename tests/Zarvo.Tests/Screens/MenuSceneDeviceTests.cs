/*
 * Runs the menu scene on a headless host and checks what it starts for the device. The constructor
 * starts the game services, loads scene 0 and runs three frames, so a test begins with the scene
 * already up. The tests then pause, resume or unfocus the host and read the outcome from the
 * recording scheduler and from the host's log.
 */
using Zarvo.Device;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Screens;
using Zarvo.Server;

namespace Zarvo.Tests.Screens;

/// <summary>What the menu scene starts for the device: the reminders, and the social network with its activation reports.</summary>
public sealed class MenuSceneDeviceTests : IDisposable
{
    private readonly HeadlessHost host = HeadlessHost.Create(http: new ScriptedTransport().ServeTimestamp());

    public MenuSceneDeviceTests()
    {
        GameServices.Start(host, new GameStart { Server = new ApiSettings(ScriptedTransport.ApiAddress, "scripted-signing-key") });
        host.Scenes.Load(0);
        host.AdvanceFrames(3);
    }

    public void Dispose() => host.Dispose();

    private RecordingNotificationScheduler Scheduler => (RecordingNotificationScheduler)host.Notifications;

    /// <summary>
    /// Counts the matching log lines since the host was created, so a test compares with an earlier
    /// count instead of expecting a fixed number.
    /// </summary>
    private int Activations => host.Log.Lines.Count(l => l.EndsWith("App activated", StringComparison.Ordinal));

    [Fact]
    public void The_lobby_schedules_the_reminders_in_the_background_and_brings_fresh_ones_after_the_table_removed_them()
    {
        host.SetPaused(true);
        Assert.NotEmpty(Scheduler.Scheduled);
        host.SetPaused(false);
        Assert.Empty(Scheduler.Scheduled);

        // A table on its way back to the lobby removes the reminders; the lobby it loads brings one manager again.
        host.Find(LocalNotificationManager.ObjectName)!.DestroyImmediately();
        // The scene is loaded twice because a manager that outlives its scene would be doubled by
        // the second load, and Assert.Single would then fail.
        host.Scenes.Load(0);
        host.AdvanceFrames(3);
        host.Scenes.Load(0);
        host.AdvanceFrames(3);
        Assert.Single(host.AllActive<LocalNotificationManager>());
        // Losing focus without a pause must be enough to schedule again.
        host.SetFocused(false);
        Assert.NotEmpty(Scheduler.Scheduled);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 56)]
    public void The_lobby_s_reminders_add_the_surge_ones_for_a_logged_in_player_with_a_surge_announced(bool announced, int surgeReminders)
    {
        var user = new User { Id = 3, Username = "Tester", Token = "tk" };
        if (announced) user.SetNextSurgeEvent(new Event { Id = 7, EventType = Enums.GameEventType.SurgeEventWinnerTakesItAll });
        // The user has to be in place before the pause, since the pause is what fills the
        // schedule.
        host.Features.Get<ClientSession>().UserManager.LoggedInUser = user;
        host.SetPaused(true);
        Assert.Equal(surgeReminders, Scheduler.Scheduled.Count(n => n.Title == "SURGE Reminder"));
    }

    [Fact]
    public void The_social_network_is_initialised_with_the_lobby_and_told_of_every_resume()
    {
        Assert.True(host.SocialNetwork.IsInitialized);
        var atStart = Activations;
        Assert.True(atStart > 0);

        // The pause alone must add no activation line; only the resume may raise the count.
        host.SetPaused(true);
        host.AdvanceFrames(1);
        Assert.Equal(atStart, Activations);
        host.SetPaused(false);
        host.AdvanceFrames(1);
        Assert.True(Activations > atStart);
    }
}
