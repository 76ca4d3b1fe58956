/*
 * Tests common_state_initialize_system, which prepares the shared state of newly made entities:
 * random state, source entities, step length, team data of linked members, friend or foe marks and
 * the last pose. Each test builds entities in a shared_state_world, runs whole steps and reads the
 * components back. Entities made by Unit are treated differently from bare entities that carry the
 * same state, so several tests set the two side by side. The step length is refreshed in later
 * steps as well, while the rest is checked as set up once. Most tests use the world in the field;
 * the seed test builds its own.
 */
using Engine.Core.Flows;
using Engine.Core.Mathematics;
using Engine.Core.Time;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Scenes;
using Game.battle.lifecycle;
using Game.core;

namespace Game.Tests.core.units;

[Collection(GameFlowCollection.Name)]
public sealed class common_state_initialize_system_tests : IDisposable
{
    private readonly shared_state_world _w = new(typeof(role_physic_shape_system), typeof(common_state_initialize_system));

    public void Dispose() => _w.Dispose();

    private common_state_component State(Entity e) => _w.EM.GetComponent<common_state_component>(e);

    /// <summary>
    /// With a battle configuration the step's seed is the low 32 bits of the world's seed clock; without one it is
    /// 12345678, whatever the clock says.
    /// </summary>
    [Theory]
    [InlineData(true, 0x9ABC_DEF0u)]
    [InlineData(false, common_state_initialize_system.no_config_seed)]
    public void Units_created_in_the_same_step_with_zero_states_start_equal_from_the_steps_seed_and_a_set_state_is_kept(bool with_config, uint seed)
    {
        var clock = new ManualClock();
        var managers = new SceneRuntime(clock, new FlowScheduler(clock)).CreateScene("config").CreateObject("managers");
        // The presence of configs_mgr in a scene is what switches between the two seeds; the
        // entity world itself is not told.
        if (with_config) managers.AddComponent<configs_mgr>();
        // The low 32 bits of 0x1234_5678_9ABC_DEF0 are 0x9ABC_DEF0, the seed expected in the first
        // case. The ticks are part of the world's settings, so this test needs a world of its own.
        using var w = new shared_state_world(WorldSettings.Default.WithSeedTicks(0x1234_5678_9ABC_DEF0),
            typeof(role_physic_shape_system), typeof(common_state_initialize_system));
        try
        {
            var a = w.Unit();
            var b = w.Unit();
            // A state other than zero counts as already seeded and must survive the step.
            var seeded = w.Unit(random_state: 4242);

            w.Step();

            var state = (Entity e) => w.EM.GetComponent<common_state_component>(e);
            // The expected state is taken from a generator built with the same seed, so the test
            // does not depend on how the seed is turned into a state.
            Assert.Equal(new random_generator(seed).state, state(a).random.state);
            Assert.Equal(state(a).random.state, state(b).random.state);
            Assert.Equal(4242u, state(seeded).random.state);
            foreach (var e in new[] { a, b, seeded })
            {
                Assert.True(w.EM.HasComponent<initialized>(e));
                Assert.Equal(shared_state_world.Dt, state(e).delta_time, 6);
            }
        }
        finally
        {
            // Runs even when an assertion fails, so the configuration object does not outlive this
            // test and change the seed seen by another.
            SceneObject.Destroy(managers);
        }
    }

    [Fact]
    public void A_unit_becomes_its_own_source_whatever_was_written_and_a_created_object_keeps_its_creators()
    {
        var creator = _w.EM.CreateEntity();
        var unit = _w.Unit();
        var created = _w.EM.CreateEntity();
        // The same creator is written to both entities, so the different outcomes come from what
        // kind of entity each one is.
        var given = new common_state_component { source = creator, source_creator = creator, random = new random_generator(9) };
        _w.EM.SetComponent(unit, given);
        _w.EM.AddComponent(created, given);

        _w.Step();

        Assert.Equal(unit, State(unit).source);
        Assert.Equal(unit, State(unit).source_creator);
        Assert.Equal(creator, State(created).source);
        Assert.Equal(creator, State(created).source_creator);
    }

    /// <summary>
    /// Builds a root with three bare members. Both kinds of root carry team 3 of alliance 2 and a
    /// shared state, so they differ in being a unit and in the optional add_cs_to_child mark.
    /// </summary>
    private (Entity root, Entity[] members) Group(bool unit, bool add_cs_to_child)
    {
        var root = unit ? _w.Unit(alliance_id: 2, team_id: 3) : _w.EM.CreateEntity();
        if (!unit)
        {
            _w.EM.AddComponent(root, new common_state_component());
            _w.EM.AddComponent(root, new team_info { team_id = 3, alliance_id = 2 });
        }
        if (add_cs_to_child) _w.EM.AddComponent<add_cs_to_child>(root);
        var members = new[] { _w.EM.CreateEntity(), _w.EM.CreateEntity(), _w.EM.CreateEntity() };
        var group = _w.EM.AddBuffer<LinkedEntityGroup>(root);
        // The root is the first entry of its own linked group, so the system meets it there along
        // with the members.
        group.Add(root);
        foreach (var m in members) group.Add(m);
        return (root, members);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void Linked_members_get_the_roots_state_and_team_when_it_is_a_unit_or_asks_for_it(bool unit, bool add_cs, bool passes)
    {
        var (root, members) = Group(unit, add_cs);

        _w.Step();

        // child_set on the root records that its members were served; a root that neither is a
        // unit nor asks for it stays unmarked.
        Assert.Equal(passes, _w.EM.HasComponent<child_set>(root));
        var rootState = State(root);
        foreach (var m in members)
        {
            Assert.Equal(passes, _w.EM.HasComponent<initialized>(m));
            Assert.Equal(passes, _w.EM.HasComponent<common_state_component>(m));
            Assert.Equal(passes, _w.EM.HasComponent<team_info>(m));
            // Members that were passed nothing have no shared state to read, so the comparison
            // stops here for them.
            if (!passes) continue;
            var s = State(m);
            Assert.Equal(rootState.random.state, s.random.state);
            Assert.Equal(rootState.source, s.source);
            Assert.Equal(rootState.source_creator, s.source_creator);
            Assert.Equal(rootState.delta_time, s.delta_time);
            Assert.Equal(_w.EM.GetComponent<team_info>(root), _w.EM.GetComponent<team_info>(m));
        }
        // A unit is its own source, so the members must receive the source after the root's has
        // been set, not the empty one it started with.
        if (unit) Assert.Equal(root, State(members[0]).source);
    }

    /// <summary>
    /// The local alliance is 1 in these cases: alliance 1 becomes a friend and alliance 2 an enemy,
    /// unless a mark is already there.
    /// </summary>
    [Theory]
    [InlineData(1, false, false, true)]
    [InlineData(2, false, false, false)]
    [InlineData(2, true, false, true)]   // an existing friendly mark is left alone
    [InlineData(1, false, true, false)]  // an existing enemy mark is left alone
    public void Units_are_marked_friend_or_foe_of_the_local_alliance_once(int alliance, bool pre_friend, bool pre_enemy, bool friend)
    {
        var unit = _w.Unit(alliance_id: alliance);
        if (pre_friend) _w.EM.AddComponent<same_alliance_sign>(unit);
        if (pre_enemy) _w.EM.AddComponent<enemy_sign>(unit);
        var not_a_unit = _w.EM.CreateEntity();
        // This entity has a team and a shared state but was not made by Unit, so it must get
        // neither mark.
        _w.EM.AddComponent(not_a_unit, new team_info { alliance_id = alliance });
        _w.EM.AddComponent(not_a_unit, new common_state_component());

        // The second step would reveal a mark that is added again or joined by its opposite.
        _w.Step(2);

        Assert.Equal(friend, _w.EM.HasComponent<same_alliance_sign>(unit));
        Assert.Equal(!friend, _w.EM.HasComponent<enemy_sign>(unit));
        Assert.False(_w.EM.HasComponent<same_alliance_sign>(not_a_unit));
        Assert.False(_w.EM.HasComponent<enemy_sign>(not_a_unit));
    }

    [Fact]
    public void A_frozen_entity_reads_delta_zero_from_its_first_step_on_and_others_read_the_step()
    {
        var frozen = _w.Unit();
        _w.EM.AddComponent<time_freeze>(frozen);
        var running = _w.Unit();
        for (var step = 0; step < 3; step++)
        {
            _w.Step();
            // Checked from the first step on, because the initial set-up must respect the freeze
            // as well as the later refresh.
            Assert.Equal(0f, State(frozen).delta_time);
            Assert.Equal(shared_state_world.Dt, State(running).delta_time, 6);
        }
        _w.EM.RemoveComponent<time_freeze>(frozen);
        // One step after the freeze is lifted, the entity must read the normal step length again.
        _w.Step();
        Assert.Equal(shared_state_world.Dt, State(frozen).delta_time, 6);
    }

    [Fact]
    public void A_units_last_pose_starts_from_its_spawned_pose_so_its_first_rotation_delta_is_finite()
    {
        var unit = _w.Unit(position: new float3(12, 0, -4));
        // The last pose is added without values, so a correct pose after the step can only have
        // come from the system.
        _w.EM.AddComponent(unit, new LocalToWorld_last_frame());

        _w.Step();

        var pose = _w.EM.GetComponent<LocalTransform>(unit);
        var last = _w.EM.GetComponent<LocalToWorld_last_frame>(unit).last_frame_ltw;
        Assert.Equal(pose.Position, last.Position);
        Assert.Equal(pose.Rotation, last.Rotation);
        // Equal rotations give the identity, whose w is 1. A last rotation left at all zeros would
        // have no finite inverse, and the first delta would be unusable.
        var delta = math.mul(pose.Rotation, math.inverse(last.Rotation));
        Assert.True(float.IsFinite(delta.value.x) && float.IsFinite(delta.value.w));
        Assert.Equal(1f, delta.value.w, 5);
    }

    [Fact]
    public void Refresh_keeps_the_step_length_current_on_initialised_entities()
    {
        var e = _w.Unit();
        _w.Step();
        var s = State(e);
        // 99 stands out as a stale value; the next step has to overwrite it although the entity is
        // already initialised.
        s.delta_time = 99;
        _w.EM.SetComponent(e, s);
        _w.Step();
        Assert.Equal(shared_state_world.Dt, State(e).delta_time, 6);
    }
}
