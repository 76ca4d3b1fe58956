/*
 * Walks units against walls, ramps, steps, a wedge, a moving platform and a ledge, and judges the
 * result by where the feet end up and by the support state. Boxes are given by centre and half
 * extents, and slopes by the z of their foot, so the expected stopping places follow from those
 * numbers and the capsule's radius. Simulated time runs at 60 steps a second. Most scenes give the
 * unit two steps to find the ground before input is set; that input then stays in force until it
 * is changed.
 */
using Engine.Core.Mathematics;
using Game.battle.movement;

namespace Game.Tests.battle.movement.controller;

/// <summary>The controller on hand-built worlds: walls it slides along, steps and slopes it climbs or not, corners, platforms.</summary>
public sealed class controller_geometry_tests
{
    [Fact]
    public void Walking_slantwise_into_a_corridor_wall_slides_along_it_and_never_enters_it()
    {
        using var w = new controller_world();
        w.Ground();
        // Walls' inner faces at x = ±1.
        w.Box(new float3(-1.5f, 1.5f, 10), new float3(0.5f, 1.5f, 20));
        w.Box(new float3(1.5f, 1.5f, 10), new float3(0.5f, 1.5f, 20));
        var unit = w.Unit(new float3(0, 0.02f, 0), yaw_degrees: 30, speed: 4);
        w.Step(2);
        // Yaw 30° splits 4 m/s into 2 m/s across and 3.46 m/s along the corridor. The capsule has
        // 0.6 m to go sideways, so it meets the wall after about 18 steps and slides for the rest
        // of the run.
        w.Walk(unit, new float2(0, 1));

        var max_x = 0f;
        for (var i = 0; i < 120; i++)
        {
            w.Step();
            max_x = math.max(max_x, w.Feet(unit).x);
        }

        // The lower bound proves that the wall was reached at all; the upper one is the contact
        // position, 1 - 0.4 = 0.6, plus 1 mm.
        Assert.InRange(max_x, 0.5f, 1f - controller_world.radius + 0.001f);
        // Blocked across, it keeps the along-wall share of its speed: cos 30° × 4 m/s for most of 2 s.
        Assert.True(w.Feet(unit).z > 5.5f, $"only reached z = {w.Feet(unit).z}");
    }

    public static TheoryData<string, float, float, bool> Slopes => new()
    {
        // With a 45° limit a 44° slope is ground and a 46° one a wall.
        { "44 degrees is climbed", 44, 45, true },
        { "46 degrees is not", 46, 45, false },
        { "the default 60 degree limit climbs 46", 46, 60, true },
    };

    [Theory]
    [MemberData(nameof(Slopes))]
    public void A_slope_up_to_the_limit_is_climbed_and_a_steeper_one_stops_the_unit_at_its_foot(string name, float degrees, float limit, bool climbs)
    {
        // The name only labels the case in the test runner; the discard keeps the parameter from
        // being reported as unused.
        _ = name;
        using var w = new controller_world();
        w.Ground();
        w.Ramp(degrees, foot_z: 2);
        var unit = w.Unit(new float3(0, 0.02f, 0), speed: 3, max_slope_degrees: limit);
        w.Step(2);
        w.Walk(unit, new float2(0, 1));

        // 150 steps at 3 m/s are 7.5 m of walking. About 2 m go on reaching the foot, which leaves
        // enough to climb well past y = 2 at either slope that is walkable.
        w.Step(150);

        var feet = w.Feet(unit);
        if (climbs)
        {
            Assert.True(feet.y > 2f, $"only got up to {feet}");
            Assert.Equal(CharacterSupportState.Supported, w.State(unit).SupportedState);
        }
        else
        {
            Assert.True(feet.y < 0.6f, $"climbed to {feet}");
            Assert.True(feet.z < 2.5f, $"went on to {feet}");
        }
    }

    public static TheoryData<float, float, CharacterSupportState, bool> Standing => new()
    {
        { 44, 45, CharacterSupportState.Supported, false },
        { 46, 45, CharacterSupportState.Sliding, true },
        { 70, 60, CharacterSupportState.Sliding, true },
    };

    [Theory]
    [MemberData(nameof(Standing))]
    public void On_a_slope_steeper_than_the_limit_the_unit_slides_down_and_on_a_walkable_one_it_stands(float degrees, float limit,
        CharacterSupportState expected, bool slides)
    {
        using var w = new controller_world();
        var ramp = w.Ramp(degrees, foot_z: -6, length: 12);
        _ = ramp;
        // Half way up, just above the surface.
        var a = math.radians(degrees);
        // Follows the slope 6 m up from its foot at z = -6. At 44° this gives y ≈ 4.22, 5 cm above
        // the surface measured vertically, and z ≈ -1.68.
        var start = new float3(0, 6 * MathF.Sin(a) + 0.05f, -6 + 6 * MathF.Cos(a));
        var unit = w.Unit(start, max_slope_degrees: limit);

        w.Step(3);
        Assert.Equal(expected, w.State(unit).SupportedState);
        w.Step(30);

        // The drop counts from the starting height, so even a unit that stands may lose a little
        // while it settles over the gap; 0.12 allows for that, and a real slide has to pass 0.3.
        var dropped = start.y - w.Feet(unit).y;
        if (slides) Assert.True(dropped > 0.3f, $"dropped only {dropped}");
        else Assert.True(dropped < 0.12f, $"slid {dropped}");
    }

    /// <summary>
    /// The step's edge meets the capsule's round bottom, and the contact's slope decides. With
    /// radius 0.4 its cosine is (0.4 - step) / 0.4: a step of 0.1 gives 0.75, about 41° and under
    /// the 45° limit, while 0.3 gives 0.25, about 76° and too steep.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.3f, false)]
    public void A_step_low_against_the_capsule_is_climbed_and_a_high_one_blocks(float step, bool climbs)
    {
        using var w = new controller_world();
        w.Ground();
        // Half the step is both centre height and half extent, so the box rests on the ground with
        // its top at y = step. It spans z = 3 to 7.
        w.Box(new float3(0, step * 0.5f, 5), new float3(3, step * 0.5f, 2));
        var unit = w.Unit(new float3(0, 0.02f, 0), speed: 3, max_slope_degrees: 45);
        w.Step(2);
        w.Walk(unit, new float2(0, 1));

        w.Step(90);

        var feet = w.Feet(unit);
        if (climbs)
        {
            Assert.True(feet.z > 3.5f, $"stopped at {feet}");
            Assert.InRange(feet.y, step - 0.01f, step + 0.12f);
        }
        else
        {
            Assert.InRange(feet.z, 2.4f, 3f - controller_world.radius + 0.01f);
            Assert.InRange(feet.y, 0f, 0.12f);
        }
    }

    [Fact]
    public void Walking_into_a_narrow_corner_stops_there_and_walking_back_out_is_not_trapped()
    {
        using var w = new controller_world();
        w.Ground();
        // Two walls meeting ahead at 40°: a wedge narrowing toward +z.
        w.Box(new float3(-1.2f, 1.5f, 6), new float3(0.3f, 1.5f, 4), yaw_degrees: 20);
        w.Box(new float3(1.2f, 1.5f, 6), new float3(0.3f, 1.5f, 4), yaw_degrees: -20);
        var unit = w.Unit(new float3(0, 0.02f, 0), speed: 4);
        w.Step(2);
        w.Walk(unit, new float2(0, 1));

        w.Step(180);
        var wedged = w.Feet(unit);
        Assert.True(Engine.Physics.PhysicsMath.IsFinite(wedged));
        // The input still points into the wedge during these 30 steps, so moving less than 5 cm
        // means the two walls don't throw the unit back and forth.
        w.Step(30);
        Assert.True(math.distance(wedged, w.Feet(unit)) < 0.05f, $"jittered from {wedged} to {w.Feet(unit)}");
        Assert.True(wedged.z > 3f, $"stopped early at {wedged}");

        w.Walk(unit, new float2(0, -1));
        // One second at 4 m/s is 4 m of free walking; asking for 3 m leaves room for a slow start
        // out of the wedge.
        w.Step(60);
        Assert.True(w.Feet(unit).z < wedged.z - 3f, $"stuck at {w.Feet(unit)}");
    }

    [Fact]
    public void A_unit_standing_on_a_moving_platform_is_carried_with_it()
    {
        using var w = new controller_world();
        var platform = w.Platform(new float3(0, 0, 0), new float3(3, 0.25f, 3), new float3(1, 0, 0));
        var unit = w.Unit(new float3(0, 0.02f, 0));

        w.Step(120);

        var feet = w.Feet(unit);
        var platform_x = w.EM.GetComponent<Engine.Entities.Transforms.LocalTransform>(platform).Position.x;
        Assert.InRange(platform_x, 1.9f, 2.1f);
        // Compared with where the platform really is, not with the ideal 2 m, so this measures
        // only how far the unit slipped on it. The unit has no input of its own.
        Assert.InRange(feet.x, platform_x - 0.1f, platform_x + 0.1f);
        Assert.InRange(feet.y, -0.05f, 0.12f);
        Assert.Equal(CharacterSupportState.Supported, w.State(unit).SupportedState);
    }

    [Fact]
    public void Walking_off_a_ledge_falls_to_the_ground_below()
    {
        using var w = new controller_world();
        w.Ground();
        w.Box(new float3(0, 1, 0), new float3(2, 1, 2));
        var unit = w.Unit(new float3(0, 2.02f, 0), speed: 3);
        w.Step(2);
        w.Walk(unit, new float2(0, 1));

        var fell = false;
        for (var i = 0; i < 120; i++)
        {
            w.Step();
            // The unit is unsupported only between leaving the edge and landing, so the state is
            // gathered over all steps; at the end it stands on the ground again.
            fell |= w.State(unit).SupportedState == CharacterSupportState.Unsupported;
        }

        Assert.True(fell);
        Assert.InRange(w.Feet(unit).y, 0f, 0.12f);
        // The box ends at z = 2, so past 2.4 the whole capsule of radius 0.4 is clear of it.
        Assert.True(w.Feet(unit).z > 2.4f);
    }
}
