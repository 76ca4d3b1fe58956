using Engine.Core.Mathematics;
using Game.presentation;

namespace Game.Tests.presentation.camera;

/// <summary>The far clip the rig fits to the map's ground.</summary>
public sealed class camera_lens_tests
{
    [Theory]
    // 20 up over ground at 0, pitched 45° with a 40° field: (20.2 / cos 65°) × cos 20°.
    [InlineData(20f, 45f, 40f, 0f, 44.9147f)]
    // The same camera over ground 5 lower reaches 5 units further down.
    [InlineData(15f, 45f, 40f, -5f, 44.9147f)]
    // The upper edge looks above the horizon (pitched 10° with a half field of 20°), or the camera looks up.
    [InlineData(20f, 10f, 40f, 0f, 500f)]
    [InlineData(20f, 350f, 40f, 0f, 500f)]
    // Kept within [10, 2000].
    [InlineData(0.5f, 89f, 40f, 0f, 10f)]
    [InlineData(3000f, 45f, 40f, 0f, 2000f)]
    [InlineData(20f, 45f, float.NaN, 0f, 2000f)]
    public void A_perspective_view_ends_where_its_upper_edge_meets_the_ground(float height, float pitch, float fov, float ground, float far)
    {
        Assert.Equal(far, camera_target_mono.perspective_far_clip(height, pitch, fov, ground), 2);
    }

    [Theory]
    [InlineData(0f, -1f, 0f, 90f)]
    [InlineData(0f, -0.7071068f, 0.7071068f, 45f)]
    [InlineData(0f, 0.1736482f, 0.9848078f, 350f)]
    [InlineData(0f, 0f, 1f, 0f)]
    public void Pitch_runs_from_0_to_360_with_looking_down_positive(float x, float y, float z, float pitch)
    {
        var measured = camera_target_mono.pitch_degrees(new float3(x, y, z));
        Assert.True(MathF.Abs(measured - pitch) < 0.01f || MathF.Abs(measured - pitch) > 359.99f, $"pitch {measured}");
    }

    [Fact]
    public void An_orthographic_view_ends_at_the_ground_below_its_top_edge_and_keeps_its_clip_when_it_never_meets_it()
    {
        var down = new float3(0f, -1f, 0f);
        Assert.Equal(20.2f, camera_target_mono.orthographic_far_clip(new float3(0f, 20f, 0f), down, new float3(0f, 0f, 1f), 5f, 0f)!.Value, 3);
        // Pitched 30° down with its top edge 5 up the tilted up axis: (height of the edge + 0.2) / sin 30°.
        var pitched = math.normalize(new float3(0f, -0.5f, 0.8660254f));
        var up = math.normalize(new float3(0f, 0.8660254f, 0.5f));
        var top = 20f + 5f * up.y;
        Assert.Equal((top + 0.2f) / 0.5f, camera_target_mono.orthographic_far_clip(new float3(0f, 20f, 0f), pitched, up, 5f, 0f)!.Value, 2);
        Assert.Null(camera_target_mono.orthographic_far_clip(new float3(0f, 20f, 0f), new float3(0f, 0f, 1f), new float3(0f, 1f, 0f), 5f, 0f));
        Assert.Null(camera_target_mono.orthographic_far_clip(new float3(0f, 20f, 0f), new float3(0f, 1f, 0f), new float3(0f, 0f, -1f), 5f, 0f));
    }
}
