using Engine.Core.Logging;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.battle.lifecycle;
using Game.battle.movement;

namespace Game.presentation;

/// <summary>
/// Last in the fixed step: moves the effects that follow their entity onto it, and ends the effects of entities
/// marked for removal as their reference says (given back, stopped, or stopped then given back after a delay),
/// forgetting them; an entity removed without the mark ends its effect the same way, so the map does not keep
/// entries of entities long gone. An effect whose copy has since been given back and handed to another entity is
/// left to that entity. Main thread.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderLast = true)]
// Follows where created objects were moved in this step.
[UpdateAfter(typeof(follower_system))]
// Sees this step's removal marks before the buffer that plays them back.
[UpdateBefore(typeof(EndFixedStepSimulationEntityCommandBufferSystem))]
public sealed partial class particle_system : SystemBase
{
    private EntityQuery _following = null!;
    private EntityQuery _destroyed = null!;

    // PERF: kept, so finding the entries of removed entities makes nothing.
    private readonly List<Entity> _gone = [];

    protected override void OnCreate()
    {
        _following = GetEntityQuery(
            ComponentType.ReadOnly<particle_init_system.Initialized>(), ComponentType.ReadOnly<has_particle>(), ComponentType.ReadOnly<particle_reference>(),
            ComponentType.ReadOnly<LocalTransform>(), ComponentType.ReadOnly<LocalToWorld>());
        _destroyed = GetEntityQuery(
            ComponentType.ReadOnly<destroy_component>(), ComponentType.ReadOnly<particle_init_system.Initialized>(), ComponentType.ReadOnly<has_particle>(),
            ComponentType.ReadOnly<particle_reference>());
    }

    protected override void OnUpdate()
    {
        var map = particle_init_system.map;
        if (map.Count == 0) return;
        CompleteDependency();
        if (Tarnwell.Instance is { } pool) follow(pool, map);
        foreach (var chunk in _destroyed.Chunks)
        {
            var entities = chunk.GetEntities();
            for (var i = 0; i < chunk.Count; i++)
                if (map.Remove(entities[i], out var bound)) end(bound);
        }
        end_removed(map);
    }

    /// <summary>Ends the effects of entities that were removed without being marked, as if they had been.</summary>
    private void end_removed(Dictionary<Entity, particle_init_system.refernce> map)
    {
        _gone.Clear();
        foreach (var entity in map.Keys)
            if (!EntityManager.Exists(entity)) _gone.Add(entity);
        foreach (var entity in _gone)
            if (map.Remove(entity, out var bound)) end(bound);
    }

    private static void end(in particle_init_system.refernce bound)
    {
        if (!bound.still_bound) return;
        switch (bound.particle_recyle_type)
        {
            case particle_recyle_type.recyle_on_entity_destroy:
                Tarnwell.Instance?.Despawn(bound.p, keepParent: false);
                break;
            case particle_recyle_type.self_control_stop:
                bound.pc?.stop();
                break;
            case particle_recyle_type.stop_on_entity_destroy_then_recycle:
                bound.pc?.stop_on_entity_destroy_then_recycle();
                break;
        }
    }

    private void follow(Tarnwell pool, Dictionary<Entity, particle_init_system.refernce> map)
    {
        foreach (var chunk in _following.Chunks)
        {
            var entities = chunk.GetEntities();
            var refs = chunk.GetReadOnlySpan<particle_reference>();
            var locals = chunk.GetReadOnlySpan<LocalTransform>();
            var worlds = chunk.GetReadOnlySpan<LocalToWorld>();
            for (var i = 0; i < chunk.Count; i++)
            {
                if (refs[i].particle_move_type != particle_move_type.follow_entity || !map.TryGetValue(entities[i], out var bound)) continue;
                // A copy that ended its own life is left where it is, and one handed out again is another's.
                if (!bound.p.ActiveSelf || !bound.still_bound) continue;
                var pose = particle_init_system.pose_of(refs[i], locals[i], worlds[i]);
                if (float.IsNaN(pose.c3.x))
                {
                    Log.Error($"e {entities[i]} pos {particle_init_system.format(pose.c3.xyz)}");
                    continue;
                }
                pool.place(bound.p, pose.c3.xyz, particle_init_system.rotation_of(pose));
            }
        }
    }
}
