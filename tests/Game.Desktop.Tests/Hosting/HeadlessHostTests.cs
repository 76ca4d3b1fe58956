/*
 * Exercises the headless host at two levels. One test goes through Program.Run and checks the exit
 * code, printed summary, log file and scene cleanup; the others drive a GameLoop directly to pin
 * down its timing. They share process-wide state such as the default world and the user data
 * folder, hence the non-parallel collection defined at the end.
 */
using Engine.Core.Application;
using Engine.Core.Flows;
using Engine.Entities;
using Game.Boot;
using Game.Desktop.Hosting;

namespace Game.Desktop.Tests.Hosting;

[Collection(StaticStateCollection.Name)]
public sealed class HeadlessHostTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "game-host-tests-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Runs_the_requested_frames_and_prints_the_summary_lines()
    {
        var output = new StringWriter();
        var code = Program.Run(new HostOptions { Headless = true, Frames = 120, DataDirectory = _dataDir }, output, TextWriter.Null);

        Assert.Equal(0, code);
        // Trimming the carriage return lets the patterns match whichever line ending the writer
        // uses.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
        Assert.Equal(2, lines.Length);
        Assert.Matches(@"^frames=120 seconds=\d+(\.\d+)?$", lines[0]);
        Assert.Matches(@"^battle mode=(none|story) progress=(ready|start) map=0 teams=[02]$", lines[1]);
        // The boot scene's manager started, and the end of the run unloaded every scene again.
        Assert.Contains("Game_Mgr init", File.ReadAllText(Path.Combine(_dataDir, "game.log")));
        Assert.DoesNotContain(Engine.Scenes.SceneRuntime.Main.Scenes, s => !s.IsPersistent);
    }

    [Fact]
    public void Frames_step_a_fixed_sixtieth_and_flows_resume_inside_the_frame()
    {
        var loop = new GameLoop(HeadlessHost.CreateClock());
        long resumedAt = 0;
        // Started before the run, so the delay counts from time zero: 1000 ms at 1/60 s a frame
        // ends on frame 60.
        Wait().Forget();
        var frames = new HeadlessHost().Run(loop, new HostOptions { Headless = true, Frames = 90 });

        Assert.Equal(90, frames);
        Assert.Equal(1.5, loop.Clock.Time, 6);
        Assert.Equal(60, resumedAt);

        async Task Wait()
        {
            await loop.Flows.Delay(1000);
            resumedAt = loop.Clock.FrameCount;
        }
    }

    [Fact]
    public void Each_frame_updates_the_default_world_once_with_the_frame_delta()
    {
        var loop = new GameLoop(HeadlessHost.CreateClock());
        using var world = DefaultWorldInitialization.CreateWorld("host test", [typeof(CountingSystem)]);
        // The run is given only the loop, and reaches this world through World.Default, so it must
        // be set first.
        World.Default = world;
        // Without a rate manager the group updates once per world update instead of deciding its
        // own number of steps, which makes the count of 30 exact.
        world.GetExistingSystem<FixedStepSimulationSystemGroup>()!.SetRateManager(null);

        new HeadlessHost().Run(loop, new HostOptions { Headless = true, Frames = 30 });

        var counter = world.GetExistingSystem<CountingSystem>()!;
        Assert.Equal(30, counter.Updates);
        Assert.Equal(0.5, world.Time.ElapsedTime, 4);
    }

    public void Dispose()
    {
        AppInfo.SetUserDataFolder(null);
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }
}

[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
public sealed partial class CountingSystem : SystemBase
{
    public int Updates { get; private set; }

    protected override void OnUpdate() => Updates++;
}

/// <summary>
/// Tests that replace static state join this collection, so they run neither beside each other nor
/// beside other collections.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticStateCollection
{
    public const string Name = "static state";
}
