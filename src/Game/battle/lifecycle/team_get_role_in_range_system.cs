using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;
using Engine.Physics;
using Game.battle.combat;
using Game.battle.movement;

namespace Game.battle.lifecycle;

/// <summary>
/// After the physics step, refills every team's target pool with every solid body of layer 0 within the team's
/// detection range of a vertical segment of ±10 m through the team's position. A team whose slots are all leader
/// slots (or that has none) keeps an empty pool. The skill pipeline reads the pools in the next step.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// The pool holds the bodies of this step's collision world.
[UpdateAfter(typeof(PhysicsSystemGroup))]
public sealed partial class team_get_role_in_range_system : SystemBase
{
    /// <summary>Half height of the vertical query segment, metres.</summary>
    public const float half_height = 10f;

    private EntityQuery _teams = null!;

    protected override void OnCreate()
    {
        _teams = GetEntityQuery(new EntityQueryDesc
        {
            All =
            [
                ComponentType.ReadOnly<LocalTransform>(), ComponentType.ReadOnly<team_self_role_position_slot_sorted>(),
                ComponentType.ReadOnly<team_state_component>(), ComponentType.ReadWrite<teampool_all>(),
            ],
            None = [ComponentType.ReadOnly<team_death>()],
        });
        RequireForUpdate<PhysicsWorldSingleton>();
        RequireForUpdate(_teams);
    }

    protected override void OnUpdate()
    {
        var world = EntityManager.GetSingleton<PhysicsWorldSingleton>().CollisionWorld;
        CompleteDependency();
        // PERF: one team per hand-out, not one chunk: the teams of a battle fill a few chunks, so a chunk at a time
        // left most workers idle while a few walked every overlap. Each team still writes only its own pool.
        using var teams = _teams.ToEntityArray(Allocator.Temp);
        new 获取每个队伍的战斗对象池
        {
            world = world,
            teams = teams,
            transforms = GetComponentLookup<LocalTransform>(isReadOnly: true),
            slots = GetBufferLookup<team_self_role_position_slot_sorted>(isReadOnly: true),
            states = GetComponentLookup<team_state_component>(isReadOnly: true),
            pools = GetBufferLookup<teampool_all>(),
        }.ScheduleParallel(teams.Length, 1).Complete();
    }

    /// <summary>Orders pool entries by unique id, ascending, then by entity (pool entries are equal when their entities are).</summary>
    public readonly struct compare_selector_need_data : IComparer<teampool_search_data>
    {
        public int Compare(teampool_search_data x, teampool_search_data y)
        {
            var c = x.unique_id.CompareTo(y.unique_id);
            return c != 0 ? c : x.entity.CompareTo(y.entity);
        }
    }

    public struct 获取每个队伍的战斗对象池 : IJobFor
    {
        public CollisionWorld world;
        public NativeArray<Entity> teams;
        public ComponentLookup<LocalTransform> transforms;
        public BufferLookup<team_self_role_position_slot_sorted> slots;
        public ComponentLookup<team_state_component> states;
        public BufferLookup<teampool_all> pools;

        public readonly void Execute(int index)
        {
            var team = teams[index];
            var pool = pools[team];
            pool.Clear();
            if (!has_member(slots[team])) return;
            var p = transforms[team].Position;
            // All layers belong to the query; it meets only bodies of layer 0 (the role layer), never triggers.
            var filter = new CollisionFilter(0xFFFF_FFFFu, 1u, 0);
            // PERF: the hits go straight into the pool: through a per-worker list they were copied once more, and
            // each worker's list grew (managed) to the largest pool it had met. 20,000 units: pools of thousands.
            var collector = new pool_collector { pool = pool };
            world.OverlapCapsule(new float3(p.x, p.y + half_height, p.z), new float3(p.x, p.y - half_height, p.z), states[team].detected_range,
                ref collector, filter, QueryInteraction.IgnoreTriggers);
        }

        /// <summary>Appends every overlap hit to the team's pool, in the query's order.</summary>
        private struct pool_collector : ICollector<DistanceHit>
        {
            public DynamicBuffer<teampool_all> pool;

            public readonly bool EarlyOutOnFirstHit => false;
            public readonly float MaxFraction => 0f;
            public int NumHits { get; private set; }

            public bool AddHit(DistanceHit hit)
            {
                pool.Add(new teampool_all { hit = hit });
                NumHits++;
                return true;
            }
        }

        // Walks the slots in order until one is not the leader's.
        private static bool has_member(DynamicBuffer<team_self_role_position_slot_sorted> slots)
        {
            for (var i = 0; i < slots.Length; i++)
                if (!slots[i].is_leader) return true;
            return false;
        }
    }
}
