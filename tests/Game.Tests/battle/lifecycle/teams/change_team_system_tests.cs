/*
 * Checks what happens to a unit when a carrier entity converts it to another team: the team data,
 * hostility mark, timed life, formation commands and collider filter. Each test builds teams,
 * units and carriers through change_team_world, steps that world by hand and then reads the
 * components back. The carrier holds the new team and a life time, and its target buffer names the
 * units to convert. Most changes are read after one step, while the collider, bound objects and
 * timed death need further steps.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Physics;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.lifecycle.teams;

/// <summary>
/// xUnit does not run tests of one collection in parallel. That matters here because the world
/// installs its game loop as the main one and presence_probe_system keeps its watch list in static
/// state.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class change_team_system_tests : IDisposable
{
    private readonly change_team_world _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The role_in_team_position component is what sets this unit apart from a plain one: with it,
    /// a conversion also queues the formation commands that the first test reads.
    /// </summary>
    private Entity FormationMember(Entity team, float3 position)
    {
        var unit = _w.Unit(team, position);
        _w.EM.AddComponent(unit, new role_in_team_position { relative_position_from_team = new float3(1, 0, -2) });
        return unit;
    }

    /// <summary>
    /// The unit is built with values that differ from the expected ones, so each assertion shows a
    /// real change: search ratio 0.2, last skill 3, a valid last target, search radius 40 and,
    /// being of alliance 2, an enemy mark.
    /// </summary>
    [Fact]
    public void A_converted_unit_s_nine_queued_changes_take_effect_at_once_and_its_collider_follows_next_step()
    {
        var enemies = _w.Team(2, 2);
        var locals = _w.Team(1, 1);
        var unit = FormationMember(enemies, new float3(3, 0, 4));
        var carrier = _w.Carrier(locals, 8, unit);

        _w.Step();

        var em = _w.EM;
        Assert.False(em.Exists(carrier));
        Assert.Equal(em.GetComponent<team_info>(locals), em.GetComponent<team_info>(unit));
        // Without this tag the shape system treats the unit as not yet set up, which is how the
        // collider comes to be rebuilt in the next step.
        Assert.False(em.HasComponent<role_physic_shape_system.Initialized>(unit));
        var search = em.GetComponent<search_ratio>(unit);
        Assert.Equal((1f, 0, false), (search.current_ratio, search.last_skill_id, search.last_target.valid()));
        Assert.True(em.HasComponent<clone_exclude>(unit));
        var state = em.GetComponent<role_state_component>(unit);
        Assert.Equal((100f, 100, 100), (state.search_target_radius, state.hp, state.max_hp));
        var life = em.GetComponent<role_life_time_component>(unit);
        Assert.Equal((true, 8f), (life.enable, life.lifetime_max));
        // The command has to name the old team, because the unit's own team_info already points at
        // the new one.
        Assert.Equal(enemies, em.GetComponent<remove_role_in_team_cmd>(unit).old_team_e);
        var walk = em.GetComponent<single_role_pre_skill_destination>(unit);
        // The walk destination is the spot where the unit already stands, with a cooldown of 5
        // whose timer starts at 0.
        Assert.Equal((new float3(3, 0, 4), 5f, 0f), (walk.destination, walk.set_cooldown, walk.set_cooldown_timer));
        Assert.False(em.HasComponent<enemy_sign>(unit));

        _w.Step();

        Assert.True(em.HasComponent<role_physic_shape_system.Initialized>(unit));
        // The sphere was created colliding with all bits, so finding team 1's bit alone among the
        // team bits proves that the filter was rebuilt for the new team.
        var filter = em.GetComponent<PhysicsCollider>(unit).Value!.Filter;
        Assert.Equal(physics_utility.team_bit(1), filter.CollidesWith & physics_utility.team_bits);
        Assert.Equal(11, em.GetComponent<PhysicsCustomTags>(unit).Value);
    }

    /// <summary>
    /// Same conversion as above but without role_in_team_position: the team still changes, while
    /// neither the leave command nor the walk destination is added.
    /// </summary>
    [Fact]
    public void A_unit_outside_any_formation_is_converted_without_formation_commands()
    {
        var unit = _w.Unit(_w.Team(2, 2), new float3(3, 0, 4));
        _w.Carrier(_w.Team(1, 1), 0, unit);

        _w.Step();

        Assert.Equal(1, _w.EM.GetComponent<team_info>(unit).team_id);
        Assert.False(_w.EM.HasComponent<remove_role_in_team_cmd>(unit));
        Assert.False(_w.EM.HasComponent<single_role_pre_skill_destination>(unit));
    }

    // The hostility mark follows the new alliance; the friendly mark is never touched.
    [Theory]
    [InlineData(2, 1, false)]
    [InlineData(1, 2, true)]
    [InlineData(2, 3, true)]
    [InlineData(1, 1, false)]
    public void The_enemy_mark_follows_the_new_alliance_and_the_friendly_mark_is_left_alone(int old_alliance, int new_alliance, bool marked)
    {
        // The builder marks a unit as enemy when its alliance is not 1, so the cases cover losing
        // the mark (2 to 1), gaining it (1 to 2), keeping it (2 to 3) and staying without it (1 to
        // 1).
        var unit = _w.Unit(_w.Team(old_alliance, 2), float3.zero);
        _w.EM.AddComponent<same_alliance_sign>(unit);
        _w.Carrier(_w.Team(new_alliance, 3), 0, unit);

        _w.Step();

        Assert.Equal(marked, _w.EM.HasComponent<enemy_sign>(unit));
        Assert.True(_w.EM.HasComponent<same_alliance_sign>(unit));
    }

    /// <summary>
    /// The first carrier moves the unit to alliance 2, the second back to alliance 1. A mark chosen
    /// from the alliance held at the start of the step would see 1 to 1 and could leave the first
    /// carrier's mark behind.
    /// </summary>
    [Fact]
    public void Two_carriers_on_one_unit_in_a_step_leave_the_later_team_and_a_mark_that_matches_it()
    {
        var unit = _w.Unit(_w.Team(1, 1), float3.zero);
        _w.Carrier(_w.Team(2, 2), 6, unit);
        var last = _w.Team(1, 3);
        _w.Carrier(last, 0, unit);

        _w.Step();

        Assert.Equal(last, _w.EM.GetComponent<team_info>(unit).team_entity);
        Assert.False(_w.EM.HasComponent<enemy_sign>(unit));
        // The second carrier's life time of 0 means permanent and leaves the timed life alone, so
        // the 6 seconds of the first one remain.
        Assert.Equal(6f, _w.EM.GetComponent<role_life_time_component>(unit).lifetime_max);
    }

    [Fact]
    public void A_permanent_conversion_keeps_the_unit_s_timed_life_and_a_timed_one_ends_it_eight_seconds_later()
    {
        var locals = _w.Team(1, 1);
        var kept = _w.Unit(_w.Team(2, 2), float3.zero);
        // A disabled timer with 5 seconds left: 40 steps of 0.25 s make 10 s, so it would have run
        // out if the conversion had enabled it.
        _w.EM.SetComponent(kept, new role_life_time_component { enable = false, lifetime = 5, lifetime_max = 5 });
        var timed = _w.Unit(_w.Team(2, 2), float3.zero);
        presence_probe_system.watched.AddRange([kept, timed]);
        _w.Carrier(locals, 0, kept);
        _w.Carrier(locals, 8, timed);

        _w.Step(40);

        var life = _w.EM.GetComponent<role_life_time_component>(kept);
        Assert.Equal((false, 5f, 5f), (life.enable, life.lifetime, life.lifetime_max));
        // The probe reports -1 for a unit it has not seen marked; the timed one is expected at
        // step 8 / 0.25 = 32.
        Assert.Equal(-1, presence_probe_system.first_marked_step_of(kept));
        // Converted in step 0; the death in the step its 8 s run out is marked through the end-of-step buffer.
        Assert.Equal((int)(8 / change_team_world.Dt), presence_probe_system.first_marked_step_of(timed));
        Assert.False(_w.EM.Exists(timed));
    }

    /// <summary>
    /// The bound object starts with the unit's old team and names the unit as its source. Two steps
    /// let the binding pick up the new team whichever of the two systems runs first.
    /// </summary>
    [Fact]
    public void An_object_bound_to_a_converted_unit_s_team_follows_it_to_the_new_team()
    {
        var locals = _w.Team(1, 1);
        var unit = _w.Unit(_w.Team(2, 2), float3.zero);
        var em = _w.EM;
        var bound = em.CreateEntity();
        em.AddComponent(bound, new bind_team_info { bine_target_type = bine_target_type.source });
        em.AddComponent(bound, em.GetComponent<team_info>(unit));
        em.AddComponent(bound, new common_state_component { source = unit, source_creator = unit });
        em.AddBuffer<targets_component>(bound);
        _w.Carrier(locals, 0, unit);

        _w.Step(2);

        Assert.Equal(em.GetComponent<team_info>(locals), em.GetComponent<team_info>(bound));
    }

    public static TheoryData<string> Unconvertible => ["gone", "scenery", "created object", "none"];

    [Theory]
    [MemberData(nameof(Unconvertible))]
    public void Targets_that_are_not_live_units_are_passed_over_and_the_carrier_still_goes(string kind)
    {
        // The kinds are a destroyed handle, a bare entity, an entity with a team but no role
        // state, and an empty target buffer.
        var em = _w.EM;
        var target = em.CreateEntity();
        if (kind == "gone") em.DestroyEntity(target);
        if (kind == "created object") em.AddComponent(target, new team_info { team_id = 2, alliance_id = 2 });
        var carrier = kind == "none" ? _w.Carrier(_w.Team(1, 1), 8) : _w.Carrier(_w.Team(1, 1), 8, target);

        _w.Step();

        Assert.False(em.Exists(carrier));
        // For these two there is nothing to inspect: the entity is gone, or the carrier was not
        // aimed at it.
        if (kind == "gone" || kind == "none") return;
        Assert.False(em.HasComponent<clone_exclude>(target));
        Assert.False(em.HasComponent<role_life_time_component>(target));
        // The created object must keep team 2 although the carrier brings team 1; -1 stands for
        // having no team_info at all.
        Assert.Equal(kind == "created object" ? 2 : -1, em.HasComponent<team_info>(target) ? em.GetComponent<team_info>(target).team_id : -1);
    }
}
