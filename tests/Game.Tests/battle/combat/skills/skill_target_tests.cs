/*
 * Drives the skill pipeline through a small physics world and reads back which unit a wanted skill
 * picks. Caster and Foe build units and give them the team data of two team entities made in the
 * constructor. Search steps the world once so the new bodies can be queried, then writes the
 * wanted skill before each further step. The outcome is read from search_ratio, which keeps the
 * last target, ratio and timer, and from aim_direction, which holds the current aim.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Physics;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.combat.skills;

/// <summary>
/// Target choice for the wanted skill against a real collision world: a caster of team 1 at the origin, foes of
/// team 2 as static spheres of radius 0.5. Automatic choice is off; the test writes the wanted skill each step.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class skill_target_tests : IDisposable
{
    /// <summary>
    /// A quarter is exact in binary floating point, so the timer values 0.75 and 0.5 below can be
    /// compared without a tolerance.
    /// </summary>
    private const float Dt = 0.25f;
    private readonly skill_world _w = new(Dt, physics: true);
    private readonly Entity _own_team, _foe_team;

    public skill_target_tests()
    {
        _own_team = _w.Team(1, 1);
        _foe_team = _w.Team(2, 2);
    }

    public void Dispose() => _w.Dispose();

    private static readonly selector Nearest_foe = new() { team_filter = team_filter.other_team, distance_sort = true, array_Filter = array_filter.first };

    private static role_main_skill_base_data Atk(float range = 5, bool set_destination = false) => new()
    {
        skill_id = 1, skill_type = skill_type.atk, atk_range = range, set_destination = set_destination, selector = Nearest_foe,
        foreswing_time = 1, backswing_time = 1, base_atk_time = 2,
    };

    /// <summary>
    /// Unit already adds a team_info, so it is overwritten here, while Foe and Ally have to add
    /// one. The index of 2 for the next attack is a marker: a failed search is expected to put it
    /// back to 0.
    /// </summary>
    private Entity Caster(role_main_skill_base_data[] skills, float search_target_radius = 40, move_type move = move_type.ground)
    {
        var role = skill_world.Fighter();
        role.search_target_radius = search_target_radius;
        role.move_type = move;
        var u = _w.Body(_w.Aiming(_w.Unit(role, float3.zero, skills)));
        _w.EM.SetComponent(u, _w.EM.GetComponent<team_info>(_own_team));
        _w.Edit<auto_select_skill_component>(u, a => { a.enable = false; a.auto_set_enable = false; a.next_selected_atk_index = 2; return a; });
        return u;
    }

    private Entity Foe(float3 position, bool in_invalid_area = false)
    {
        var e = _w.Body(_w.Target(position));
        _w.EM.AddComponent(e, _w.EM.GetComponent<team_info>(_foe_team));
        _w.EM.AddComponent(e, new role_state_component { role_id = 3, hp = 100, max_hp = 100, move_type = move_type.ground, in_invalid_area = in_invalid_area });
        return e;
    }

    private void Ratio(Entity u, float ratio, float interval = 0) =>
        _w.Edit<search_ratio>(u, s => { s.current_ratio = ratio; s.search_interval = interval; return s; });

    /// <summary>Builds the collision world, then asks for skill <paramref name="id"/> in each of <paramref name="steps"/> steps.</summary>
    private void Search(Entity u, int steps = 1, int id = 1)
    {
        _w.Step();
        for (var i = 0; i < steps; i++)
        {
            _w.EM.SetComponent(u, new role_wantto_release_skill_index_component { skill_id = id });
            _w.Step();
        }
    }

    private Entity Found(Entity u) => _w.Get<search_ratio>(u).last_target.target;

    public static TheoryData<bool, float, float, float, bool> Radius => new()
    {
        // set_destination, ratio, search_target_radius, foe x, found; range 5, the foe's surface 0.5 nearer
        { false, 0.2f, 40, 6.5f, false },     // the range, though 40 × 0.2 = 8 is larger
        { false, 0.2f, 40, 5.4f, true },
        { true, 0.2f, 40, 8.4f, true },       // 8
        { true, 0.2f, 40, 8.6f, false },
        { true, 0.1f, 40, 5.4f, true },       // 4 is below the range: the range
        { true, 0.1f, 40, 6.5f, false },
        { true, 0.2f, float.NaN, 5.4f, true }, // a non-number radius: the range
        { true, 0.2f, float.NaN, 6.5f, false },
    };

    /// <summary>
    /// The body radius decides the rows: at a radius of 8 the foe at 8.4 has its surface at 7.9 and
    /// is found, while at 8.6 the surface is at 8.1 and it is missed. At a radius of 5 the same
    /// holds for 5.4 (4.9) and 6.5 (6.0).
    /// </summary>
    [Theory]
    [MemberData(nameof(Radius))]
    public void The_search_radius_widens_to_the_alert_radius_only_for_steering_skills(bool set_destination, float ratio, float search_radius, float x, bool found)
    {
        var u = Caster([Atk(5, set_destination)], search_radius);
        Ratio(u, ratio);
        var foe = Foe(new float3(x, 0, 0));
        Search(u);
        Assert.Equal(found ? foe : Entity.Null, Found(u));
        var aim = _w.Get<aim_direction>(u);
        Assert.Equal(found ? foe : Entity.Null, aim.aim_target.target);
        // A hit puts the ratio back to the initial 0.2 and a miss adds 0.1, so the rows starting
        // at 0.1 end at 0.2 either way.
        Assert.Equal(found ? 0.2f : ratio + 0.1f, _w.Get<search_ratio>(u).current_ratio, 5);
    }

    /// <summary>
    /// The limit is tested before the tenth is added: 0.95 is still below 1 and overshoots to 1.05,
    /// while 1 and 1.05 stay as they are.
    /// </summary>
    public static TheoryData<float, float> Widening => new() { { 0.2f, 0.3f }, { 0.95f, 1.05f }, { 1.05f, 1.05f }, { 1f, 1f } };

    [Theory]
    [MemberData(nameof(Widening))]
    public void A_failed_search_widens_the_ratio_by_a_tenth_until_it_reaches_1(float before, float after)
    {
        var u = Caster([Atk(range: 0)]); // not in a formation, no range: fails without a query
        Ratio(u, before);
        // Aims at the caster itself beforehand, so that an invalid aim afterwards proves the
        // failure cleared it.
        _w.Edit<aim_direction>(u, a => { a.aim_target = new role_skill_target { target = u }; return a; });
        Search(u);
        var s = _w.Get<search_ratio>(u);
        Assert.Equal(after, s.current_ratio, 5);
        Assert.Equal((1, false), (s.last_skill_id, s.last_target.valid()));
        Assert.False(_w.Get<aim_direction>(u).aim_target.valid());
        Assert.Equal(0, _w.Get<auto_select_skill_component>(u).next_selected_atk_index);
    }

    [Fact]
    public void A_success_resets_the_ratio_and_records_the_target_and_range()
    {
        var u = Caster([Atk(range: 5)]);
        Ratio(u, 1.05f);
        var foe = Foe(new float3(3, 0, 0));
        Search(u);
        var s = _w.Get<search_ratio>(u);
        Assert.Equal((0.2f, 1, foe), (s.current_ratio, s.last_skill_id, s.last_target.target));
        Assert.Equal(new float3(3, 0, 0), s.last_target.target_point);
        Assert.Equal(5f, _w.Get<aim_direction>(u).current_skill_range);
    }

    /// <summary>
    /// With an interval of 1 the first search starts the timer. Each later Search of one step
    /// lowers it by one Dt although the world steps twice, so the step without a wanted skill does
    /// not count: 1, 0.75, 0.5.
    /// </summary>
    [Fact]
    public void Between_searches_the_last_target_is_reused_for_the_same_skill_only()
    {
        var other = Atk() with { skill_id = 2 };
        var u = Caster([Atk(range: 5), other]);
        Ratio(u, 0.2f, interval: 1);
        var foe = Foe(new float3(3, 0, 0));
        Search(u);
        Assert.Equal(foe, Found(u));

        _w.EM.SetComponent(foe, LocalTransform.FromPosition(new float3(30, 0, 0))); // gone out of reach
        // With the aim cleared, a target seen there again was written by the reuse, as the foe at
        // 30 is beyond the range of 5.
        _w.Edit<aim_direction>(u, a => { a.aim_target = role_skill_target.Null; return a; });
        Search(u);
        Assert.Equal(foe, _w.Get<aim_direction>(u).aim_target.target);
        Assert.Equal(0.75f, _w.Get<search_ratio>(u).search_interval_timer);

        _w.Edit<aim_direction>(u, a => { a.aim_target = role_skill_target.Null; return a; });
        // The stored target belongs to skill 1, so while the timer runs skill 2 gets neither that
        // target nor a search of its own, and the record stays.
        Search(u, id: 2);
        Assert.Equal((1, 0.5f), (_w.Get<search_ratio>(u).last_skill_id, _w.Get<search_ratio>(u).search_interval_timer));
        Assert.False(_w.Get<aim_direction>(u).aim_target.valid());

        Search(u, steps: 3);
        Assert.Equal(Entity.Null, Found(u)); // the timer ran out: a real search, which finds nothing now
    }

    public static TheoryData<int, int> Pool_cut => new()
    {
        // max_search_result_count, pool position of the foe chosen (nearest first)
        { 16, 15 },
        { 3, 15 },   // 16 whatever the positive count
        { 0, 20 },   // no cut
    };

    /// <summary>
    /// Positions 0 to 15 lie at 100 down to 85, position 20 at 50 and the rest at 100. A cut after
    /// 16 entries leaves position 15 as the nearest, and position 20 wins only when nothing is cut.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pool_cut))]
    public void A_formation_member_searches_its_team_pool_and_examines_at_most_16_hits(int max_count, int chosen)
    {
        var u = Caster([Atk(range: 5, set_destination: true)]);
        _w.EM.AddComponent(u, new role_in_team_position());
        _w.Edit<search_ratio>(u, s => { s.max_search_result_count = max_count; return s; });
        // Thirty foes far outside the search radius (the pool is not cut to it), nearer with each position up to 15;
        // the nearest of all sits at position 20.
        var foes = Enumerable.Range(0, 30).Select(i => Foe(new float3(i == 20 ? 50 : 100 - (i < 16 ? i : 0), 0, 0))).ToArray();
        // The bodies get their indices when the collision world is built, so this step must come
        // before GetRigidBodyIndex.
        _w.Step();
        var world = _w.EM.CreateEntityQuery(new EntityQueryDesc
        {
            All = [ComponentType.ReadOnly<PhysicsWorldSingleton>()], Options = EntityQueryOptions.IncludeSystems,
        }).GetSingleton<PhysicsWorldSingleton>();
        var pool = _w.EM.AddBuffer<teampool_all>(_own_team);
        foreach (var f in foes) pool.Add(new teampool_all { hit = new DistanceHit { Entity = f, RigidBodyIndex = world.GetRigidBodyIndex(f) } });
        Search(u);
        Assert.Equal(foes[chosen], Found(u));
    }

    /// <summary>
    /// Removal runs from pool index 9 down: index 9 receives foe 19, index 8 foe 18, and so on to
    /// index 0 with foe 10, while foes 0 to 9 keep indices 10 to 19. A removal that kept the order
    /// would examine foes 0 to 15 and choose foe 7 instead.
    /// </summary>
    [Fact]
    public void A_capped_pool_search_examines_the_foes_in_the_order_removing_its_allies_swap_back_leaves()
    {
        var u = Caster([Atk(range: 5, set_destination: true)]);
        _w.EM.AddComponent(u, new role_in_team_position());
        _w.Edit<search_ratio>(u, s => { s.max_search_result_count = 16; return s; });
        // Ten allies, then twenty foes: dropping the allies from the back moves the last ten foes to the front, so
        // the sixteen examined are foes 10..19 and 0..5 (by foe number). Foe 7, the nearest of all, is not among
        // them; foe 3 is the nearest that is.
        var allies = Enumerable.Range(0, 10).Select(i => Ally(new float3(-20 - i, 0, 0))).ToArray();
        var foes = Enumerable.Range(0, 20).Select(i => Foe(new float3(i == 7 ? 30 : i == 3 ? 40 : 60 + i, 0, 0))).ToArray();
        _w.Step();
        var world = _w.EM.CreateEntityQuery(new EntityQueryDesc
        {
            All = [ComponentType.ReadOnly<PhysicsWorldSingleton>()], Options = EntityQueryOptions.IncludeSystems,
        }).GetSingleton<PhysicsWorldSingleton>();
        var pool = _w.EM.AddBuffer<teampool_all>(_own_team);
        foreach (var e in allies.Concat(foes)) pool.Add(new teampool_all { hit = new DistanceHit { Entity = e, RigidBodyIndex = world.GetRigidBodyIndex(e) } });
        Search(u);
        Assert.Equal(foes[3], Found(u));
    }

    /// <summary>
    /// Differs from Foe in carrying the caster's own team. The nearest ally in the capped pool is
    /// at distance 20, closer than any foe there, so one that slipped through the team filter would
    /// be chosen.
    /// </summary>
    private Entity Ally(float3 position)
    {
        var e = _w.Body(_w.Target(position));
        _w.EM.AddComponent(e, _w.EM.GetComponent<team_info>(_own_team));
        _w.EM.AddComponent(e, new role_state_component { role_id = 3, hp = 100, max_hp = 100, move_type = move_type.ground });
        return e;
    }

    /// <summary>
    /// The foe at 2 is well within the range of 5, so finding nothing shows that a formation member
    /// does not fall back to a physics query.
    /// </summary>
    [Fact]
    public void A_formation_member_of_a_team_without_a_pool_finds_nothing()
    {
        var u = Caster([Atk(range: 5, set_destination: true)]);
        _w.EM.AddComponent(u, new role_in_team_position());
        Foe(new float3(2, 0, 0));
        Search(u);
        Assert.Equal(Entity.Null, Found(u));
    }

    public static TheoryData<string, battle_mode, move_type, bool> Skipped => new()
    {
        // what the near foe has, battle mode, the caster's move type, the near foe is chosen
        { "plain", battle_mode.story, move_type.ground, true },
        { "destroy mark", battle_mode.story, move_type.ground, false },
        { "invalid area", battle_mode.story, move_type.ground, false },
        { "invalid area", battle_mode.infinite, move_type.ground, false },
        { "invalid area", battle_mode.story, move_type.air, true },
        { "invalid area", battle_mode.survivor, move_type.ground, true },
        { "wall, obstacles considered", battle_mode.story, move_type.ground, false },
        { "wall, obstacles ignored", battle_mode.story, move_type.ground, true },
    };

    /// <summary>
    /// Both foes are within the range of 8, so a skipped near foe must give way to the far one at
    /// -6 instead of ending the search. The far foe stands on the other side, where the wall cannot
    /// hide it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Skipped))]
    public void Hits_are_skipped_when_marked_in_an_invalid_area_or_behind_a_wall(string near_has, battle_mode mode, move_type move, bool near_chosen)
    {
        _w.EM.SetComponent(_w.Battle, new battle_state { battle_mode = mode, battle_progress = battle_progress.start });
        var u = Caster([Atk(range: 8) with { consider_obstacle_between = near_has == "wall, obstacles considered" }], move: move);
        var near = Foe(new float3(3, 0, 0), in_invalid_area: near_has == "invalid area");
        var far = Foe(new float3(-6, 0, 0));
        // The wall spans x from 1.4 to 1.6, short of the near foe's surface at 2.5; both wall rows
        // build it and differ only in the skill's flag.
        if (near_has.StartsWith("wall")) _w.Wall(new float3(1.5f, 0, 0), new float3(0.1f, 3, 3));
        if (near_has == "destroy mark") _w.EM.AddComponent(near, new destroy_component());
        Search(u);
        Assert.Equal(near_chosen ? near : far, Found(u));
    }

    /// <summary>
    /// A range of 0 would make a search fail, raising the ratio to 0.3 and recording skill 1. The
    /// untouched 0.2 and 0 show that the request was dropped before that point.
    /// </summary>
    [Fact]
    public void A_wanted_skill_that_is_already_running_is_cancelled_without_a_search()
    {
        var u = Caster([Atk(range: 0)]);
        _w.EM.GetBuffer<role_main_skill_state_buffer>(u)[0].state = skill_state_enum.backswing;
        Search(u);
        var s = _w.Get<search_ratio>(u);
        Assert.Equal((0.2f, 0), (s.current_ratio, s.last_skill_id));
    }

    /// <summary>
    /// With a range of 0 an ordinary search fails, so getting a target shows that the range is
    /// bypassed. The target is read from the skill's own state, and the ratio has not been widened.
    /// </summary>
    [Fact]
    public void An_only_self_skill_targets_the_unit_itself()
    {
        var u = Caster([Atk(range: 0) with { only_self = true }]);
        Search(u);
        Assert.Equal((u, 0.2f), (_w.Skill(u, 0).target.target, _w.Get<search_ratio>(u).current_ratio));
    }
}
