using Engine.Entities.Jobs;

namespace Engine.Entities;

/// <summary>
/// A system that plays back, when it updates, every command buffer created from it since its last update, in
/// creation order (so buffers of different systems play back in the order those systems recorded them).
/// </summary>
public abstract class EntityCommandBufferSystem : SystemBase
{
    private readonly List<EntityCommandBuffer> _pending = [];

    /// <summary>A buffer played back and disposed at this system's next update.</summary>
    public EntityCommandBuffer CreateCommandBuffer()
    {
        var buffer = new EntityCommandBuffer(Collections.Allocator.TempJob);
        _pending.Add(buffer);
        return buffer;
    }

    /// <summary>Declares a job that writes into a buffer of this system; playback waits for it.</summary>
    public void AddJobHandleForProducer(JobHandle producer) => producer.Complete();

    protected override void OnUpdate()
    {
        try
        {
            // Index loop: playback cannot create buffers here, but a failure must still dispose the rest.
            for (int i = 0; i < _pending.Count; i++) _pending[i].Playback(EntityManager);
        }
        finally
        {
            foreach (var buffer in _pending) buffer.Dispose();
            _pending.Clear();
        }
    }

    protected override void OnDestroy()
    {
        foreach (var buffer in _pending) buffer.Dispose();
        _pending.Clear();
    }
}

/// <summary>Plays back first in the fixed step: what was recorded into it during step N takes effect at the start of step N+1.</summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderFirst = true)]
public sealed class BeginFixedStepSimulationEntityCommandBufferSystem : EntityCommandBufferSystem, IUpdatesFirstInBlock;

/// <summary>Plays back in the fixed step's last block: what was recorded into it during step N is visible at the end of step N.</summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderLast = true)]
public sealed class EndFixedStepSimulationEntityCommandBufferSystem : EntityCommandBufferSystem;
