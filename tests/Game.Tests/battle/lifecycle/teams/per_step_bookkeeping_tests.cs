/*
 * Checks the values refreshed on every unit in each step: movement and rotation since the last
 * step, kills credited, a random value and the outgoing damage record. The world has no movement,
 * combat or destroy system among those named here, so the tests play these parts by writing poses,
 * kill counts and marks between steps. A first step stores the unit's pose as the baseline, and
 * later steps measure against the pose stored by the step before.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Game.battle.lifecycle;
using Game.core;
using Game.Tests.core;
using Game.Tests.core.units;

namespace Game.Tests.battle.lifecycle.teams;

[Collection(GameFlowCollection.Name)]
public sealed class per_step_bookkeeping_tests : IDisposable
{
    private readonly shared_state_world _w = new(
        typeof(role_physic_shape_system), typeof(common_state_initialize_system), typeof(character_state_update_pre_system), typeof(role_post_update_system));

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The all-zero last-frame pose is the awkward start the tests want: the system has to
    /// recognise it as unset instead of measuring from the origin.
    /// </summary>
    private Entity Unit(float3 position, quaternion rotation, uint random_state = 77)
    {
        var e = _w.Unit(random_state: random_state, position: position);
        _w.EM.SetComponent(e, LocalTransform.FromPositionRotation(position, rotation));
        // All zero, as the unit's conversion adds it; no navigation agent gives it a start pose.
        _w.EM.AddComponent(e, new LocalToWorld_last_frame());
        return e;
    }

    private role_state_component Role(Entity e) => _w.EM.GetComponent<role_state_component>(e);

    private void Move(Entity e, float3 position, quaternion rotation) =>
        _w.EM.SetComponent(e, LocalTransform.FromPositionRotation(position, rotation));

    /// <summary>
    /// For unit quaternions the dot product is the cosine of half the angle between them, so the
    /// tolerance of 1e-5 lets through about 0.009 rad. A zero or NaN quaternion fails as well.
    /// </summary>
    private static void AssertRotation(quaternion expected, quaternion actual)
    {
        // q and −q are the same rotation.
        var d = math.abs(math.dot(expected, actual));
        Assert.True(math.abs(d - 1f) < 1e-5f, $"expected {expected}, got {actual}");
    }

    // Start pose, then the pose the unit has at the end of the next step: the deltas of that step.
    [Theory]
    [InlineData(3f, 0f, 4f, 0f, 3f, 0f, 4f, 0f, 0f, 0f)]          // stands still
    [InlineData(3f, 5f, 4f, 0f, 3f, 3f, 4f, 0f, 2f, 0f)]          // falls 2 straight down
    [InlineData(0f, 0f, 0f, 0f, 3f, 0f, 4f, 0f, 5f, 0f)]
    [InlineData(1f, 1f, 1f, 0f, 2f, 3f, 3f, 0f, 3f, 0f)]          // height counts
    [InlineData(0f, 0f, 0f, 0.5f, 0f, 0f, 0f, 2f, 0f, 1.5f)]      // turns 1.5 rad about y
    [InlineData(0f, 0f, 0f, 2f, 0f, 0f, 0f, 0.5f, 0f, -1.5f)]
    [InlineData(10f, 0f, 0f, 0f, 10f, 0f, 1f, 1f, 1f, 1f)]
    public void Translation_and_rotation_deltas_measure_the_step(
        float x0, float y0, float z0, float yaw0, float x1, float y1, float z1, float yaw1, float distance, float turned)
    {
        // The first step has no earlier pose to compare with, so it must report no movement and no
        // turn.
        var unit = Unit(new float3(x0, y0, z0), quaternion.RotateY(yaw0));
        _w.Step();
        Assert.Equal(0f, Role(unit).translation_delta);
        AssertRotation(quaternion.identity, Role(unit).rotation_delta);

        Move(unit, new float3(x1, y1, z1), quaternion.RotateY(yaw1));
        _w.Step();

        // The distance is measured in all three axes: from (1, 1, 1) to (2, 3, 3) it is the root
        // of 1 + 4 + 4, which is 3.
        Assert.Equal(distance, Role(unit).translation_delta, 5);
        // The turn is signed, new yaw minus old: 0.5 to 2 gives 1.5, and 2 to 0.5 gives -1.5.
        AssertRotation(quaternion.RotateY(turned), Role(unit).rotation_delta);
        // The stored pose must now be the current one, or the next step would count this movement
        // again.
        var stored = _w.EM.GetComponent<LocalToWorld_last_frame>(unit).last_frame_ltw;
        Assert.Equal(new float3(x1, y1, z1), stored.Position);
        Assert.Equal(1f, stored.Scale);
        AssertRotation(quaternion.RotateY(yaw1), stored.Rotation);
    }

    /// <summary>
    /// Measured from zero, this pose would show a jump of about 50 m, the root of 900 + 4 + 1600.
    /// </summary>
    [Fact]
    public void A_unit_without_a_navigation_agent_starts_from_its_spawned_pose_not_from_zero()
    {
        var unit = Unit(new float3(30, 2, -40), quaternion.RotateY(0.5f));

        _w.Step();

        var role = Role(unit);
        Assert.Equal(0f, role.translation_delta);
        // A zero quaternion has no length to divide by, so a turn computed from it could come out
        // as NaN.
        Assert.False(float.IsNaN(role.rotation_delta.value.x) || float.IsNaN(role.rotation_delta.value.w));
        AssertRotation(quaternion.identity, role.rotation_delta);
    }

    [Fact]
    public void A_kill_credited_in_step_N_shows_in_N_plus_1_only()
    {
        var unit = Unit(float3.zero, quaternion.identity);
        _w.Step();
        // The kill credit of step N lands after the bookkeeping has run.
        var role = Role(unit);
        // Kills are collected in the lastframe counters; the next step moves them into the deltas
        // and clears the counters, so a kill shows for one step.
        role.kill_count_lastframe = 1;
        role.kill_leader_lastframe = 2;
        _w.EM.SetComponent(unit, role);

        _w.Step();
        Assert.Equal((1, 0, 2, 0), (Role(unit).kill_count_delta, Role(unit).kill_count_lastframe, Role(unit).kill_leader_delta, Role(unit).kill_leader_lastframe));
        _w.Step();
        Assert.Equal((0, 0), (Role(unit).kill_count_delta, Role(unit).kill_leader_delta));
    }

    [Fact]
    public void Random_values_come_from_the_units_own_generator_one_draw_a_step()
    {
        // Units a and b share a seed but not a position, so equal values show that the generator
        // state alone decides; c has another seed.
        var a = Unit(float3.zero, quaternion.identity, random_state: 0xDEAD_BEEF);
        var b = Unit(new float3(5, 0, 0), quaternion.identity, random_state: 0xDEAD_BEEF);
        var c = Unit(new float3(9, 0, 0), quaternion.identity, random_state: 12345);
        var expected = new random_generator { state = 0xDEAD_BEEF };
        var seen = new List<float>();

        for (var step = 0; step < 4; step++)
        {
            _w.Step();
            var value = Role(a).random_value;
            Assert.Equal(expected.next_float(), value);
            // The upper bound is the largest float below 1, so a value of exactly 1 fails.
            Assert.InRange(value, 0f, 0.99999994f);
            Assert.Equal(value, Role(b).random_value);
            // The state matches after a single replayed draw, so a second draw in the step would
            // be noticed here.
            Assert.Equal(expected.state, _w.EM.GetComponent<common_state_component>(a).random.state);
            seen.Add(value);
        }
        Assert.Equal(4, seen.Distinct().Count());
        Assert.NotEqual(Role(a).random_value, Role(c).random_value);
    }

    [Fact]
    public void The_outgoing_damage_record_is_reset_to_a_normal_hit_of_the_units_damage()
    {
        var unit = Unit(float3.zero, quaternion.identity);
        var role = Role(unit);
        role.damage = 42;
        _w.EM.SetComponent(unit, role);
        var state = _w.EM.GetComponent<common_state_component>(unit);
        // Type, amount and offset all differ from the expected reset, so leftovers of an earlier
        // hit would show up.
        state.damage = new damage_data(999, damage_crit_type.crit, 0.7);
        _w.EM.SetComponent(unit, state);

        _w.Step();

        var damage = _w.EM.GetComponent<common_state_component>(unit).damage;
        Assert.Equal((damage_crit_type.normal, 42d, 0d), (damage.damage_value_type, damage.damage_value, damage.damage_to_hero_ratio_offset));
    }

    /// <summary>
    /// No destroy system is listed for this world, so the marked unit stays and can be watched over
    /// two steps. Being marked or dead must not stop its deltas from being refreshed.
    /// </summary>
    [Fact]
    public void Marked_and_dead_units_are_kept_up_to_date()
    {
        var unit = Unit(float3.zero, quaternion.identity);
        _w.EM.AddComponent(unit, new destroy_component());
        var role = Role(unit);
        role.died = true;
        role.kill_count_lastframe = 3;
        _w.EM.SetComponent(unit, role);
        _w.Step();
        Assert.Equal(3, Role(unit).kill_count_delta);
        Move(unit, new float3(0, 0, 2), quaternion.identity);

        _w.Step();

        Assert.Equal(2f, Role(unit).translation_delta);
        // The 3 kills were handed over in the first step, so the second reports none.
        Assert.Equal(0, Role(unit).kill_count_delta);
    }
}
