using Engine.Core.Mathematics;

namespace Engine.Rendering.Tests.Cameras;

[Collection(RenderStatics.Name)]
public class CameraTests
{
    /// <summary>At the origin looking along +z, 90° vertical field of view, 200 × 100 pixels, clip planes 1 and 100.</summary>
    private static Camera Wide(bool orthographic = false) => new()
    {
        PixelWidth = 200,
        PixelHeight = 100,
        Lens = new Lens { FieldOfView = 90f, OrthographicSize = 5f, NearClipPlane = 1f, FarClipPlane = 100f, Orthographic = orthographic },
    };

    [Theory]
    // Straight ahead is the centre; tan 45° = 1 and the aspect 2 put x = ±2z and y = ±z on the edges.
    [InlineData(0f, 0f, 10f, 0.5f, 0.5f, 10f)]
    [InlineData(20f, 0f, 10f, 1f, 0.5f, 10f)]
    [InlineData(-10f, 5f, 10f, 0.25f, 0.75f, 10f)]
    [InlineData(0f, -2f, 4f, 0.5f, 0.25f, 4f)]
    public void World_points_land_where_the_lens_puts_them(float x, float y, float z, float vx, float vy, float depth)
    {
        var v = Wide().WorldToViewportPoint(new float3(x, y, z));
        AssertClose(new float3(vx, vy, depth), v);
    }

    [Fact]
    public void A_turned_camera_sees_its_right_where_the_screen_is_right()
    {
        // Turned 90° about y it looks along +x, and its right is −z.
        var camera = Wide();
        camera.Rotation = quaternion.RotateY(MathF.PI / 2);
        camera.Position = new float3(1f, 0f, 0f);
        AssertClose(new float3(0.5f, 0.5f, 10f), camera.WorldToViewportPoint(new float3(11f, 0f, 0f)));
        AssertClose(new float3(0.75f, 0.5f, 10f), camera.WorldToViewportPoint(new float3(11f, 0f, -10f)));
        AssertClose(new float3(150f, 50f, 10f), camera.WorldToScreenPoint(new float3(11f, 0f, -10f)));
    }

    [Fact]
    public void Orthographic_points_keep_their_place_whatever_the_depth()
    {
        // Half height 5, aspect 2: the view spans x ±10 and y ±5 at every distance.
        var camera = Wide(orthographic: true);
        AssertClose(new float3(1f, 1f, 3f), camera.WorldToViewportPoint(new float3(10f, 5f, 3f)));
        AssertClose(new float3(0.25f, 0.5f, 50f), camera.WorldToViewportPoint(new float3(-5f, 0f, 50f)));
    }

    [Theory]
    // Pixels from the bottom left: the right edge's middle is along (2, 0, 1), the top left corner along (−2, 1, 1).
    [InlineData(200f, 50f, 2f, 0f, 1f)]
    [InlineData(100f, 50f, 0f, 0f, 1f)]
    [InlineData(0f, 100f, -2f, 1f, 1f)]
    public void Screen_rays_start_on_the_near_plane_and_point_through_the_pixel(float px, float py, float dx, float dy, float dz)
    {
        var ray = Wide().ScreenPointToRay(new float2(px, py));
        var ahead = new float3(dx, dy, dz);
        AssertClose(math.normalize(ahead), ray.Direction);
        // The near plane is one unit ahead, so the ray starts at the point one unit ahead on its line.
        AssertClose(ahead, ray.Origin);
    }

    [Fact]
    public void A_screen_ray_hits_the_world_point_that_projects_back_to_the_same_pixel()
    {
        var camera = Wide();
        camera.Position = new float3(3f, 12f, -20f);
        camera.Rotation = quaternion.LookRotation(new float3(0.2f, -0.6f, 1f), math.up());
        var ray = camera.ScreenPointToRay(new float2(37f, 81f));
        var back = camera.WorldToScreenPoint(ray.GetPoint(25f));
        AssertClose(new float3(37f, 81f, back.z), back, 1e-3f);
    }

    [Fact]
    public void Orthographic_rays_run_parallel_to_the_view()
    {
        var ray = Wide(orthographic: true).ViewportPointToRay(new float2(1f, 0f));
        AssertClose(new float3(0f, 0f, 1f), ray.Direction);
        AssertClose(new float3(10f, -5f, 1f), ray.Origin);
    }

    [Fact]
    public void Frustum_planes_come_left_right_bottom_top_near_far_facing_inwards()
    {
        var camera = Wide();
        camera.PixelWidth = 100; // square: the side planes lean at 45°
        Span<float4> planes = stackalloc float4[6];
        camera.CalculateFrustumPlanes(planes);
        var s = MathF.Sqrt(0.5f);
        float4[] expected = [new(s, 0, s, 0), new(-s, 0, s, 0), new(0, s, s, 0), new(0, -s, s, 0), new(0, 0, 1, -1), new(0, 0, -1, 100)];
        for (var i = 0; i < 6; i++) AssertClose(expected[i], planes[i], 1e-3f);
        Assert.Throws<ArgumentException>(() => camera.CalculateFrustumPlanes(new float4[5]));
    }

    [Fact]
    public void A_destroyed_main_camera_is_gone()
    {
        var previous = Camera.Main;
        try
        {
            var camera = new Camera();
            Camera.Main = camera;
            Assert.Same(camera, Camera.Main);
            camera.Destroy();
            Assert.Null(Camera.Main);
            Assert.False(camera.IsAlive);
        }
        finally
        {
            Camera.Main = previous;
        }
    }

    internal static void AssertClose(float3 expected, float3 actual, float tolerance = 1e-4f) =>
        Assert.True(math.cmax(math.abs(expected - actual)) <= tolerance, $"expected {expected}, got {actual}");

    internal static void AssertClose(float4 expected, float4 actual, float tolerance = 1e-4f) =>
        Assert.True(math.cmax(math.abs(expected - actual)) <= tolerance, $"expected {expected}, got {actual}");
}
