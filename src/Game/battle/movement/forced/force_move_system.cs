using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Engine.Navigation;
using Game.battle.lifecycle;
using Game.core;

namespace Game.battle.movement;

/// <summary>
/// Carries every unit under a forced move straight at its destination on the ground, over the move's time or at
/// its fixed speed, kept on the navigation mesh, optionally facing the destination; the unit's navigation
/// destinations follow it, so path finding and locomotion leave it where it is carried. Uses the world's step time,
/// so frozen units are carried too. Ends the move through the end-of-step buffer. Parallel over chunks; each unit
/// writes only itself and maps points with its worker's own navigation query, borrowed from path finding.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// Overrides where the physics step left the unit.
[UpdateAfter(typeof(PhysicsSystemGroup))]
// This step's records are in place.
[UpdateAfter(typeof(add_force_move_system))]
// Overrides the destinations locomotion worked from this step.
[UpdateAfter(typeof(character_move_input_system))]
// The unit bookkeeping measures the carried move.
[UpdateBefore(typeof(role_post_update_system))]
public sealed partial class force_move_system : SystemBase
{
    /// <summary>Half sizes of the box a carried point is mapped onto the mesh within, metres.</summary>
    public static readonly float3 map_extents = new(4.5f, 4.5f, 4.5f);

    private EntityQuery _moved = null!;
    private EndFixedStepSimulationEntityCommandBufferSystem _end = null!;
    private ComponentLookup<LocalToWorld> _world_matrices;
    private pathfinding_system _pathfinding = null!;

    protected override void OnCreate()
    {
        _moved = GetEntityQuery(ComponentType.ReadWrite<force_move>(), ComponentType.ReadWrite<LocalTransform>(),
            ComponentType.ReadWrite<navmesh_agent_component>(), ComponentType.ReadOnly<role_state_component>());
        _end = World.GetOrCreateSystem<EndFixedStepSimulationEntityCommandBufferSystem>();
        _world_matrices = GetComponentLookup<LocalToWorld>(isReadOnly: true);
        _pathfinding = World.GetOrCreateSystem<pathfinding_system>();
        RequireForUpdate(_moved);
    }

    protected override void OnUpdate()
    {
        Dependency = new force_move_system_Job
        {
            dt = Time.DeltaTime,
            queries = _pathfinding.PointerArray,
            end = _end.CreateCommandBuffer().AsParallelWriter(),
            world_matrices = _world_matrices,
        }.ScheduleParallel(_moved, Dependency);
        _end.AddJobHandleForProducer(Dependency);
    }

    private struct force_move_system_Job : IJobChunk
    {
        public float dt;
        /// <summary>Path finding's queries, one per worker: each job uses only its own worker's.</summary>
        public NavMeshQuery[] queries;
        public EntityCommandBuffer.ParallelWriter end;
        public ComponentLookup<LocalToWorld> world_matrices;

        public readonly void Execute(in ArchetypeChunk chunk)
        {
            var entities = chunk.GetEntities();
            var moves = chunk.GetSpan<force_move>();
            var poses = chunk.GetSpan<LocalTransform>();
            var agents = chunk.GetSpan<navmesh_agent_component>();
            var roles = chunk.GetReadOnlySpan<role_state_component>();
            var query = queries[JobsUtility.WorkerIndex];
            for (var i = 0; i < entities.Length; i++)
            {
                ref var r = ref moves[i];
                step(ref r, ref poses[i], ref agents[i], roles[i].died, query, dt, world_matrices);
                if (done(r, poses[i].Position, dt)) end.RemoveComponent<force_move>(chunk.FirstEntityIndexInQuery + i, entities[i]);
            }
        }
    }

    /// <summary>One step of one carried unit (a dead one is not moved, its move still runs out).</summary>
    public static void step(ref force_move r, ref LocalTransform pose, ref navmesh_agent_component agent, bool died, NavMeshQuery query, float dt,
        in ComponentLookup<LocalToWorld> world_matrices)
    {
        var position = pose.Position;
        if (!r.init)
        {
            r.init = true;
            r.start_pos = position;
            if (!r.lock_speed) r.speed = math.distance(r.start_pos, r.destination_pos) / r.time;
            else if (r.remove_forcemove_condition_type == remove_forcemove_condition_type.to_center)
                r.time = math.distance(r.start_pos, r.destination_pos) / r.speed;
        }
        r.time_timer += dt;
        if (r.update_destination_pos && r.destination_pos_target != Entity.Null && world_matrices.TryGetComponent(r.destination_pos_target, out var ltw))
            r.destination_pos = ltw.Position;
        var distance = math.distance(position, r.destination_pos);
        if (!r.lock_speed)
        {
            var left = r.time - r.time_timer;
            r.speed = distance / (float.IsNaN(left) ? float.MaxValue : math.clamp(left, 0.01f, float.MaxValue));
        }
        // The whole time of a move at a fixed speed is what it has taken so far plus what is left at that speed;
        // the time left alone, compared with the time taken, ended the move half way.
        else if (r.remove_forcemove_condition_type == remove_forcemove_condition_type.to_center) r.time = r.time_timer + distance / r.speed;
        if (died) return;

        var flat = new float3(r.destination_pos.x - position.x, 0f, r.destination_pos.z - position.z);
        var dir = math.lengthsq(flat) > 1.17549435e-38f ? flat / math.length(flat) : float3.zero;
        var p = position + dir * dt * r.speed;
        if (math.dot(p - r.destination_pos, position - r.destination_pos) < 0f) p = r.destination_pos;
        var location = query.MapLocation(p, map_extents, agent.agent_type_id, (int)agent.area_mask);
        p = query.IsValid(location) ? location.position : position;
        if (r.look_at_target && !dir.Equals(float3.zero)) pose.Rotation = quaternion.LookRotationSafe(dir, new float3(0f, 1f, 0f));
        pose.Position = p;
        agent.destination_expect = p;
        agent.destination_valid = p;
    }

    /// <summary>Whether the move has run its course after this step's carry.</summary>
    public static bool done(in force_move r, float3 position, float dt) => r.remove_forcemove_condition_type switch
    {
        remove_forcemove_condition_type.with_time => r.time_timer >= r.time,
        remove_forcemove_condition_type.to_center => math.distance(position, r.destination_pos) <= r.speed * dt || r.time_timer > r.time,
        _ => false,
    };
}
