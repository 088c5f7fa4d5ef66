/*
 * Checks how the host swaps scenes: at once when asked between frames, at the end of the frame
 * when asked during one, or some frames later in the background. The tests share a host with a
 * menu scene at index 0 and a playground at index 3, whose probes write their life-cycle events to
 * one journal. The menu scene also builds a Starter, which keeps its node across loads and records
 * scene-loaded notices. Journal order and the Starter's notes together show what was destroyed,
 * created and announced, and when.
 */
using Zarvo.Host;

namespace Zarvo.Tests.Host;

public class SceneTests
{
    /// <summary>Stands for the match starter: survives loads and notes each scene-loaded notice.</summary>
    private sealed class Starter : Component
    {
        /// <summary>
        /// Stores with each notice whether the table's probe had already been created, which tells
        /// a notice sent after the build from one sent too early.
        /// </summary>
        public List<(int Index, bool TableBuilt)> Notices { get; } = [];
        public int Updates { get; private set; }

        /// <summary>
        /// Subscribing here, while its scene is still being built, is early enough to hear the
        /// notice for that same scene.
        /// </summary>
        protected override void OnEnabled()
        {
            Host.KeepAcrossLoads(Node);
            Host.Scenes.SceneLoaded += Loaded;
        }

        /// <summary>
        /// Paired with the subscription above. Without it a destroyed Starter would still be called
        /// and would add notices after its end.
        /// </summary>
        protected override void OnDisabled() => Host.Scenes.SceneLoaded -= Loaded;

        protected override void Update() => Updates++;

        /// <summary>
        /// A missing table counts as not built: the null-conditional chain gives null, and null ==
        /// true is false.
        /// </summary>
        private void Loaded(int index) =>
            Notices.Add((index, Host.Find("Table")?.Get<Probe>()?.IsCreated == true));
    }

    /// <summary>
    /// Registers the two scenes but loads neither, so a test chooses its own start. Indices 1 and 2
    /// stay free on purpose of the unknown-index test. Loading scene 0 runs its builder again and
    /// so makes a new Starter. The caller disposes the host.
    /// </summary>
    private static HeadlessHost HostWithScenes(List<string> journal)
    {
        var host = HeadlessHost.Create();
        host.Scenes.Register(0, "Menus", (root, _) =>
        {
            new Node("Lobby", root).Add(new Probe { Tag = "lobby", Journal = journal });
            new Node("GameStarter", root).Add<Starter>();
        });
        host.Scenes.Register(3, "Playground", (root, _) =>
            new Node("Table", root).Add(new Probe { Tag = "table", Journal = journal }));
        return host;
    }

    [Fact]
    public void Loading_a_scene_destroys_the_old_one_and_sends_the_notice_once_the_new_one_is_created()
    {
        var journal = new List<string>();
        using var host = HostWithScenes(journal);
        host.Scenes.Load(0);
        host.AdvanceFrames(2);
        var starter = host.Get("GameStarter").Require<Starter>();
        // Drops the lobby's own creation and update entries, so the list compared below covers the
        // swap alone.
        journal.Clear();

        // No frame is running, so the load is complete when this call returns and the asserts need
        // no further frame.
        host.Scenes.Load(3);

        Assert.Equal(["lobby.disabled", "lobby.destroyed", "table.created", "table.enabled"], journal);
        // It hears of its own scene too: it subscribed while that scene was being created.
        Assert.Equal([(0, false), (3, true)], starter.Notices);
        Assert.Equal(3, host.Scenes.ActiveIndex);
        Assert.Equal("Playground", host.Scenes.ActiveName);
        Assert.Null(host.Find("Lobby"));
    }

    [Fact]
    public void A_surviving_object_keeps_running_across_loads_until_it_is_destroyed()
    {
        var journal = new List<string>();
        using var host = HostWithScenes(journal);
        host.Scenes.Load(0);
        var starter = host.Get("GameStarter").Require<Starter>();
        host.AdvanceFrames(2);

        host.Scenes.Load(3);
        host.AdvanceFrames(2);
        Assert.Same(starter, host.Get("GameStarter").Require<Starter>());
        // Two updates before the load and two after it: the load itself neither adds nor skips
        // one.
        Assert.Equal(4, starter.Updates);

        // A kept node does not go away with a load, so it is destroyed by hand before the menu
        // scene builds another with the same name.
        host.Get("GameStarter").DestroyImmediately();
        host.Scenes.Load(0);
        var fresh = host.Get("GameStarter").Require<Starter>();
        Assert.NotSame(starter, fresh);
        // The third load adds nothing to the old list, which shows that destruction ran OnDisabled
        // and ended the subscription.
        Assert.Equal([(0, false), (3, true)], starter.Notices);
        Assert.Equal([(0, false)], fresh.Notices);
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_its_end()
    {
        var journal = new List<string>();
        using var host = HostWithScenes(journal);
        host.Scenes.Load(0);
        host.AdvanceFrames(1);
        var lobby = host.Get("Lobby").Require<Probe>();
        // Asks for the load in the middle of a frame. The lobby must still get its late step
        // before it is torn down, because replacing nodes while the host walks through them would
        // cut the frame short.
        lobby.OnUpdate = _ => host.Scenes.Load(3);
        journal.Clear();

        host.AdvanceFrames(1);

        // Fixed-step entries are filtered out, since their number in a frame depends on the step
        // lengths and not on the load.
        Assert.Equal(["lobby.update", "lobby.late", "lobby.disabled", "lobby.destroyed", "table.created", "table.enabled"],
            journal.Where(e => !e.EndsWith(".fixed", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_background_load_reports_progress_and_replaces_the_scene_a_few_frames_later()
    {
        var journal = new List<string>();
        using var host = HostWithScenes(journal);
        host.Scenes.Load(0);
        host.AdvanceFrames(1);

        var op = host.Scenes.LoadInBackground(3);
        host.AdvanceFrames(1);
        Assert.False(op.IsDone);
        // Progress moves off zero on the first frame but stays at 0.9 or below while the old scene
        // is still there; it reaches 1 once the new scene has taken over.
        Assert.InRange(op.Progress, 0.01f, 0.9f);
        Assert.NotNull(host.Find("Lobby"));

        // The frame limit makes a load that takes too long fail here instead of running on.
        Assert.True(host.RunUntil(() => op.IsDone, maxFrames: SceneLoader.BackgroundLoadFrames + 1));
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(host.Find("Table"));
        Assert.Null(host.Find("Lobby"));
    }

    [Fact]
    public void A_background_load_held_back_waits_for_activation()
    {
        var journal = new List<string>();
        using var host = HostWithScenes(journal);
        host.Scenes.Load(0);
        var op = host.Scenes.LoadInBackground(3);
        // Set before the first frame, so the load can get ready but not replace the scene. Three
        // times the usual number of frames shows that it is held and not merely slow.
        op.AllowActivation = false;

        host.AdvanceFrames(SceneLoader.BackgroundLoadFrames * 3);
        Assert.False(op.IsDone);
        Assert.NotNull(host.Find("Lobby"));

        op.AllowActivation = true;
        host.AdvanceFrames(1);
        Assert.True(op.IsDone);
    }

    [Fact]
    public void An_unknown_scene_index_is_refused()
    {
        using var host = HostWithScenes([]);
        // Index 2 lies between the registered 0 and 3, so comparing with the highest index would
        // not be enough to refuse it. Both ways of loading throw at the call, not in a later
        // frame.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Scenes.Load(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Scenes.LoadInBackground(7));
    }
}
