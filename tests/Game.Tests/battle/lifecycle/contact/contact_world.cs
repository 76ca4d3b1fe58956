/*
 * Supplies the entities and event buffers with which tests drive contact creation by hand. A test
 * builds a Template, a Creator that points at it and an Other to touch, writes events with
 * Collisions or Triggers, runs steps, and reads the outcome through Made and Targets. A creator
 * holds one of the two event buffers, so the writer used has to match its trigger flag.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Transforms;
using Engine.Physics;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;
using Game.Tests.battle.lifecycle.creation;

namespace Game.Tests.battle.lifecycle.contact;

/// <summary>
/// A world with shared-state initialisation, start transforms and contact creation but no physics group: the tests
/// write the stateful event buffers themselves, and they keep what was written until the next write.
/// </summary>
internal sealed class contact_world : lifecycle_world
{
    public const float Dt = 0.25f;

    public contact_world() : base("contact test", Dt,
        [
            typeof(role_physic_shape_system), typeof(common_state_initialize_system), typeof(set_start_transform_system),
            typeof(create_object_on_collide_system), typeof(destroy_system), typeof(end_simulation_destroy_system),
        ])
    {
        EM.AddComponent(EM.CreateEntity(), new battle_state { battle_progress = battle_progress.start });
    }

    /// <summary>
    /// The Prefab tag keeps the template itself out of the query in Made, while its copies carry
    /// the same made_from id and are found there.
    /// </summary>
    public Entity Template(int id)
    {
        var e = EM.CreateEntity();
        EM.AddComponent<Prefab>(e);
        EM.AddComponent(e, new made_from { id = id });
        EM.AddComponent(e, LocalTransform.Identity);
        return e;
    }

    /// <summary>A contact creator of <paramref name="team"/> that creates one object of <paramref name="prefab"/> per passing contact.</summary>
    public Entity Creator(Entity team, alliance_filter filter, Entity prefab, bool trigger, float create_potential = 1f)
    {
        var e = EM.CreateEntity();
        EM.AddComponent(e, LocalTransform.FromPosition(new float3(-3, 0, 0)));
        EM.AddComponent(e, new common_state_component { delta_time = Dt });
        EM.AddComponent(e, EM.GetComponent<team_info>(team));
        EM.AddBuffer<targets_component>(e);
        EM.AddBuffer<targets_exclude_component>(e);
        // Index 3 has to equal create_objects_index below, or a contact would select no entry. The
        // targets buffer above stays empty, so a target found on a created object came from the
        // contact.
        var entry = new create_object
        {
            index = 3, count = 1, prefab = prefab, create_potential = create_potential,
            created_targets_type = created_targets_type.targets, created_exclude_target = exclude_target.once,
        };
        EM.AddBuffer<create_object_reference_component>(e).Add(new create_object_reference_component { create_object = entry });
        EM.AddComponent(e, new create_object_on_collide { alliance_filter = filter, create_objects_index = 3 });
        if (trigger) EM.AddBuffer<StatefulTriggerEvent>(e);
        else EM.AddBuffer<StatefulCollisionEvent>(e);
        return e;
    }

    /// <summary>An entity touched by creators; <paramref name="team"/> null gives it no <c>team_info</c>.</summary>
    public Entity Other(Entity team, float3 position, quaternion rotation, bool with_transform = true)
    {
        var e = EM.CreateEntity();
        // Scale 2 differs from the scale of 1 that the tests expect on created objects, so a scale
        // copied from the touched entity would show up.
        if (with_transform) EM.AddComponent(e, new LocalTransform { Position = position, Rotation = rotation, Scale = 2f });
        if (team != Entity.Null) EM.AddComponent(e, EM.GetComponent<team_info>(team));
        return e;
    }

    /// <summary>
    /// Replaces the whole buffer, so a call without events empties it. Self must have been built
    /// with trigger false, since the collision buffer has to exist already.
    /// </summary>
    public void Collisions(Entity self, params (Entity other, StatefulEventState state, float3 normal, float3 point)[] events)
    {
        var buffer = EM.GetBuffer<StatefulCollisionEvent>(self);
        buffer.Clear();
        foreach (var (other, state, normal, point) in events)
            buffer.Add(new StatefulCollisionEvent
            {
                EntityA = self, EntityB = other, State = state, Normal = normal,
                Details = new CollisionEventDetails { IsValid = true, NumberOfContactPoints = 1, AverageContactPointPosition = point },
            });
    }

    /// <summary>
    /// Replaces the buffer as Collisions does, for a creator built with trigger true. No point or
    /// normal is written, so a created object's pose has to come from elsewhere.
    /// </summary>
    public void Triggers(Entity self, params (Entity other, StatefulEventState state)[] events)
    {
        var buffer = EM.GetBuffer<StatefulTriggerEvent>(self);
        buffer.Clear();
        // The other as A: the pair's order is by entity, not by who owns the buffer.
        foreach (var (other, state) in events) buffer.Add(new StatefulTriggerEvent { EntityA = other, EntityB = self, State = state });
    }

    public Entity[] Made(int id)
    {
        // The spread copies the matches into a managed array before the temporary native one is
        // disposed. The order is that of the query, so callers that need creation order sort by
        // entity index.
        var query = EM.CreateEntityQuery(ComponentType.ReadOnly<made_from>());
        using var all = query.ToEntityArray(Allocator.Temp);
        return [.. all.ToArray().Where(e => EM.GetComponent<made_from>(e).id == id)];
    }

    public Entity[] Targets(Entity made) => [.. EM.GetBuffer<targets_component>(made).AsSpan().ToArray().Select(t => t.value)];

}
