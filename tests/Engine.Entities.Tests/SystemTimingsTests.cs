namespace Engine.Entities.Tests;

[Collection(nameof(SystemTimingsTests))]
public class SystemTimingsTests
{
    [DisableAutoCreation]
    private sealed class Busy : SystemBase
    {
        protected override void OnUpdate() => Thread.SpinWait(1000);
    }

    // The timings are process-wide: while they are on, other tests' systems running alongside are timed too and
    // may outrank this one, so every lookup here reads the whole table.
    [Fact]
    public void Records_member_updates_only_while_enabled()
    {
        using var world = new World("timings");
        var group = world.GetOrCreateSystem<SimulationSystemGroup>();
        group.AddSystemToUpdateList(world.GetOrCreateSystem<Busy>());
        SystemTimings.Reset();
        try
        {
            group.Update();
            Assert.DoesNotContain(SystemTimings.Top(int.MaxValue), t => t.system == typeof(Busy));
            SystemTimings.Enabled = true;
            group.Update();
            group.Update();
        }
        finally
        {
            SystemTimings.Enabled = false;
        }
        var busy = Assert.Single(SystemTimings.Top(int.MaxValue), t => t.system == typeof(Busy));
        Assert.Equal(2, busy.updates);
        Assert.True(busy.milliseconds > 0);

        // A reset forgets everything; the next timed update counts from zero.
        SystemTimings.Reset();
        Assert.DoesNotContain(SystemTimings.Top(int.MaxValue), t => t.system == typeof(Busy));
        Assert.Equal(0, SystemTimings.AllocatedBytes(typeof(Busy)));
        SystemTimings.Enabled = true;
        try
        {
            group.Update();
        }
        finally
        {
            SystemTimings.Enabled = false;
        }
        Assert.Equal(1, Assert.Single(SystemTimings.Top(int.MaxValue), t => t.system == typeof(Busy)).updates);
    }
}
