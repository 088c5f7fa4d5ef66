using BenchmarkDotNet.Attributes;
using Zarvo.Host;
using Zarvo.Screens;
using Zarvo.Table;
using Zarvo.Modes;

namespace Zarvo.Benchmarks;

/// <summary>One frame of the table scene in mid-match on the headless host: every update, routine, tween and the draw pass.</summary>
[MemoryDiagnoser]
public class TableFrameBenchmarks
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void SetUp()
    {
        host = HeadlessHost.Create(seed: 5);
        host.RedrawEveryFrame = true; // one whole frame, its draw pass included
        GameServices.Start(host);
        host.Scenes.Load(SceneIndex.LobbyScene);
        host.AdvanceFrames(2);
        LobbyGameModes.StartPlayground(host, isTurbo: false);
        // Into the first hand's play: the hand laid out, the starter piece placed, the first robots' cards on the table.
        host.Advance(7);
        host.Tap(host.AllActive<GameViewController>().Single().ButtonViewBar.Node.Find("NoSwitchButton")!);
        host.Advance(2);
    }

    [GlobalCleanup]
    public void CleanUp() => host.Dispose();

    [Benchmark]
    public void OneFrame() => host.RunFrame();
}
