using Engine.Core.Logging;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Jobs;
using Engine.Physics;
using Game.battle.combat;
using Game.battle.lifecycle;

namespace Game.core;

/// <summary>
/// Gives each new unit the collider of its team (a copy of its kind's collider whose collides-with mask keeps
/// only its own team bit, shared by every unit of that kind and team) and its team tag, then eases the damping
/// of bodies carrying <see cref="damp_lerp_component"/> from 100 to their configured values. Opens the fixed step,
/// before the shared-state initialisation, so that system already sees the final collider.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderFirst = true)]
// Units instantiated by the begin-of-step playback get their team collider in the same step.
[UpdateAfter(typeof(BeginFixedStepSimulationEntityCommandBufferSystem))]
// The shared-state initialisation must already see the unit's final collider.
[UpdateBefore(typeof(common_state_initialize_system))]
[RequireMatchingQueriesForUpdate]
public sealed partial class role_physic_shape_system : SystemBase
{
    /// <summary>The unit's team collider and team tag are set; removing it (a change of team) sets them again.</summary>
    public struct Initialized : IComponentData;

    /// <summary>One team's collider of one unit kind.</summary>
    public struct pc_slot
    {
        public PhysicsCollider pc;
        public bool created;
    }

    public const int team_count = 12;

    /// <summary>Mask of the authored layers a template keeps; bits 20 to 31 are the team bits.</summary>
    public const uint authored_layers = 0x000F_FFFFu;

    /// <summary>Damping a body starts from before it eases to its configured values.</summary>
    public const float start_damping = 100f;

    /// <summary>Share of the ease done per second of step time (the ease lasts 1/3 s).</summary>
    public const float lerp_speed = 3f;

    /// <summary>Per unit kind (<c>role_id</c>), the colliders this system built, slot t − 1 for team t. Released on destroy.</summary>
    public readonly Dictionary<int, pc_slot[]> CreatedColliders = [];

    private EntityQuery _new_units = null!;
    private EntityQuery _easing = null!;
    private EndFixedStepSimulationEntityCommandBufferSystem _end_of_step = null!;

    protected override void OnCreate()
    {
        _new_units = GetEntityQuery(new EntityQueryDesc
        {
            All = [ComponentType.ReadOnly<role_state_component>(), ComponentType.ReadOnly<team_info>(), ComponentType.ReadWrite<PhysicsCollider>()],
            None = [ComponentType.ReadOnly<Initialized>()],
        });
        _easing = GetEntityQuery(ComponentType.ReadWrite<PhysicsDamping>(), ComponentType.ReadWrite<damp_lerp_component>());
        _end_of_step = World.GetOrCreateSystem<EndFixedStepSimulationEntityCommandBufferSystem>();
    }

    protected override void OnDestroy()
    {
        foreach (var slots in CreatedColliders.Values)
            foreach (var slot in slots)
                if (slot.created) ColliderRegistry.Release(slot.pc);
        CreatedColliders.Clear();
    }

    protected override void OnUpdate()
    {
        if (!_new_units.IsEmpty) set_team_colliders();
        if (_easing.IsEmpty) return;
        var job = new damp_lerp_job
        {
            delta_time = Time.DeltaTime,
            ecb = _end_of_step.CreateCommandBuffer().AsParallelWriter(),
        };
        Dependency = job.ScheduleParallel(_easing, Dependency);
        _end_of_step.AddJobHandleForProducer(Dependency);
    }

    // Main thread with immediate structural changes: the initialisation that runs next must see the final collider.
    private void set_team_colliders()
    {
        using var units = _new_units.ToEntityArray(Allocator.Temp);
        foreach (var unit in units)
        {
            var role_id = EntityManager.GetComponent<role_state_component>(unit).role_id;
            var team = EntityManager.GetComponent<team_info>(unit);
            if (team_collider(unit, role_id, team.team_id, out var pc))
            {
                EntityManager.SetComponent(unit, pc);
                var tag = new PhysicsCustomTags(physics_utility.get_custom_tag(team));
                if (EntityManager.HasComponent<PhysicsCustomTags>(unit)) EntityManager.SetComponent(unit, tag);
                else EntityManager.AddComponent(unit, tag);
            }
            // A unit that cannot have a team collider keeps its own; marked anyway so it is reported once, not every step.
            EntityManager.AddComponent<Initialized>(unit);
        }
    }

    private bool team_collider(Entity unit, int role_id, int team_id, out PhysicsCollider pc)
    {
        pc = default;
        if (team_id < 1 || team_id > team_count)
        {
            Log.Warning($"{nameof(role_physic_shape_system)}: {unit} of kind {role_id} has team {team_id}, outside 1..{team_count}; it keeps its collider and tag");
            return false;
        }
        if (!CreatedColliders.TryGetValue(role_id, out var slots))
        {
            slots = new pc_slot[team_count];
            CreatedColliders.Add(role_id, slots);
        }
        ref var slot = ref slots[team_id - 1];
        if (!slot.created)
        {
            var source = EntityManager.GetComponent<PhysicsCollider>(unit);
            // Without a collider behind the handle a copy would be the template's own handle, which must never be released.
            if (source.Value is not { } collider)
            {
                Log.Warning($"{nameof(role_physic_shape_system)}: {unit} of kind {role_id} has no collider to copy for team {team_id}");
                return false;
            }
            var filter = collider.Filter;
            filter.CollidesWith = (filter.CollidesWith & authored_layers) | physics_utility.team_bit(team_id);
            slot.pc = source.WithFilter(filter);
            slot.created = true;
        }
        pc = slot.pc;
        return true;
    }

    private struct damp_lerp_job : IJobEntity<RefRW<PhysicsDamping>, RefRW<damp_lerp_component>>
    {
        public float delta_time;
        public EntityCommandBuffer.ParallelWriter ecb;

        public readonly void Execute(in EntityContext context, RefRW<PhysicsDamping> damping, RefRW<damp_lerp_component> ease)
        {
            ref var d = ref damping.ValueRW;
            ref var e = ref ease.ValueRW;
            if (!e.init)
            {
                e.init = true;
                e.Linear = d.Linear;
                e.Angular = d.Angular;
            }
            var lerp = e.lerp + lerp_speed * delta_time;
            e.lerp = float.IsNaN(lerp) ? 1f : Math.Clamp(lerp, 0f, 1f);
            d.Linear = start_damping + (e.Linear - start_damping) * e.lerp;
            d.Angular = start_damping + (e.Angular - start_damping) * e.lerp;
            if (e.lerp >= 1f) ecb.RemoveComponent<damp_lerp_component>(context.EntityIndexInQuery, context.Entity);
        }
    }
}
