/*
 * Checks the motion and circle collisions of 2D bodies that live on UI rectangles. Body builds a
 * rectangle with a rigid body and, if asked, a circle collider. The tests run a frame first, and
 * those about motion then call Physics.Step themselves with a chosen time, so the expected numbers
 * can be exact. Positions are read from the rectangle's localPosition, which the step moves.
 */
using Engine.Core.Mathematics;
using Engine.Scenes;

namespace Engine.UI.Tests.Physics2D;

[Collection(UICollection.Name)]
public sealed class UIPhysics2DTests
{
    /// <summary>
    /// A negative radius, the default, means no collider; zero would still add one. The pivot is
    /// centred, so x and y name the middle of the body.
    /// </summary>
    private static Rigidbody2D Body(SceneObject parent, string name, float x, float y, float radius = -1f)
    {
        var rt = UIRig.Rect(parent, name, x, y, 10, 10);
        rt.pivot = new float2(0.5f);
        var body = rt.SceneObject.AddComponent<Rigidbody2D>();
        if (radius >= 0f) rt.SceneObject.AddComponent<CircleCollider2D>().radius = radius;
        return body;
    }

    [Fact]
    public void A_force_accelerates_the_body_for_one_step_and_drag_slows_it()
    {
        using var rig = new UIRig();
        var canvas = rig.Canvas();
        var body = Body(canvas.SceneObject, "marker", 100, 100);
        rig.Frame();
        var start = body.rectTransform.localPosition.xy;

        body.AddForce(new float2(20f, 0f));
        body.AddForce(new float2(0f, -10f));
        rig.Context.Physics.Step(0.1f);
        // The forces add up to (20, -10), which over 0.1 s gives (2, -1). The position then moves
        // by the new velocity, 2 × 0.1 = 0.2; with the old one the body would not have moved.
        Assert.Equal(new float2(2f, -1f), body.velocity);
        Assert.Equal(start + new float2(0.2f, -0.1f), body.rectTransform.localPosition.xy, new Float2Comparer(1e-4f));

        // The force was used up; drag 10 at 0.1 s halves the speed each step.
        body.linearDrag = 10f;
        // The half fits 1 / (1 + 10 × 0.1); a factor of 1 - 10 × 0.1 would have stopped the body.
        rig.Context.Physics.Step(0.1f);
        Assert.Equal(new float2(1f, -0.5f), body.velocity, new Float2Comparer(1e-5f));
    }

    [Theory]
    [InlineData(float.PositiveInfinity, 0.1f, 0f)]   // an endless drag stops the body
    [InlineData(float.PositiveInfinity, 0f, 3f)]     // a step of no time changes nothing, not even to NaN
    [InlineData(float.NaN, 0.1f, 3f)]                // a drag that is not a number counts as none
    [InlineData(-5f, 0.1f, 3f)]
    public void Drag_that_is_not_usable_never_turns_the_position_into_nan(float drag, float dt, float speedAfter)
    {
        using var rig = new UIRig();
        var body = Body(rig.Canvas().SceneObject, "marker", 50, 50);
        rig.Frame();
        body.velocity = new float2(3f, 0f);
        body.linearDrag = drag;
        // The NaN must be kept out of the velocity, or the speed and position checks would fail.
        body.AddForce(new float2(float.NaN, 1f));
        rig.Context.Physics.Step(dt);
        Assert.Equal(speedAfter, body.velocity.x, 4);
        Assert.True(float.IsFinite(body.rectTransform.localPosition.x) && float.IsFinite(body.rectTransform.localPosition.y));
    }

    [Fact]
    public void Overlapping_circles_of_one_area_part_until_they_touch_and_stop_closing_in()
    {
        using var rig = new UIRig();
        var canvas = rig.Canvas();
        var area = UIRig.Rect(canvas.SceneObject, "area", 0, 0, 1280, 720).SceneObject;
        var a = Body(area, "a", 100, 100, radius: 10);
        var b = Body(area, "b", 110, 100, radius: 10);
        b.rectTransform.localScale = new float3(1.5f, 1.5f, 1f);
        a.velocity = new float2(5f, 0f);
        rig.Frame();

        // The step is so short that a speed of 5 covers only 0.0005, so the gap grows from 10 to
        // 25 through separation alone.
        rig.Context.Physics.Step(1e-4f);
        var gap = b.rectTransform.localPosition.x - a.rectTransform.localPosition.x;
        Assert.Equal(25f, gap, 2);     // 10 + 10 × 1.5
        // Equal speeds mean the circles no longer close in, and the sum shows that the original 5
        // was shared out, 2.5 each.
        Assert.Equal(a.velocity.x, b.velocity.x, 4);
        Assert.Equal(5f, a.velocity.x + b.velocity.x, 4);
    }

    [Fact]
    public void Circles_collide_only_when_both_colliders_are_on_and_share_a_parent()
    {
        using var rig = new UIRig();
        var canvas = rig.Canvas();
        var left = UIRig.Rect(canvas.SceneObject, "left", 0, 0, 640, 720).SceneObject;
        var right = UIRig.Rect(canvas.SceneObject, "right", 0, 0, 640, 720).SceneObject;
        var a = Body(left, "a", 100, 100, radius: 10);
        var b = Body(left, "b", 105, 100, radius: 10);
        // Lies exactly on a, as both parents cover the same area, so only the different parent
        // stops the two from colliding.
        var c = Body(right, "c", 100, 100, radius: 10);
        b.GetComponent<CircleCollider2D>()!.Enabled = false;
        rig.Frame();

        rig.Context.Physics.Step(0.01f);
        Assert.Equal(100f, a.rectTransform.localPosition.x, 4);
        Assert.Equal(105f, b.rectTransform.localPosition.x, 4);
        Assert.Equal(100f, c.rectTransform.localPosition.x, 4);

        b.GetComponent<CircleCollider2D>()!.Enabled = true;
        rig.Context.Physics.Step(0.01f);
        Assert.Equal(20f, b.rectTransform.localPosition.x - a.rectTransform.localPosition.x, 3);
    }

    [Fact]
    public void A_disabled_or_destroyed_body_leaves_the_step()
    {
        using var rig = new UIRig();
        var body = Body(rig.Canvas().SceneObject, "marker", 50, 50);
        rig.Frame();
        Assert.Equal(1, rig.Context.Physics.BodyCount);
        body.Enabled = false;
        // Read without a frame or step in between, so the body must leave the count at once.
        Assert.Equal(0, rig.Context.Physics.BodyCount);
        body.Enabled = true;
        SceneObject.Destroy(body.SceneObject);
        Assert.Equal(0, rig.Context.Physics.BodyCount);
    }

    private sealed class Float2Comparer(float tolerance) : IEqualityComparer<float2>
    {
        public bool Equals(float2 a, float2 b) => MathF.Abs(a.x - b.x) <= tolerance && MathF.Abs(a.y - b.y) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and so need the same hash code, which only a
        /// constant can promise.
        /// </summary>
        public int GetHashCode(float2 v) => 0;
    }
}
