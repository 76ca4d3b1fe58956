using Engine.Core.Flows;
using Engine.Core.Time;

namespace Engine.Core.Tests.Flows;

/// <summary>A clock and a scheduler stepped together, one call per frame, as a host does.</summary>
internal sealed class FlowTestLoop
{
    public ManualClock Clock { get; } = new();
    public FlowScheduler Scheduler { get; }

    public FlowTestLoop() => Scheduler = new FlowScheduler(Clock);

    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Step();
            Scheduler.Update();
        }
    }
}
