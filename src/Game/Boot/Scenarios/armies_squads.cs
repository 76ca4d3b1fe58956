using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.core;

namespace Game.Boot.Scenarios;

/// <summary>
/// An army as squads in formation: each squad is a team entity of its own (the side's team entity leads the first)
/// holding up to <see cref="squad_size"/> members, laid out side by side in rows behind the front. Members carry the
/// side's team id, so the fight and its result know only two sides; the squads keep target pools small.
/// </summary>
public static class armies_squads
{
    /// <summary>Members of one squad at most: a formation of a hundred reaches its target pool across about 20 m.</summary>
    public const int squad_size = 100;

    /// <summary>Metres between the formations of two neighbouring squads.</summary>
    public const float squad_gap = 4f;

    /// <summary>The squads' positions (relative to the side's front centre, facing +z) for <paramref name="count"/> members.</summary>
    public static float3[] squad_positions(int count)
    {
        var squads = (count + squad_size - 1) / squad_size;
        var per_row = Math.Max(1, (int)Math.Ceiling(Math.Sqrt(2.0 * squads)));
        var pitch = footprint(squad_size) + squad_gap;
        var positions = new float3[squads];
        for (var s = 0; s < squads; s++)
        {
            var row = s / per_row;
            var column = s % per_row;
            var in_row = Math.Min(per_row, squads - row * per_row);
            var members = Math.Min(squad_size, count - s * squad_size);
            // Rows centred across the front; each squad's own front row on the row's front line.
            positions[s] = new float3((column - (in_row - 1) * 0.5f) * pitch, 0, -row * pitch - footprint(members) * 0.5f);
        }
        return positions;
    }

    /// <summary>Depth and width (metres) of a rectangle formation of <paramref name="members"/>.</summary>
    public static float footprint(int members)
    {
        var slots = slot_offsets(members);
        var depth = 0f;
        foreach (var p in slots) depth = MathF.Max(depth, MathF.Abs(p.z) * 2f);
        return MathF.Max(depth, 2f);
    }

    /// <summary>The rectangle slots of a squad of <paramref name="members"/> in list order: the layout units will be given.</summary>
    public static float3[] slot_offsets(int members)
    {
        var entries = new team_self_role_position_slot_sorted[members];
        if (members > 1) role_position_in_team_allocation_system.rectangle(entries, role_position_in_team_allocation_system.shape_radius(members));
        var offsets = new float3[members];
        for (var i = 0; i < members; i++) offsets[i] = entries[i].relative_position_from_team;
        return offsets;
    }

    /// <summary>
    /// Makes <paramref name="squad"/> a formation team of <paramref name="team"/>'s side at the given pose: adds what a
    /// team template would have given it (list, shape, state, pool, transform), keeping what it has.
    /// </summary>
    public static void make_squad(EntityManager em, Entity squad, in team_info team, float3 position, quaternion rotation)
    {
        var own = new team_info { team_id = team.team_id, alliance_id = team.alliance_id, team_entity = squad };
        if (em.HasComponent<team_info>(squad)) em.SetComponent(squad, own);
        else em.AddComponent(squad, own);
        if (!em.HasComponent<team_state_component>(squad)) em.AddComponent(squad, new team_state_component());
        if (!em.HasComponent<team_shape_component>(squad)) em.AddComponent(squad, new team_shape_component { shape = team_shape.rectangle });
        if (!em.HasBuffer<team_self_role_position_slot_sorted>(squad)) em.AddBuffer<team_self_role_position_slot_sorted>(squad);
        if (!em.HasBuffer<teampool_all>(squad)) em.AddBuffer<teampool_all>(squad);
        var pose = LocalTransform.FromPositionRotation(position, rotation);
        if (em.HasComponent<LocalTransform>(squad)) em.SetComponent(squad, pose);
        else em.AddComponent(squad, pose);
        var matrix = new LocalToWorld { Value = pose.ToMatrix() };
        if (em.HasComponent<LocalToWorld>(squad)) em.SetComponent(squad, matrix);
        else em.AddComponent(squad, matrix);
    }
}
