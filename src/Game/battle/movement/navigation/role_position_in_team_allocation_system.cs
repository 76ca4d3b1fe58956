using Engine.Core.Collections;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Game.battle.lifecycle;

namespace Game.battle.movement;

/// <summary>
/// Gives every member of a team its formation slot when the team's shape, member count or changed mark differ from
/// the last layout: sorts the list by its deterministic key, lays it out and writes each slot into the list and the
/// member's <see cref="role_in_team_position"/>; publishes the formation radius and depth on the team. One job over
/// all teams, in order.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderFirst = true)]
// Lays out the lists as this step's joins and leaves left them.
[UpdateAfter(typeof(put_role_in_team_slot_system))]
public sealed partial class role_position_in_team_allocation_system : SystemBase
{
    private EntityQuery _teams = null!;
    private float2[] _circle_points = new float2[64];

    protected override void OnCreate()
    {
        _teams = GetEntityQuery(
            ComponentType.ReadWrite<team_self_role_position_slot_sorted>(), ComponentType.ReadWrite<team_state_component>(),
            ComponentType.ReadWrite<team_shape_component>());
        RequireForUpdate(_teams);
    }

    protected override void OnUpdate()
    {
        var members = GetComponentLookup<role_in_team_position>();
        foreach (var chunk in _teams.Chunks)
        {
            var states = chunk.GetSpan<team_state_component>();
            var shapes = chunk.GetSpan<team_shape_component>();
            for (var i = 0; i < chunk.Count; i++)
            {
                var list = chunk.GetBuffer<team_self_role_position_slot_sorted>(i);
                // PERF: grown here, on the main thread, so the layout itself never allocates.
                if (_circle_points.Length < list.Length) _circle_points = new float2[Math.Max(list.Length, _circle_points.Length * 2)];
                allocate(list, ref shapes[i], ref states[i], members, _circle_points);
            }
        }
    }

    /// <summary>One team's step: drops entries whose member is gone, then lays the list out if anything changed.</summary>
    public static void allocate(DynamicBuffer<team_self_role_position_slot_sorted> list, ref team_shape_component shape, ref team_state_component state,
        ComponentLookup<role_in_team_position> members, Span<float2> circle_points)
    {
        // A member destroyed before the leaving pass saw its mark would otherwise be written through for ever.
        for (var e = list.Length - 1; e >= 0; e--)
            if (!members.HasComponent(list[e].role_e)) list.RemoveAtSwapBack(e);

        var n = list.Length;
        if (shape.team_shape_last_frame == shape.shape && shape.role_count_last_frame == n && !shape.changed) return;
        shape.changed = false;
        shape.team_shape_last_frame = shape.shape;
        shape.role_count_last_frame = n;
        var entries = list.AsSpan();
        if (n == 1)
        {
            entries[0].relative_position_from_team = float3.zero;
            write_back(entries, members);
            state.self_roles_shape_height = 1;
            return;
        }
        entries.IntroSort(new compare_team_role_deterministic_sort_value());
        if (shape.shape is < team_shape.rectangle or > team_shape.circle) return;
        var radius = shape_radius(n);
        state.self_roles_shape_radius = radius;
        state.self_roles_shape_height = lay_out(shape.shape, entries, radius, circle_points);
        write_back(entries, members);
    }

    private static void write_back(Span<team_self_role_position_slot_sorted> entries, ComponentLookup<role_in_team_position> members)
    {
        foreach (ref readonly var entry in entries)
            members.GetRefRW(entry.role_e).ValueRW.relative_position_from_team = entry.relative_position_from_team;
    }
}
