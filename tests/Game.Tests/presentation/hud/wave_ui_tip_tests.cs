/*
 * Checks the wave marker that points to a place in the world, on the screen or from its border. A
 * test picks a screen point, Showing turns it into the world point that would appear there, and
 * set_pos gives the marker its target, drag, scale, arrow and collider. Those can be read at once,
 * but the marker moves only as frames run, pulled by force. Tests of movement therefore call
 * set_pos before each frame.
 */
using Engine.Core.Mathematics;
using Engine.Scenes;
using Engine.UI;
using Game.core;
using Game.presentation;
using Game.Tests.core;

namespace Game.Tests.presentation.hud;

[Collection(GameFlowCollection.Name)]
public sealed class wave_ui_tip_tests
{
    /// <summary>
    /// Makes a marker from the shared template under the container for physics-driven interface
    /// objects, shows it and runs one frame so that its own references are ready. The rig must
    /// exist first, since both the template and the container come from it.
    /// </summary>
    private static wave_ui_tip Marker(hud_rig hud)
    {
        var marker = SceneObject.Instantiate(wave_ui_tip.Prefab!, temp_ui_container.Instance!.physic2d_parent!.SceneObject).GetComponent<wave_ui_tip>()!;
        marker.show();
        hud.Frame();
        return marker;
    }

    // The world point whose marker target (2 above it) shows at screen point (x, y), depth ahead of the camera.
    private static float3 Showing(hud_rig hud, float x, float y, float depth = 40f)
    {
        var ray = hud.Camera.ScreenPointToRay(new float2(x, y));
        // Depth is measured along the camera's forward axis, not along the ray, so the ray is
        // lengthened by the cosine between them. With a cosine of 0.8, a depth of 40 needs 50
        // units along the ray.
        var point = ray.Origin + ray.Direction * (depth / math.dot(ray.Direction, hud.Camera.Forward));
        return point - new float3(0f, 2f, 0f);
    }

    [Fact]
    public void On_screen_the_marker_is_small_and_its_drag_eases_off_with_distance_down_to_a_fixed_hold_near_its_target()
    {
        using var hud = new hud_rig();
        var marker = Marker(hud);
        // A known start fixes the distances below: the target at x = 590 is 90 away and the one at
        // x = 550 is 50 away.
        marker.this_rect!.localPosition = new float3(500f, 400f, 0f);
        hud.Frame();

        marker.set_pos(Showing(hud, 590f, 400f));
        Assert.Equal(590f, marker.target_position.x, 1);
        // Drag is 3500 divided by the distance, times 0.1: about 3.89 at 90. It grows as the
        // marker comes closer, until within the near range near_drag replaces the formula, as at
        // 50 below.
        Assert.Equal(3500f / 90f * 0.1f, marker.rigid!.linearDrag, 1);
        Assert.Equal(new float3(wave_ui_tip.inside_scale, wave_ui_tip.inside_scale, 1f), marker.this_rect.localScale);
        Assert.Equal(quaternion.identity, marker.arrow_t!.localRotation);
        Assert.False(marker.c2d!.Enabled);

        marker.set_pos(Showing(hud, 550f, 400f));
        Assert.Equal(wave_ui_tip.near_drag, marker.rigid.linearDrag);
    }

    [Fact]
    public void Far_right_of_the_screen_the_marker_sits_on_the_border_full_size_pointing_out_with_its_circle_on()
    {
        using var hud = new hud_rig();
        var marker = Marker(hud);
        var W = marker.parent_rect!.rect.width;
        var hw = marker.this_rect!.rect.width * 0.5f;

        // The view is 1280 wide, so x = 5000 lies far off the right side yet still in front of the
        // camera. The target is held half a marker's width inside the border, so the whole marker
        // stays visible.
        marker.set_pos(Showing(hud, 5000f, 360f));
        Assert.Equal(W - hw, marker.target_position.x, 2);
        Assert.Equal(new float3(1f), marker.this_rect.localScale);
        Assert.True(marker.c2d!.Enabled);
        // The arrow's up turns back into the screen, so its art (down its −y) points out to the right, at the point.
        var art = math.rotate(marker.arrow_t!.localRotation, new float3(0f, -1f, 0f));
        Assert.True(art.x > 0.99f, $"the arrow points along {art}");

        // Pulled by its force it gets to the border in a few seconds and stays inside the screen.
        var furthest = 0f;
        // 240 frames are four seconds. The largest x is kept because a marker pulled by force can
        // swing past its target and come back, which the final position alone would not show.
        for (var i = 0; i < 240; i++)
        {
            marker.set_pos(Showing(hud, 5000f, 360f));
            hud.Frame();
            furthest = MathF.Max(furthest, marker.this_rect.localPosition.x);
        }
        Assert.True(furthest <= W, $"the marker swung off the screen to {furthest}");
        Assert.InRange(marker.this_rect.localPosition.x, W - hw - 12f, W - hw + 4f);
    }

    [Fact]
    public void A_point_only_5_units_ahead_projects_as_if_it_were_10_away()
    {
        using var hud = new hud_rig();
        var camera = hud_camera.current;
        var side = new float3(1f, 0.5f, 0f);
        // The sideways offset is kept and only the depth is raised to 10. Unadjusted, the point at
        // depth 5 would appear twice as far from the screen's centre as the one at 10.
        var near = utility.get_view_point(camera, side + new float3(0f, 0f, 5f));
        var ten = utility.get_view_point(camera, side + new float3(0f, 0f, 10f));
        Assert.Equal(ten.x, near.x, 5);
        Assert.Equal(ten.y, near.y, 5);
        Assert.Equal(10f, near.z);
    }

    [Fact]
    public void Markers_on_the_border_push_each_other_apart_instead_of_stacking()
    {
        using var hud = new hud_rig();
        var a = Marker(hud);
        var b = Marker(hud);
        // The markers start 10 apart and are sent to nearly the same place on the border, where
        // their circles are switched on. Only the collision of those circles can keep them apart.
        a.this_rect!.localPosition = new float3(600f, 300f, 0f);
        b.this_rect!.localPosition = new float3(600f, 310f, 0f);
        for (var i = 0; i < 240; i++)
        {
            a.set_pos(Showing(hud, 5000f, 355f));
            b.set_pos(Showing(hud, 5000f, 365f));
            hud.Frame();
        }
        var gap = math.distance(a.this_rect.localPosition.xy, b.this_rect.localPosition.xy);
        // Two touching circles have their centres two radii apart; one unit less is allowed for
        // the overlap the physics may leave.
        Assert.True(gap >= 2f * a.c2d!.radius - 1f, $"markers {gap} apart");
    }
}
