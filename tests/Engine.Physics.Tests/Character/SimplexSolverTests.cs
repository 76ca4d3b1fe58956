/*
 * Checks how SimplexSolver.Solve moves a point through a set of planes over a span of time. Each
 * test builds its constraints, passes position and velocity by reference, and then compares where
 * the point ended, what velocity is left, how much time was used and which planes were marked as
 * touched. Solve writes the Touched marks into the array it is given, so each case builds its own.
 */
using Engine.Core.Mathematics;
using Engine.Physics;

namespace Engine.Physics.Tests.Character;

public class SimplexSolverTests
{
    private static readonly float3 Up = new(0, 1, 0);

    // Two walls meeting at the origin: the plane z = x (normal toward +z −x) and the plane x = 0 (normal −x).
    // A point at (−5, 0, −1) moving +x reaches the first wall at (−1, 0, −1) after 4 s, slides along it at
    // (0.5, 0, 0.5) for 2 s into the corner, and stays there.
    private static SurfaceConstraintInfo[] Corner()
    {
        // A plane's distance here is the gap from the point's start, not from the origin:
        // dot(start, n1) = 4/√2 ≈ 2.83 for the slanted wall, and 5 for the other.
        var n1 = math.normalize(new float3(-1, 0, 1));
        var start = new float3(-5, 0, -1);
        return
        [
            new() { Plane = new Plane(n1, math.dot(start, n1)), RigidBodyIndex = 1 },
            new() { Plane = new Plane(new float3(-1, 0, 0), 5f), RigidBodyIndex = 2 },
        ];
    }

    [Theory]
    [InlineData(1f, 10f)]
    [InlineData(25f, 1f)]   // too fast: limited to 1 m/s first
    public void Point_slides_along_two_walls_and_stops_in_their_corner(float speed, float maxVelocity)
    {
        var constraints = Corner();
        var position = new float3(-5, 0, -1);
        var velocity = new float3(speed, 0, 0);
        // The second argument is the minimum time slice. Set equal to the whole 10 s, it keeps the
        // solver going past both contacts, and the 4 s after reaching the corner still count as
        // integrated.
        SimplexSolver.Solve(10f, 10f, Up, maxVelocity, constraints, ref position, ref velocity, out var integrated);
        Approx.Equal(float3.zero, position);
        Approx.Equal(float3.zero, velocity);
        Approx.Equal(10f, integrated);
        Assert.True(constraints[0].Touched && constraints[1].Touched);
    }

    [Fact]
    public void Minimum_time_slice_hands_back_after_the_first_contact()
    {
        var constraints = Corner();
        var position = new float3(-5, 0, -1);
        var velocity = new float3(1, 0, 0);
        // The first contact comes at 4 s, already beyond the 0.01 s slice, so Solve returns there
        // with 6 s unused and the second wall not yet reached.
        SimplexSolver.Solve(10f, 0.01f, Up, 10f, constraints, ref position, ref velocity, out var integrated);
        Approx.Equal(4f, integrated);
        Approx.Equal(new float3(-1, 0, -1), position);
        Assert.True(constraints[0].Touched);
        Assert.False(constraints[1].Touched);
    }

    [Fact]
    public void Free_motion_without_planes_integrates_the_whole_time()
    {
        var position = float3.zero;
        var velocity = new float3(0, 0, 2);
        SimplexSolver.Solve(0.5f, 0.5f, Up, 10f, [], ref position, ref velocity, out var integrated);
        Approx.Equal(new float3(0, 0, 1), position);
        Approx.Equal(0.5f, integrated);
    }

    [Fact]
    public void Ground_under_a_falling_point_stops_the_fall_but_not_the_walk()
    {
        // Distance 0 means the point already touches the ground, so the downward 3 m/s is removed
        // at once and the full second goes into walking 1 m along x.
        SurfaceConstraintInfo[] ground = [new() { Plane = new Plane(Up, 0f) }];
        var position = float3.zero;
        var velocity = new float3(1, -3, 0);
        SimplexSolver.Solve(1f, 1f, Up, 10f, ground, ref position, ref velocity, out _);
        Approx.Equal(new float3(1, 0, 0), velocity);
        Approx.Equal(new float3(1, 0, 0), position);
        Assert.True(ground[0].Touched);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void Rising_platform_lifts_only_when_plane_velocities_count(bool useVelocities, float expectedRise)
    {
        // The platform rises at 1 m/s for 1 s, so a point at rest on it is carried up 1 m if plane
        // velocities count, and stays at 0 if not.
        SurfaceConstraintInfo[] platform = [new() { Plane = new Plane(Up, 0f), Velocity = new float3(0, 1, 0) }];
        var position = float3.zero;
        var velocity = float3.zero;
        SimplexSolver.Solve(1f, 1f, Up, 10f, platform, ref position, ref velocity, out _, useVelocities);
        Approx.Equal(expectedRise, position.y);
    }

    [Fact]
    public void Point_moving_away_from_a_touching_plane_does_not_touch_it()
    {
        // The velocity points along the wall's normal, so the gap grows from 0. Contact depends on
        // approaching a plane, not merely on being at distance 0.
        SurfaceConstraintInfo[] wall = [new() { Plane = new Plane(new float3(-1, 0, 0), 0f) }];
        var position = float3.zero;
        var velocity = new float3(-1, 0, 0);
        SimplexSolver.Solve(1f, 1f, Up, 10f, wall, ref position, ref velocity, out _);
        Approx.Equal(new float3(-1, 0, 0), position);
        Assert.False(wall[0].Touched);
    }
}
