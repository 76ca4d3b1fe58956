/*
 * Drives the arrow that guides the player to a world position. Each test builds a small widget
 * tree, queues follow_target requests, steps a frame and reads the arrow's position, rotation,
 * images and group alpha. Requests last for one frame, so they must be queued again before each
 * step. Targets are given as viewport fractions and turned into world points by searching against
 * the same camera data the game reads.
 */
using Engine.Core.Mathematics;
using Engine.UI;
using Game.core;
using Game.presentation;

namespace Game.Tests.core.widgets;

/// <summary>
/// The camera data is static, so these tests share a collection, whose tests do not run in parallel
/// with one another.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class arrow_leading_mgr_tests
{
    /// <summary>
    /// The caller owns the returned rig and must dispose it, or the replaced main clock, scheduler
    /// and interface context stay installed.
    /// </summary>
    private static (widget_rig Rig, arrow_leading_mgr Arrow) Arrow()
    {
        var rig = new widget_rig();
        camera_data_update_system.camera_Data = camera_data.default_camera();
        var o = rig.Child("guide");
        var cg = o.AddComponent<CanvasGroup>();
        var arrowObject = rig.Child("arrow", o);
        var arrowRect = arrowObject.GetComponent<RectTransform>()!;
        // Child stretches its anchors over the parent; collapsing them to one corner lets the
        // tests expect positions as viewport fraction times 1280 by 720.
        arrowRect.anchorMin = arrowRect.anchorMax = float2.zero;
        var normal = rig.Child("normal", arrowObject).AddComponent<Image>();
        var enemy = rig.Child("enemy", arrowObject).AddComponent<Image>();
        var mgr = o.AddComponent<arrow_leading_mgr>();
        mgr.arrow_ui = arrowRect;
        mgr.cg = cg;
        mgr.normal_arrow = normal;
        mgr.enemy_arrow = enemy;
        rig.Frame();
        return (rig, mgr);
    }

    // A world point that the battle camera sees at viewport (vx, vy), 20 units in front of it.
    private static float3 AtViewport(float vx, float vy)
    {
        var cam = camera_data_update_system.camera_Data;
        float lo = -1000f, hi = 1000f;
        // Bisection: the viewport x must grow with mid. Sixty halvings shrink the 2000-unit range
        // below what a float can resolve, so the loop ends at the closest value it can reach.
        for (var i = 0; i < 60; i++)
        {
            float mid = 0.5f * (lo + hi);
            if (utility.get_view_point(cam, cam.cameraPos + cam.camForward * 20f + cam.camRight * mid).x < vx) lo = mid;
            else hi = mid;
        }
        // The x offset is kept fixed while y is searched.
        float x = lo;
        lo = -1000f;
        hi = 1000f;
        for (var i = 0; i < 60; i++)
        {
            float mid = 0.5f * (lo + hi);
            if (utility.get_view_point(cam, cam.cameraPos + cam.camForward * 20f + cam.camRight * x + cam.camUp * mid).y < vy) lo = mid;
            else hi = mid;
        }
        return cam.cameraPos + cam.camForward * 20f + cam.camRight * x + cam.camUp * lo;
    }

    [Fact]
    public void Among_equal_priorities_the_first_request_is_shown_and_a_higher_priority_beats_order()
    {
        var (rig, arrow) = Arrow();
        using (rig)
        {
            arrow.follow_target(AtViewport(0.3f, 0.5f), arrow_ui_type.normal);
            arrow.follow_target(AtViewport(0.6f, 0.5f), arrow_ui_type.enemy);
            rig.Frame();
            Assert.True(arrow.normal_arrow!.Enabled);
            Assert.False(arrow.enemy_arrow!.Enabled);
            // Precision 0 compares whole pixels, which leaves room for the error of the search.
            Assert.Equal(0.3f * 1280f, arrow.arrow_ui!.localPosition.x, 0);

            arrow.follow_target(AtViewport(0.3f, 0.5f), arrow_ui_type.normal, priority: 0);
            arrow.follow_target(AtViewport(0.6f, 0.5f), arrow_ui_type.enemy, priority: 2);
            rig.Frame();
            Assert.True(arrow.enemy_arrow.Enabled);
            Assert.Equal(0.6f * 1280f, arrow.arrow_ui.localPosition.x, 0);
            // The frame has consumed the requests, the losing one included.
            Assert.Empty(arrow.datas);
        }
    }

    /// <summary>
    /// The area that counts as inside is larger than the box outside targets are pulled to: y 0.89
    /// stays at 0.89, but y 0.91 goes back to 0.8. Each axis is clamped by itself, so (0.02, 0.97)
    /// ends at (0.1, 0.8).
    /// </summary>
    [Theory]
    [InlineData(0.85f, 0.5f, 0.85f, 0.5f, true)]
    [InlineData(0.95f, 0.5f, 0.80f, 0.5f, false)]
    [InlineData(0.5f, 0.05f, 0.5f, 0.1f, false)]
    [InlineData(0.5f, 0.89f, 0.5f, 0.89f, true)]
    [InlineData(0.5f, 0.91f, 0.5f, 0.8f, false)]
    [InlineData(0.02f, 0.97f, 0.1f, 0.8f, false)]
    public void A_target_well_inside_is_pointed_at_and_one_outside_is_clamped_and_turned(float vx, float vy, float ex, float ey, bool inView)
    {
        var (rig, arrow) = Arrow();
        using (rig)
        {
            arrow.follow_target(AtViewport(vx, vy));
            rig.Frame();
            var p = arrow.arrow_ui!.localPosition;
            Assert.Equal(ex * 1280f, p.x, 0);
            Assert.Equal(ey * 720f, p.y, 0);
            Assert.Equal(1f, arrow.cg!.alpha);
            var rotation = arrow.arrow_ui.localRotation;
            if (inView)
            {
                Assert.Equal(quaternion.identity, rotation);
                return;
            }
            // Turned so its up axis runs from the target's place to where the arrow sits, facing the screen.
            var up = math.mul(rotation, new float3(0f, 1f, 0f));
            // For the target at x 0.95 the arrow sits at 1024 and the target at 1216, so away is
            // (-1, 0) and the arrow's up axis points left.
            var away = math.normalize(new float2(p.x - vx * 1280f, p.y - vy * 720f));
            Assert.Equal(1f, math.dot(up.xy, away), 2);
            Assert.Equal(1f, math.mul(rotation, new float3(0f, 0f, 1f)).z, 2);
        }
    }

    [Fact]
    public void No_request_hides_the_arrow()
    {
        var (rig, arrow) = Arrow();
        using (rig)
        {
            arrow.follow_target(AtViewport(0.5f, 0.5f));
            rig.Frame();
            Assert.Equal(1f, arrow.cg!.alpha);
            // No request was queued since the last frame, so this one finds nothing to follow.
            rig.Frame();
            Assert.Equal(0f, arrow.cg.alpha);
        }
    }
}
