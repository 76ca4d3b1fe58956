/*
 * Builds a camera_data snapshot from a fixed, tilted camera and checks its answers against
 * geometry worked out from the camera itself. Sphere tests are probed just inside and outside the
 * left, near and far planes, and screen positions are compared with the centre of the picture and
 * with the camera's own conversion.
 */
using Engine.Core.Mathematics;
using Engine.Rendering;
using Game.presentation;

namespace Game.Tests.presentation.camera;

/// <summary>The camera snapshot's planes, sphere test and world-to-screen conversion.</summary>
public sealed class camera_data_tests
{
    /// <summary>A camera 10 up and 20 back, pitched down 20°, 60° field, drawing 1280 × 720, clipping at 0.5 and 300.</summary>
    private static Camera Camera() => new()
    {
        Position = new float3(0f, 10f, -20f),
        Rotation = quaternion.Euler(20f * math.TORADIANS, 0f, 0f),
        Lens = new Lens { FieldOfView = 60f, NearClipPlane = 0.5f, FarClipPlane = 300f, OrthographicSize = 5f },
        PixelWidth = 1280,
        PixelHeight = 720,
    };

    /// <summary>
    /// The sphere is seen when its radius covers the distance outside: 0.5 out with radius 1
    /// reaches 0.5 inside, while 1.5 out falls 0.5 short. A negative distance starts inside, so
    /// even a bare point is seen.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, true)]
    [InlineData(1.5f, 1f, false)]
    [InlineData(-0.5f, 0f, true)]
    public void A_sphere_just_outside_the_left_plane_is_in_view_while_it_reaches_inside(float outside, float radius, bool seen)
    {
        var camera = Camera();
        var data = camera_data.of(camera, float3.zero);
        var left = data.main_camera_planes[0];
        // A point on the left plane 40 units ahead, then pushed out of the view along the plane's normal.
        var ahead = camera.Position + camera.Forward * 40f;
        // A plane holds its inward normal in xyz and its offset in w, so dot + w is the signed
        // distance. Taking that much of the normal away drops the point onto the plane.
        var on_plane = ahead - left.xyz * (math.dot(left.xyz, ahead) + left.w);
        Assert.Equal(seen, data.is_position_in_screen(on_plane - left.xyz * outside, radius));
    }

    /// <summary>
    /// The clip distances are 0.5 and 300, so each pair of cases straddles one of them; radius 0
    /// makes the test exact.
    /// </summary>
    [Theory]
    [InlineData(0.4f, false)]
    [InlineData(0.6f, true)]
    [InlineData(299.5f, true)]
    [InlineData(300.5f, false)]
    public void The_near_and_far_planes_lie_along_the_forward_axis_at_the_clip_distances(float distance, bool seen)
    {
        var camera = Camera();
        var data = camera_data.of(camera, float3.zero);
        Assert.Equal(seen, data.is_position_in_screen(camera.Position + camera.Forward * distance, 0f));
        // The camera itself lies behind its near plane.
        Assert.False(data.is_position_in_screen(camera.Position, 0f));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void A_point_on_the_view_axis_is_at_the_centre_of_the_screen(float scale)
    {
        var data = camera_data.of(Camera(), float3.zero);
        var screen = data.ConvertWorldToScreenCoordinates(data.cameraPos + data.camForward * 37f, scale);
        // Half of 1280 × 720 is 640 × 360, and the result is divided by the scale: at scale 2 the
        // centre is 320 × 180.
        Assert.Equal(640f / scale, screen.x, 2);
        Assert.Equal(360f / scale, screen.y, 2);
    }

    [Fact]
    public void World_to_screen_agrees_with_the_camera_and_the_plane_array_must_hold_six()
    {
        var camera = Camera();
        var data = camera_data.of(camera, float3.zero);
        var point = new float3(7f, 2f, 15f);
        var expected = camera.WorldToScreenPoint(point);
        var screen = camera_data_update_system.ConvertWorldToScreenCoordinates(data, point, 1f);
        Assert.Equal(expected.x, screen.x, 2);
        Assert.Equal(expected.y, screen.y, 2);
        // Distance times the cosine to the forward axis is the depth along that axis. Camera space
        // looks down negative z, so the expected value is negative, here about -35.6.
        Assert.Equal(new float4(0f, 0f, -math.distance(camera.Position, point) * math.dot(math.normalize(point - camera.Position), camera.Forward), 1f).z,
            camera_data_update_system.ConvertWorldToCameraCoordinates(point, data.cameraPos, data.camUp, data.camRight, data.camForward).z, 3);

        // Five slots are one too few for the six planes, and the call must throw instead of
        // filling part of the array.
        var error = Assert.Throws<ArgumentException>(() => camera_data_update_system.FromCamera(camera, new float4[5]));
        Assert.StartsWith("The argument planes does not have the expected length 6.", error.Message);
    }
}
