using System.Runtime.InteropServices;
using Engine.Entities;

namespace Engine.Physics.Systems;

/// <summary>
/// After the step: turns the step's collision events into Enter/Stay/Exit states and refills the
/// <see cref="StatefulCollisionEvent"/> buffer of every entity that has one, one element per pair it is in.
/// Contact details are kept only for entities whose <see cref="StatefulCollisionEventDetails"/> asks for them.
/// Entities tagged <see cref="StatefulCollisionEventExclude"/> are left alone.
/// </summary>
[UpdateInGroup(typeof(PhysicsSystemGroup))]
[UpdateAfter(typeof(StepPhysicsWorldSystem))]   // reads the step's collision events
public sealed class StatefulCollisionEventSystem : SystemBase
{
    private readonly StatefulEventTracker<StatefulCollisionEvent> _tracker = new();
    private readonly List<StatefulCollisionEvent> _stepEvents = [];
    private readonly List<StatefulCollisionEvent> _stateful = [];
    private EntityQuery _owners = null!;
    private BufferLookup<StatefulCollisionEvent> _buffers;
    private ComponentLookup<StatefulCollisionEventDetails> _details;
    private ComponentLookup<StatefulCollisionEventExclude> _excluded;

    protected override void OnCreate()
    {
        // Runs while no entity has a buffer too, so the tracker sees every step.
        RequireForUpdate<PhysicsWorldSingleton>();
        _owners = GetEntityQuery(new EntityQueryDesc
        {
            All = [ComponentType.ReadWrite<StatefulCollisionEvent>()],
            None = [ComponentType.ReadOnly<StatefulCollisionEventExclude>()],
        });
        _buffers = GetBufferLookup<StatefulCollisionEvent>();
        _details = GetComponentLookup<StatefulCollisionEventDetails>(isReadOnly: true);
        _excluded = GetComponentLookup<StatefulCollisionEventExclude>(isReadOnly: true);
    }

    protected override void OnDestroy() => _tracker.Dispose();

    protected override void OnUpdate()
    {
        var world = EntityManager.GetSingleton<PhysicsWorldSingleton>().PhysicsWorld;
        _stepEvents.Clear();
        if (world is not null)
            foreach (var e in world.CollisionEvents) _stepEvents.Add(new StatefulCollisionEvent(e));
        _tracker.Update(CollectionsMarshal.AsSpan(_stepEvents), _stateful);

        foreach (var chunk in _owners.Chunks)
            for (var i = 0; i < chunk.Count; i++) chunk.GetBuffer<StatefulCollisionEvent>(i).Clear();
        foreach (var e in _stateful)
        {
            AddTo(e.EntityA, e);
            if (e.EntityB != e.EntityA) AddTo(e.EntityB, e);
        }
    }

    private void AddTo(Entity entity, StatefulCollisionEvent e)
    {
        if (_excluded.HasComponent(entity) || !_buffers.TryGetBuffer(entity, out var buffer)) return;
        if (!_details.TryGetComponent(entity, out var wants) || !wants.CalculateDetails) e.Details = default;
        buffer.Add(e);
    }
}
