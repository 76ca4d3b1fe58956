/*
 * Checks how a MixingCamera blends the states of its weighted virtual cameras, and what it does
 * when there is nothing to blend. Each test adds children, sets their weights by index, and reads
 * the result through TryEvaluate, or through ApplyTo where a real camera should take it over.
 * Child builds cameras at fixed places, while Target gives one something movable to follow or aim
 * at.
 */
using Engine.Core.Mathematics;
using static Engine.Rendering.Tests.Cameras.CameraTests;

namespace Engine.Rendering.Tests.Cameras;

public class MixingCameraTests
{
    private sealed class Target(float3 position) : ICameraTarget
    {
        public float3 Position { get; set; } = position;
        public quaternion Rotation { get; set; } = quaternion.identity;
    }

    /// <summary>
    /// The orthographic size and far plane are derived from the field of view, so one number shows
    /// which child each lens value came from: 20 gives a size of 2 and a far plane of 200.
    /// </summary>
    private static VirtualCamera Child(float3 position, float yawDegrees = 0f, float fov = 60f, bool orthographic = false) => new()
    {
        Position = position,
        Rotation = quaternion.RotateY(yawDegrees * math.TORADIANS),
        Lens = new Lens { FieldOfView = fov, OrthographicSize = fov / 10f, NearClipPlane = 0.5f, FarClipPlane = fov * 10f, Orthographic = orthographic },
    };

    /// <summary>
    /// Zero, negative, NaN and negative zero weights all count as no weight.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, -0f)]
    public void With_no_weight_the_blend_gives_nothing_and_the_camera_stays(float first, float second)
    {
        var rig = new MixingCamera();
        rig.AddChild(Child(new float3(1, 2, 3)));
        rig.AddChild(Child(new float3(4, 5, 6)));
        rig.SetWeight(0, first);
        rig.SetWeight(1, second);
        var camera = new Camera { Position = new float3(9, 9, 9), FieldOfView = 33f };

        Assert.False(rig.TryEvaluate(out _));
        Assert.False(rig.ApplyTo(camera));
        Assert.Equal(new float3(9, 9, 9), camera.Position);
        Assert.Equal(33f, camera.FieldOfView);
    }

    [Fact]
    public void One_weighted_child_is_copied_whatever_its_weight()
    {
        // Child 0 is never given a weight and so adds nothing. The weight 0.3 is divided by the
        // total, also 0.3, which is why the field of view comes out as 20 and not 6.
        var rig = new MixingCamera();
        rig.AddChild(Child(new float3(-5, 1, 0), fov: 80f));
        rig.AddChild(Child(new float3(7, 3, 2), yawDegrees: 40f, fov: 20f, orthographic: true));
        rig.SetWeight(1, 0.3f);
        var camera = new Camera();

        Assert.True(rig.ApplyTo(camera));
        AssertClose(new float3(7, 3, 2), camera.Position);
        AssertClose(quaternion.RotateY(40f * math.TORADIANS).value, camera.Rotation.value);
        Assert.True(camera.Orthographic);
        Assert.Equal(20f, camera.FieldOfView, 4);
        Assert.Equal(2f, camera.OrthographicSize, 4);
        Assert.Equal(200f, camera.FarClipPlane, 3);
    }

    [Fact]
    public void Eight_children_blend_by_relative_weight_and_a_ninth_is_refused()
    {
        var rig = new MixingCamera();
        for (var i = 0; i < MixingCamera.MaxChildren; i++)
        {
            // Around a circle of radius 10 at height i; the fields of view 10, 20, ... 80.
            var angle = i * MathF.PI / 4;
            Assert.True(rig.AddChild(Child(new float3(10 * MathF.Cos(angle), i, 10 * MathF.Sin(angle)), fov: 10f * (i + 1), orthographic: i == 5)));
            rig.SetWeight(i, 2f);
        }
        Assert.False(rig.AddChild(Child(float3.zero)));
        Assert.Equal(MixingCamera.MaxChildren, rig.ChildCount);

        Assert.True(rig.TryEvaluate(out var even));
        // The points on the circle cancel in x and z, leaving the mean height (0 + ... + 7) / 8 =
        // 3.5. The fields of view average 360 / 8 = 45.
        AssertClose(new float3(0, 3.5f, 0), even.Position);
        Assert.Equal(45f, even.Lens.FieldOfView, 3);
        Assert.False(even.Lens.Orthographic); // equal weights: the first child's mode

        // Child 5 at three times the others' weight: 3/10 of the blend, and the heaviest, so orthographic.
        rig.SetWeight(5, 6f);
        Assert.True(rig.TryEvaluate(out var heavy));
        // The weights now total 7 × 2 + 6 = 20, so this is 30 + 18 = 48.
        var expectedFov = (10f + 20 + 30 + 40 + 50 + 70 + 80) * 2f / 20f + 60f * 6f / 20f;
        Assert.Equal(expectedFov, heavy.Lens.FieldOfView, 3);
        Assert.True(heavy.Lens.Orthographic);
    }

    [Fact]
    public void Rotations_blend_to_the_middle_even_when_one_is_stored_with_the_opposite_sign()
    {
        var rig = new MixingCamera();
        var left = Child(float3.zero, yawDegrees: -30f);
        var right = Child(float3.zero, yawDegrees: 30f);
        // −q is the same turn as q; a plain weighted sum would cancel the two.
        right.Rotation = new quaternion(-right.Rotation.value);
        rig.AddChild(left);
        rig.AddChild(right);
        rig.SetWeight(0, 1f);
        rig.SetWeight(1, 1f);

        Assert.True(rig.TryEvaluate(out var state));
        // The forward direction is compared because q and −q, equally valid results, give the same
        // one.
        AssertClose(new float3(0, 0, 1), math.forward(state.Rotation));
    }

    [Fact]
    public void Children_follow_and_aim_at_their_targets()
    {
        var body = new Target(new float3(10, 0, 10));
        var aim = new Target(new float3(10, 0, 20));
        // The child aims from where following puts it: from (10, 10, 10) to (10, 0, 20) is (0,
        // −10, 10).
        var child = new VirtualCamera { Follow = body, FollowOffset = new float3(0, 10, 0), LookAt = aim };
        var rig = new MixingCamera();
        rig.AddChild(child);
        rig.SetWeight(0, 1f);

        Assert.True(rig.TryEvaluate(out var state));
        AssertClose(new float3(10, 10, 10), state.Position);
        AssertClose(math.normalize(new float3(0, -10, 10)), math.forward(state.Rotation));

        // An offset in the target's own axes turns with the target.
        child.OffsetInTargetSpace = true;
        child.FollowOffset = new float3(0, 0, -5);
        // A quarter turn about y takes +z to +x, so the offset of −5 along z becomes −5 along x,
        // and 10 − 5 = 5. The next evaluation reads the target afresh, with no update call
        // between.
        body.Rotation = quaternion.RotateY(MathF.PI / 2);
        Assert.True(rig.TryEvaluate(out state));
        AssertClose(new float3(5, 0, 10), state.Position);
    }

    [Fact]
    public void Weights_of_missing_children_are_refused_without_harm()
    {
        var rig = new MixingCamera();
        rig.AddChild(Child(float3.zero));
        // Only index 0 exists. Setting weight 3 must neither throw nor be remembered, and child 0
        // stays without weight, so there is still no blend.
        rig.SetWeight(3, 1f);
        Assert.Equal(0f, rig.GetWeight(3));
        Assert.False(rig.TryEvaluate(out _));
    }
}
