using Engine.Core.Collections;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Game.battle.lifecycle;

namespace Game.battle.movement;

/// <summary>
/// Gives every member of a team its formation slot when the team's shape, member count or changed mark differ from
/// the last layout: sorts the list by its deterministic key, lays it out and writes each slot into the list and the
/// member's <see cref="role_in_team_position"/>; publishes the formation radius and depth on the team. The teams are
/// pruned and laid out in parallel, each touching only its own records; the slots are then written to the members
/// in team order, so a unit listed by two teams ends with the slot of the later one, as one pass in order would give.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderFirst = true)]
// Lays out the lists as this step's joins and leaves left them.
[UpdateAfter(typeof(put_role_in_team_slot_system))]
public sealed partial class role_position_in_team_allocation_system : SystemBase
{
    private EntityQuery _teams = null!;
    private team_ref[] _order = new team_ref[64];
    private bool[] _laid_out = new bool[64];
    private float2[][] _circle_points = [];

    /// <summary>One team of this step: its chunk and its index there.</summary>
    private struct team_ref
    {
        public ArchetypeChunk chunk;
        public int index;
    }

    protected override void OnCreate()
    {
        _teams = GetEntityQuery(
            ComponentType.ReadWrite<team_self_role_position_slot_sorted>(), ComponentType.ReadWrite<team_state_component>(),
            ComponentType.ReadWrite<team_shape_component>());
        _circle_points = new float2[JobsUtility.MaxWorkerCount][];
        for (var w = 0; w < _circle_points.Length; w++) _circle_points[w] = new float2[64];
        RequireForUpdate(_teams);
    }

    protected override void OnUpdate()
    {
        var count = 0;
        var longest = 0;
        foreach (var chunk in _teams.Chunks)
        {
            for (var i = 0; i < chunk.Count; i++)
            {
                if (count == _order.Length)
                {
                    Array.Resize(ref _order, count * 2);
                    Array.Resize(ref _laid_out, count * 2);
                }
                _order[count++] = new team_ref { chunk = chunk, index = i };
                longest = Math.Max(longest, chunk.GetBuffer<team_self_role_position_slot_sorted>(i).Length);
            }
        }
        // PERF: grown here, on the main thread, so the layout itself never allocates.
        if (_circle_points[0].Length < longest)
            for (var w = 0; w < _circle_points.Length; w++) _circle_points[w] = new float2[Math.Max(longest, _circle_points[w].Length * 2)];

        var members = GetComponentLookup<role_in_team_position>();
        new lay_out_job { order = _order, laid_out = _laid_out, members = members, circle_points = _circle_points }.ScheduleParallel(count, 1);
        for (var t = 0; t < count; t++)
            if (_laid_out[t]) write_back(_order[t].chunk.GetBuffer<team_self_role_position_slot_sorted>(_order[t].index).AsSpan(), members);
    }

    /// <summary>One team per index: prunes and lays out its list, noting whether its members need their slots written.</summary>
    private struct lay_out_job : IJobFor
    {
        public team_ref[] order;
        public bool[] laid_out;
        public ComponentLookup<role_in_team_position> members;
        public float2[][] circle_points;

        public readonly void Execute(int t)
        {
            var chunk = order[t].chunk;
            var i = order[t].index;
            laid_out[t] = prune_and_lay_out(chunk.GetBuffer<team_self_role_position_slot_sorted>(i), ref chunk.GetSpan<team_shape_component>()[i],
                ref chunk.GetSpan<team_state_component>()[i], members, circle_points[JobsUtility.WorkerIndex]);
        }
    }

    /// <summary>One team's step: drops entries whose member is gone, then lays the list out if anything changed.</summary>
    public static void allocate(DynamicBuffer<team_self_role_position_slot_sorted> list, ref team_shape_component shape, ref team_state_component state,
        ComponentLookup<role_in_team_position> members, Span<float2> circle_points)
    {
        if (prune_and_lay_out(list, ref shape, ref state, members, circle_points)) write_back(list.AsSpan(), members);
    }

    /// <summary>
    /// Drops entries whose member is gone, then lays the list out if anything changed; writes only the team's own
    /// records and returns whether the members' slots are to be written.
    /// </summary>
    private static bool prune_and_lay_out(DynamicBuffer<team_self_role_position_slot_sorted> list, ref team_shape_component shape,
        ref team_state_component state, ComponentLookup<role_in_team_position> members, Span<float2> circle_points)
    {
        // A member destroyed before the leaving pass saw its mark would otherwise be written through for ever.
        for (var e = list.Length - 1; e >= 0; e--)
            if (!members.HasComponent(list[e].role_e)) list.RemoveAtSwapBack(e);

        var n = list.Length;
        if (shape.team_shape_last_frame == shape.shape && shape.role_count_last_frame == n && !shape.changed) return false;
        shape.changed = false;
        shape.team_shape_last_frame = shape.shape;
        shape.role_count_last_frame = n;
        var entries = list.AsSpan();
        if (n == 1)
        {
            entries[0].relative_position_from_team = float3.zero;
            state.self_roles_shape_height = 1;
            return true;
        }
        entries.IntroSort(new compare_team_role_deterministic_sort_value());
        if (shape.shape is < team_shape.rectangle or > team_shape.circle) return false;
        var radius = shape_radius(n);
        state.self_roles_shape_radius = radius;
        state.self_roles_shape_height = lay_out(shape.shape, entries, radius, circle_points);
        return true;
    }

    private static void write_back(Span<team_self_role_position_slot_sorted> entries, ComponentLookup<role_in_team_position> members)
    {
        foreach (ref readonly var entry in entries)
            members.GetRefRW(entry.role_e).ValueRW.relative_position_from_team = entry.relative_position_from_team;
    }
}
