/*
 * Builds a small entity world in which tests drive team formation and the pre-move with a fixed
 * step of 1/60 s. A test calls FormationTeam first, because Member takes its team_info from the
 * team entity, then steps the world so the three listed systems fill in slots and destinations.
 * The remaining methods read or overwrite components and buffers through the same entity manager,
 * so what they return is the state left by the last update.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.core;
using Game.Tests.battle.lifecycle;

namespace Game.Tests.battle.movement.navigation;

/// <summary>
/// The formation systems and the pre-move, nothing else: teams are entities with a pose, a formation list, a shape
/// record and a state; members carry what the pre-move reads.
/// </summary>
internal sealed class formation_world() : lifecycle_world("formation test", dt,
    [typeof(put_role_in_team_slot_system), typeof(role_position_in_team_allocation_system), typeof(role_pre_move_system)])
{
    public const float dt = 1f / 60f;

    /// <summary>A team entity at <paramref name="position"/> turned <paramref name="yaw_degrees"/> (0 faces +z).</summary>
    public Entity FormationTeam(float3 position = default, float yaw_degrees = 0, team_shape shape = team_shape.rectangle, bool records = true)
    {
        var team = Team(1, 1);
        var rotation = quaternion.RotateY(math.radians(yaw_degrees));
        EM.AddComponent(team, LocalTransform.FromPositionRotation(position, rotation));
        EM.AddComponent(team, new LocalToWorld { Value = float4x4.TRS(position, rotation, 1) });
        EM.AddComponent(team, new team_state_component());
        // With records false the team keeps only its pose and state; it has no slot buffer, so
        // List and Members have nothing to read.
        if (!records) return team;
        EM.AddComponent(team, new team_shape_component { shape = shape });
        EM.AddBuffer<team_self_role_position_slot_sorted>(team);
        return team;
    }

    /// <summary>A formation member of <paramref name="team"/> standing at <paramref name="position"/> facing +z.</summary>
    public Entity Member(Entity team, float3 position = default, int order = 0, bool leader = false, bool member = true)
    {
        var e = EM.CreateEntity();
        EM.AddComponent(e, LocalTransform.FromPosition(position));
        EM.AddComponent(e, new role_state_component { order = order, is_team_leader = leader, role_id = 7 });
        // The member is tied to its team by the team's own team_info, so the team must exist
        // before its members.
        EM.AddComponent(e, EM.GetComponent<team_info>(team));
        EM.AddComponent(e, new navmesh_agent_component());
        EM.AddComponent(e, new LocalToWorld_last_frame { last_frame_ltw = LocalTransform.Identity });
        // One default element has to be here, because SetSkill overwrites index 0 instead of
        // adding an element.
        EM.AddBuffer<role_main_skill_state_buffer>(e).Add(new role_main_skill_state_buffer());
        // Slot reads this component, so it works only on units created with member true.
        if (member) EM.AddComponent(e, new role_in_team_position());
        return e;
    }

    public DynamicBuffer<team_self_role_position_slot_sorted> List(Entity team) => EM.GetBuffer<team_self_role_position_slot_sorted>(team);

    /// <summary>
    /// The span is copied to an array first because LINQ cannot run over a span; the list's order
    /// is kept.
    /// </summary>
    public Entity[] Members(Entity team) => [.. List(team).AsSpan().ToArray().Select(e => e.role_e)];

    public float3 Slot(Entity member) => EM.GetComponent<role_in_team_position>(member).relative_position_from_team;

    public navmesh_agent_component Agent(Entity unit) => EM.GetComponent<navmesh_agent_component>(unit);

    public void SetSkill(Entity unit, skill_state_enum state) => EM.GetBuffer<role_main_skill_state_buffer>(unit)[0] = new role_main_skill_state_buffer { state = state };
}
