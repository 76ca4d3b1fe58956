/*
 * Checks what the pre-move writes into a unit's agent: its first seed, the slot destination, the
 * facing at the slot and the rally point. Most tests take one full step, so units are seeded and
 * slots allocated, then change a component by hand and update role_pre_move_system alone, which
 * leaves the slot systems out and the hand-set values in place. Results are read from the agent's
 * destination_expect, destination_valid and move_target_rotation. Tests on reported errors attach
 * the log sink before the world is created.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.core;
using Game.modes.story;

namespace Game.Tests.battle.movement.navigation;

public sealed class pre_move_tests
{
    [Fact]
    public void A_new_unit_is_seeded_with_its_own_pose_once()
    {
        using var w = new formation_world();
        var team = w.FormationTeam();
        // Without a slot component no slot destination replaces the seed, so the seed itself can
        // be read after the step.
        var unit = w.Member(team, new float3(3, 0, 4), member: false);
        var rotation = quaternion.RotateY(1f);
        // Member leaves the unit facing +z; a turn of 1 rad makes a copied rotation
        // distinguishable from an identity one.
        w.EM.SetComponent(unit, LocalTransform.FromPositionRotation(new float3(3, 0, 4), rotation));

        w.Step();
        var agent = w.Agent(unit);
        Assert.Equal((new float3(3, 0, 4), new float3(3, 0, 4), rotation), (agent.destination_expect, agent.destination_valid, agent.move_target_rotation));
        Assert.Equal(rotation, w.EM.GetComponent<role_state_component>(unit).rotation_delta);
        Assert.Equal(new float3(3, 0, 4), w.EM.GetComponent<LocalToWorld_last_frame>(unit).last_frame_ltw.Position);
        Assert.True(w.EM.HasComponent<role_pre_move_system.Initialized>(unit));

        // The unit is moved after seeding: its destination must stay at (3, 0, 4), since the
        // Initialized component marks it as done.
        w.EM.SetComponent(unit, LocalTransform.FromPosition(new float3(9, 0, 9)));
        w.Step();
        Assert.Equal(new float3(3, 0, 4), w.Agent(unit).destination_expect);
    }

    [Fact]
    public void Members_are_sent_to_their_slot_in_the_team_frame_already_in_their_first_step()
    {
        using var w = new formation_world();
        var team = w.FormationTeam(new float3(10, 0, 20), yaw_degrees: 90);
        var unit = w.Member(team, new float3(0, 0, 0));

        w.Step();

        // A single member stands at its team's origin; move it forward by hand to see the team's turn.
        Assert.Equal(new float3(10, 0, 20), w.Agent(unit).destination_expect);
        // The team faces +x at 90 degrees, so the slot 2 m ahead, (0, 0, 2), becomes (2, 0, 0) in
        // the world; added to the team's (10, 0, 20) it gives (12, 0, 20).
        w.EM.SetComponent(unit, new role_in_team_position { relative_position_from_team = new float3(0, 0, 2) });
        // A full step would also run the slot systems, which could replace the slot just set by
        // hand.
        w.World.GetExistingSystem<role_pre_move_system>()!.Update();
        var destination = w.Agent(unit).destination_expect;
        Assert.Equal(12f, destination.x, 1e-4f);
        Assert.Equal(20f, destination.z, 1e-4f);
    }

    [Theory]
    [InlineData(skill_state_enum.foreswing, false)]
    [InlineData(skill_state_enum.channeling, false)]
    [InlineData(skill_state_enum.backswing, false)]
    [InlineData(skill_state_enum.idle, true)]
    [InlineData(skill_state_enum.none, true)]
    public void A_running_skill_keeps_the_destination_it_gave(skill_state_enum state, bool sent)
    {
        using var w = new formation_world();
        var team = w.FormationTeam(new float3(10, 0, 0));
        var unit = w.Member(team);
        w.Step();
        // This point differs from the slot at (10, 0, 0), so the value left after the update tells
        // whether the pre-move wrote the destination.
        w.EM.GetComponentRef<navmesh_agent_component>(unit).destination_expect = new float3(-5, 0, -5);
        w.SetSkill(unit, state);

        w.World.GetExistingSystem<role_pre_move_system>()!.Update();

        Assert.Equal(sent ? new float3(10, 0, 0) : new float3(-5, 0, -5), w.Agent(unit).destination_expect);
    }

    [Theory]
    [InlineData(0.15f, true)]
    [InlineData(0.16f, false)]
    public void A_member_on_its_slot_turns_to_its_team_facing(float distance, bool turned)
    {
        using var w = new formation_world();
        var team = w.FormationTeam(yaw_degrees: 90);
        var unit = w.Member(team);
        w.Step();
        ref var agent = ref w.EM.GetComponentRef<navmesh_agent_component>(unit);
        // The unit stands at the origin, so this x is its distance to the destination.
        agent.destination_valid = new float3(distance, 0, 0);
        agent.move_target_rotation = quaternion.identity;

        w.World.GetExistingSystem<role_pre_move_system>()!.Update();

        var forward = math.rotate(w.Agent(unit).move_target_rotation, new float3(0, 0, 1));
        // Turned to the team's 90 degrees, forward is +x and its x is 1; with the identity
        // rotation kept it is still +z and x is 0.
        Assert.Equal(turned ? 1f : 0f, forward.x, 1e-4f);
    }

    [Fact]
    public void The_commander_units_that_do_not_walk_and_dead_or_rooted_units_get_no_slot_destination()
    {
        using var w = new formation_world();
        var team = w.FormationTeam(new float3(10, 0, 0));
        var commander = w.Member(team);
        w.EM.AddComponent<local_player_leader>(commander);
        var standing = w.Member(team);
        w.EM.AddComponent<move_exclude>(standing);
        var dead = w.Member(team);
        var rooted = w.Member(team);
        var walking = w.Member(team);
        // Units are seeded and given slots here while alive and free to move; death and rooting
        // are set only afterwards, so the update below is what has to skip them.
        w.Step();
        w.EM.GetComponentRef<role_state_component>(dead).died = true;
        w.EM.GetComponentRef<role_state_component>(rooted).cannot_translate = true;
        // Zero cannot be mistaken for a slot destination, because the team stands at x = 10; a
        // value still at zero means nothing was written.
        foreach (var u in new[] { commander, standing, dead, rooted, walking }) w.EM.GetComponentRef<navmesh_agent_component>(u).destination_expect = float3.zero;

        w.World.GetExistingSystem<role_pre_move_system>()!.Update();

        Assert.All(new[] { commander, standing, dead, rooted }, u => Assert.Equal(float3.zero, w.Agent(u).destination_expect));
        Assert.NotEqual(float3.zero, w.Agent(walking).destination_expect);
    }

    [Fact]
    public void A_team_without_a_world_matrix_is_reported_once_and_members_take_their_slot_from_themselves()
    {
        using var log = MemoryLogSink.Attach();
        using var w = new formation_world();
        var team = w.FormationTeam();
        var units = new[] { w.Member(team, new float3(4, 0, 0)), w.Member(team, new float3(-4, 0, 0)) };
        w.Step();
        // The matrix goes only after the first step, so the members already hold slots from the
        // allocation.
        w.EM.RemoveComponent<LocalToWorld>(team);

        w.Step(3);

        foreach (var u in units)
        {
            var own = w.EM.GetComponent<LocalTransform>(u).Position;
            // With no team matrix the slot offset is added, unrotated, to the unit's own position.
            Assert.Equal(own + w.Slot(u), w.Agent(u).destination_expect);
        }
        // Two members over three steps still produce a single message, which names the team
        // entity's index.
        Assert.Single(log.Messages(LogLevel.Error), m => m == $"team_info.team_entity {team.Index}");
    }

    [Fact]
    public void A_rally_point_is_handed_over_every_step_without_an_aim_and_after_the_cooldown_once_the_aim_is_lost()
    {
        using var w = new formation_world();
        var team = w.FormationTeam();
        // Neither unit has a slot, so a change of destination can come only from the rally point.
        var plain = w.Member(team, member: false);
        var aiming = w.Member(team, member: false);
        var point = new single_role_pre_skill_destination { destination = new float3(30, 0, 0), set_cooldown = 1f, set_cooldown_timer = 0.5f };
        w.EM.AddComponent(plain, point);
        w.EM.AddComponent(aiming, point);
        w.EM.AddComponent(aiming, new aim_direction { aim_target = new role_skill_target { target_point = new float3(1, 0, 1) } });
        w.Step();

        // Seeded in the first step; the rally job first sees them in the second.
        w.Step();
        Assert.Equal(new float3(30, 0, 0), w.Agent(plain).destination_expect);
        // Its destination is still the seed, the origin where it was created, and its timer stands
        // at 0.5: the cooldown does not run while the aim is valid.
        Assert.Equal(float3.zero, w.Agent(aiming).destination_expect);
        Assert.Equal(0.5f, w.EM.GetComponent<single_role_pre_skill_destination>(aiming).set_cooldown_timer);

        w.EM.GetComponentRef<aim_direction>(aiming).clear();
        var steps = 0;
        // The rally point has x = 30, so the loop ends on the step that hands it over; the bound
        // of 600 keeps a failure from looping forever.
        while (w.Agent(aiming).destination_expect.x == 0 && steps < 600)
        {
            w.Step();
            steps++;
        }
        // The remaining half second of the timer, at 1/60 s a step (a running float sum).
        Assert.InRange(steps, 29, 31);
        // Handing over resets the timer to the full set_cooldown of 1 s.
        Assert.Equal(1f, w.EM.GetComponent<single_role_pre_skill_destination>(aiming).set_cooldown_timer);
    }
}
