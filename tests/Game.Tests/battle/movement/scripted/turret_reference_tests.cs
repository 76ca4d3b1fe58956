/*
 * Checks the angle that the turret system writes into a unit's aim: the ground angle between its
 * facing and its target, or not_aimed when the target is cleared, gone, out of reach or behind a
 * wall. Each test builds a small scene in a turret_world, gives units an aim, steps and reads the
 * aim back. Scenes whose result depends on a wall step twice, because the collision world is only
 * built during the first step. A separate class measures that repeated steps allocate no memory.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.Tests.core;

namespace Game.Tests.battle.movement.scripted;

/// <summary>
/// One geometry for the aim table: a unit at the origin facing +z (radius 0.5) aims at a target unit (radius 0.5)
/// or at a bare point.
/// </summary>
public sealed record aim_case(string name, float3 target, float range, float expected)
{
    /// <summary>Aim at the point alone, with no target unit.</summary>
    public bool point_only { get; init; }
    /// <summary>No aim at all: the target is cleared.</summary>
    public bool invalid { get; init; }
    /// <summary>A wall across +z at 2.5 m.</summary>
    public bool wall { get; init; }
    /// <summary>The yaw of a turret part, when the unit has one.</summary>
    public float? turret_yaw { get; init; }

    /// <summary>
    /// Replaces the record's generated text, so a case is shown by its short name rather than by
    /// all its values.
    /// </summary>
    public override string ToString() => name;
}

public sealed class turret_reference_tests
{
    private const float not_aimed = aim_direction.not_aimed;

    /// <summary>
    /// Angles are unsigned, so a target to the left also gives 90. In the turret rows the angle is
    /// taken from the yaw part's facing instead of the body's: a part turned 90° toward a target at
    /// the side gives 0.
    /// </summary>
    public static TheoryData<aim_case> Cases => new()
    {
        new aim_case("straight ahead", new float3(0, 0, 5), 10, 0),
        new aim_case("90 degrees to the side", new float3(5, 0, 0), 10, 90),
        new aim_case("behind", new float3(0, 0, -5), 10, 180),
        new aim_case("half right", new float3(5, 0, 5), 10, 45),
        new aim_case("height is ignored", new float3(0, 4, 3), 10, 0),
        // 3.3 m minus both radii is 2.3 m, inside 1.2 × 2 m; 3.5 m gives 2.5 m, beyond it.
        new aim_case("just inside 1.2 x range", new float3(0, 0, 3.3f), 2, 0),
        new aim_case("out of reach by 1.2 x range", new float3(0, 0, 3.5f), 2, not_aimed),
        new aim_case("wall in between", new float3(0, 0, 5), 10, not_aimed) { wall = true },
        new aim_case("wall off the line", new float3(5, 0, 0), 10, 90) { wall = true },
        new aim_case("invalid target", new float3(0, 0, 5), 10, not_aimed) { invalid = true },
        new aim_case("point only, to the side", new float3(-5, 0, 0), 10, 90) { point_only = true },
        // A point has no radius: 2.9 m minus the unit's 0.5 m is 2.4 m, exactly 1.2 × 2 m.
        new aim_case("point only, at the reach limit", new float3(0, 0, 2.9f), 2, 0) { point_only = true },
        new aim_case("point only, behind a wall", new float3(0, 0, 5), 10, not_aimed) { point_only = true, wall = true },
        new aim_case("turret turned toward the target", new float3(5, 0, 0), 10, 0) { turret_yaw = 90 },
        new aim_case("turret turned away from a target ahead", new float3(0, 0, 5), 10, 90) { turret_yaw = 90 },
        new aim_case("turret turned back", new float3(0, 0, 5), 10, 180) { turret_yaw = 180 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_angle_is_measured_on_the_ground_from_the_facing_to_the_target(aim_case c)
    {
        using var w = new turret_world();
        // The box covers x from -2 to 2 and z from 2.3 to 2.7, so it cuts the line to a target
        // straight ahead but not the one along +x.
        if (c.wall) w.Wall(new float3(0, 0, 2.5f), new float3(2, 3, 0.2f));
        var unit = w.Unit(float3.zero);
        if (c.turret_yaw is { } yaw) w.Turret(unit, yaw);
        var target = c.point_only ? default : w.Unit(c.target);
        // A cleared aim wins over the other two kinds. A point aim leaves the target entity at its
        // default, and that is what marks it as having no unit.
        var aim = c.invalid ? role_skill_target.Null
            : c.point_only ? new role_skill_target { target_point = c.target }
            : new role_skill_target { target = target };
        // A stale measurement must not survive a step that finds the aim unreachable.
        w.Aim(unit, aim, c.range, angle: 30);

        // The first step builds the collision world.
        w.Step(2);

        Assert.Equal(c.expected, w.AimOf(unit).angle_difference_from_target, 3);
    }

    [Fact]
    public void The_target_point_follows_the_target_unit_and_its_center_anchor()
    {
        using var w = new turret_world();
        var unit = w.Unit(float3.zero);
        var target = w.Unit(new float3(0, 0, 5));
        w.Aim(unit, new role_skill_target { target = target }, 10);

        // One step is enough here because there is no wall whose collision shape must be built
        // first.
        w.Step();
        Assert.Equal(new float3(0, 0, 5), w.AimOf(unit).aim_target.target_point);
        Assert.Equal(0f, w.AimOf(unit).angle_difference_from_target, 3);

        w.Move(target, new float3(3, 0, 4));
        w.Step();
        Assert.Equal(new float3(3, 0, 4), w.AimOf(unit).aim_target.target_point);
        // The angle for (3, 4) is atan(3 / 4) = 36.870°.
        Assert.Equal(36.870f, w.AimOf(unit).angle_difference_from_target, 2);

        // With a skin the aim goes to the center anchor, not to the feet.
        w.Skin(target, center: new float3(-4, 1, 4), weapon: new float3(-4, 1.5f, 4));
        w.Step();
        // The point keeps the anchor's height of 1 m although the angle ignores it, and the target
        // to the left still gives a positive 45.
        Assert.Equal(new float3(-4, 1, 4), w.AimOf(unit).aim_target.target_point);
        Assert.Equal(45f, w.AimOf(unit).angle_difference_from_target, 3);
        Assert.Equal(target, w.AimOf(unit).aim_target.target);
    }

    [Fact]
    public void A_target_unit_that_is_gone_is_not_aimed_and_keeps_its_last_point()
    {
        using var w = new turret_world();
        var unit = w.Unit(float3.zero);
        var target = w.Unit(new float3(0, 0, 5));
        w.Aim(unit, new role_skill_target { target = target }, 10);
        w.Step();
        Assert.Equal(0f, w.AimOf(unit).angle_difference_from_target, 3);

        // The aim still holds the handle of the destroyed entity, so the step has to notice that
        // it no longer exists.
        w.EM.DestroyEntity(target);
        w.Step();

        Assert.Equal(not_aimed, w.AimOf(unit).angle_difference_from_target);
        // The last point is kept, so not_aimed is the only sign that the target was lost.
        Assert.Equal(new float3(0, 0, 5), w.AimOf(unit).aim_target.target_point);
    }

    [Fact]
    public void The_line_of_sight_starts_at_the_weapon_anchor_of_a_unit_with_a_skin()
    {
        using var w = new turret_world();
        // A low wall: it blocks a ray at ground height but not one from a raised weapon.
        w.Wall(new float3(0, 0.5f, 2.5f), new float3(2, 0.5f, 0.2f));
        // The wall's top is at 1 m. Half way to the target the ray from the ground is at 0.5 to
        // 0.75 m and is blocked; the ray from the weapon at 3 m is still at 2 m or more and
        // passes. The range holds for either of the target's anchors.
        var low = w.Unit(new float3(-1, 0, 0));
        var raised = w.Unit(new float3(1, 0, 0));
        w.Skin(raised, center: new float3(1, 1, 0), weapon: new float3(1, 3, 0));
        var target = w.Unit(new float3(0, 0, 5));
        w.Skin(target, center: new float3(0, 1, 5), weapon: new float3(0, 1.5f, 5));
        w.Aim(low, new role_skill_target { target = target }, 10);
        w.Aim(raised, new role_skill_target { target = target }, 10);

        w.Step(2);

        Assert.Equal(not_aimed, w.AimOf(low).angle_difference_from_target);
        // Only being aimed matters here; the angle itself is not zero, since the unit stands 1 m
        // to the side.
        Assert.NotEqual(not_aimed, w.AimOf(raised).angle_difference_from_target);
    }

    [Fact]
    public void A_point_on_the_ground_does_not_hide_behind_the_ground_itself()
    {
        using var w = new turret_world();
        // The top of this box lies at exactly y = 0, so the target point is on its surface and the
        // ray from the weapon ends touching it.
        w.Wall(new float3(0, -0.5f, 0), new float3(20, 0.5f, 20));
        var unit = w.Unit(float3.zero);
        w.Skin(unit, center: new float3(0, 1, 0), weapon: new float3(0, 1.5f, 0));
        w.Aim(unit, new role_skill_target { target_point = new float3(4, 0, 4) }, 10);

        w.Step(2);

        Assert.Equal(45f, w.AimOf(unit).angle_difference_from_target, 3);
    }

    [Fact]
    public void A_turret_whose_yaw_part_has_no_transform_faces_with_its_body()
    {
        using var w = new turret_world();
        var unit = w.Unit(float3.zero);
        // The unit keeps its turret component with a reference to a destroyed part. The part was
        // turned 90°, so an angle of 0 shows that the body's facing was used.
        w.EM.DestroyEntity(w.Turret(unit, 90));
        w.Aim(unit, new role_skill_target { target_point = new float3(0, 0, 5) }, 10);

        w.Step();

        Assert.Equal(0f, w.AimOf(unit).angle_difference_from_target, 3);
    }

    [Fact]
    public void Units_marked_for_destruction_are_left_as_they_are()
    {
        using var w = new turret_world();
        var unit = w.Unit(float3.zero);
        // A cleared aim would normally be overwritten with not_aimed, so an angle still at 30
        // means that the unit was skipped.
        w.Aim(unit, role_skill_target.Null, 10, angle: 30);
        w.EM.AddComponent(unit, new destroy_component());

        w.Step();

        Assert.Equal(30f, w.AimOf(unit).angle_difference_from_target);
    }
}

/// <summary>Runs every job on this thread, so the thread's allocation count covers the whole step.</summary>
[Collection(GameFlowCollection.Name)]
public sealed class turret_reference_allocation_tests
{
    [Fact]
    public void Measuring_warm_aims_allocates_nothing()
    {
        // The allocation counter sees only the calling thread, so work done on other workers would
        // go unnoticed.
        using var w = new turret_world(workers.one);
        w.Wall(new float3(0, 0, 20), new float3(5, 3, 0.2f));
        // The units mix bare points with unit targets, and bodies with and without turrets. Some
        // are out of reach as well: range 30 reaches 36 m, and a unit target at i = 28 is 37 m
        // away between surfaces.
        for (var i = 0; i < 40; i++)
        {
            var unit = w.Unit(new float3(i, 0, 0), yaw_degrees: i * 9);
            if (i % 2 == 0) w.Turret(unit, i * 7);
            var target = w.Unit(new float3(i, 0, 10 + i));
            w.Skin(target, new float3(i, 1, 10 + i), new float3(i, 1.5f, 10 + i));
            w.Aim(unit, i % 3 == 0 ? new role_skill_target { target_point = new float3(-i, 0, 5) } : new role_skill_target { target = target }, 30);
        }
        // These steps let one-time allocations happen before the measurement starts.
        w.Step(20);

        var before = GC.GetAllocatedBytesForCurrentThread();
        w.Step(100);
        // The difference is taken before the assert, whose message text allocates on this thread.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"100 warm steps allocated {allocated} bytes");
    }
}
