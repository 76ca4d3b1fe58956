namespace Engine.Core.Flows;

/// <summary>Sends awaits of ordinary tasks (file or web I/O) back to the main loop's update point.</summary>
internal sealed class FlowSynchronizationContext(FlowScheduler scheduler) : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => scheduler.Post(d, state);

    public override SynchronizationContext CreateCopy() => this;
}
