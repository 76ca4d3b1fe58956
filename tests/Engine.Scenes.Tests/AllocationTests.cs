/*
 * Checks that a warmed-up scene runs frames without managed allocation. It builds 200 objects,
 * with a child under every third one, runs five frames to pay one-time costs, then runs 500 more
 * between two readings of the thread's allocation counter. The ticker behaviours count their
 * callbacks, so the test can also tell that frames did work.
 */
namespace Engine.Scenes.Tests;

internal sealed class Ticker : Behaviour
{
    public int Updates;
    public int LateUpdates;
    protected override void Update() => Updates++;
    protected override void LateUpdate() => LateUpdates++;
}

[ExecutionOrder(-50)]
internal sealed class EarlyTicker : Behaviour
{
    public int Updates;
    protected override void Update() => Updates++;
}

public sealed class AllocationTests
{
    [Fact]
    public void Steady_state_frames_allocate_nothing()
    {
        var loop = new SceneTestLoop();
        var scene = loop.Scene();
        for (var i = 0; i < 200; i++)
        {
            var obj = scene.CreateObject("unit");
            obj.AddComponent<Ticker>();
            obj.AddComponent<DataComponent>();
            if (i % 3 == 0) new SceneObject("part", obj).AddComponent<EarlyTicker>();
        }
        loop.Frame(5);  // warm: starts, snapshots, JIT

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 500; i++)
        {
            loop.Clock.Step();
            loop.Runtime.Update();
            loop.Runtime.LateUpdate();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 5 warm frames plus 500 measured ones; a lower count would mean the zero came from
        // skipped updates.
        Assert.Equal(505, scene.RootObjects[0].GetComponent<Ticker>()!.Updates);
    }
}
