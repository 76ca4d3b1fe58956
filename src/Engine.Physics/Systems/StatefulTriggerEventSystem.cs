using Engine.Entities;
using Engine.Entities.Collections;

namespace Engine.Physics.Systems;

/// <summary>
/// After the step: turns the step's trigger events into Enter/Stay/Exit states and refills the
/// <see cref="StatefulTriggerEvent"/> buffer of every entity that has one, one element per pair it is in.
/// Entities tagged <see cref="StatefulTriggerEventExclude"/> are left alone.
/// </summary>
[UpdateInGroup(typeof(PhysicsSystemGroup))]
[UpdateAfter(typeof(StepPhysicsWorldSystem))]   // reads the step's trigger events
public sealed class StatefulTriggerEventSystem : SystemBase
{
    private readonly StatefulEventTracker<StatefulTriggerEvent> _tracker = new();
    // PERF: native like the tracker's lists: they follow the trigger count, which keeps meeting new highs.
    private NativeList<StatefulTriggerEvent> _stepEvents = new(64, Allocator.Persistent);
    private NativeList<StatefulTriggerEvent> _stateful = new(64, Allocator.Persistent);
    private EntityQuery _owners = null!;
    private BufferLookup<StatefulTriggerEvent> _buffers;
    private ComponentLookup<StatefulTriggerEventExclude> _excluded;

    protected override void OnCreate()
    {
        // Runs while no entity has a buffer too: the tracker must see every step, or states would be wrong
        // once a buffer appears.
        RequireForUpdate<PhysicsWorldSingleton>();
        _owners = GetEntityQuery(new EntityQueryDesc
        {
            All = [ComponentType.ReadWrite<StatefulTriggerEvent>()],
            None = [ComponentType.ReadOnly<StatefulTriggerEventExclude>()],
        });
        _buffers = GetBufferLookup<StatefulTriggerEvent>();
        _excluded = GetComponentLookup<StatefulTriggerEventExclude>(isReadOnly: true);
    }

    protected override void OnUpdate()
    {
        var world = EntityManager.GetSingleton<PhysicsWorldSingleton>().PhysicsWorld;
        _stepEvents.Clear();
        if (world is not null)
            foreach (var e in world.TriggerEvents) _stepEvents.Add(new StatefulTriggerEvent(e));
        _tracker.Update(_stepEvents.AsSpan(), _stateful);

        foreach (var chunk in _owners.Chunks)
            for (var i = 0; i < chunk.Count; i++) chunk.GetBuffer<StatefulTriggerEvent>(i).Clear();
        foreach (var e in _stateful)
        {
            AddTo(e.EntityA, e);
            if (e.EntityB != e.EntityA) AddTo(e.EntityB, e);
        }
    }

    protected override void OnDestroy()
    {
        _tracker.Dispose();
        _stepEvents.Dispose();
        _stateful.Dispose();
    }

    private void AddTo(Entity entity, in StatefulTriggerEvent e)
    {
        if (_excluded.HasComponent(entity) || !_buffers.TryGetBuffer(entity, out var buffer)) return;
        buffer.Add(e);
    }
}
