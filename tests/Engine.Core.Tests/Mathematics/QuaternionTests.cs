/*
 * Fixes the rotation conventions: direction of positive turns, multiplication order, and the axes
 * that right, up and forward return. It goes on to inverses, fallbacks, blending and conversion to
 * and from matrices. A quaternion and its negation are the same rotation, so tests that care about
 * the stored sign use MathAssert.Near and those that care about the rotation use SameRotation.
 * Several blends are repeated with a negated target to show that the result does not depend on
 * that sign.
 */
using Engine.Core.Mathematics;

namespace Engine.Core.Tests.Mathematics;

public class QuaternionTests
{
    private const float Quarter = math.PIHALF;

    [Theory]
    // Left-handed, x right / y up / z forward: each positive quarter turn sends one axis to the next in the cycle.
    [InlineData(0, 0f, 1f, 0f, 0f, 0f, 1f)] // about x: up -> forward
    [InlineData(1, 0f, 0f, 1f, 1f, 0f, 0f)] // about y: forward -> right
    [InlineData(2, 1f, 0f, 0f, 0f, 1f, 0f)] // about z: right -> up
    public void Positive_quarter_turns_follow_the_axis_cycle(int axis, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        // Axis 2 is handled by the default arm, so another index would silently test z.
        var q = axis switch { 0 => quaternion.RotateX(Quarter), 1 => quaternion.RotateY(Quarter), _ => quaternion.RotateZ(Quarter) };
        var unitAxis = new float3(axis == 0 ? 1f : 0f, axis == 1 ? 1f : 0f, axis == 2 ? 1f : 0f);
        MathAssert.Near(new float3(ex, ey, ez), math.rotate(q, new float3(vx, vy, vz)));
        // Compared component by component, so the two factories must agree in sign as well as in
        // rotation.
        MathAssert.Near(q, quaternion.AxisAngle(unitAxis, Quarter));
    }

    [Fact]
    public void Mul_applies_the_right_operand_first()
    {
        var yaw = quaternion.RotateY(Quarter);
        var pitch = quaternion.RotateX(Quarter);
        var v = new float3(0.3f, -0.7f, 1.1f);
        MathAssert.Near(math.rotate(yaw, math.rotate(pitch, v)), math.mul(math.mul(yaw, pitch), v));
        // Pitch first (forward -> down), yaw leaves down alone; the other order yaws forward to right first.
        MathAssert.Near(new float3(0f, -1f, 0f), math.forward(math.mul(yaw, pitch)));
        // Yaw turns forward to right, which lies on the pitch axis and so stays put.
        MathAssert.Near(new float3(1f, 0f, 0f), math.forward(math.mul(pitch, yaw)));
    }

    [Fact]
    public void Mul_matches_the_rotation_matrix_product()
    {
        var a = quaternion.AxisAngle(math.normalize(new float3(1f, 2f, 3f)), 0.7f);
        var b = quaternion.AxisAngle(math.normalize(new float3(-2f, 0.5f, 1f)), -1.9f);
        // Ties both product orders together: composing quaternions and then converting must equal
        // converting and then multiplying.
        MathAssert.Near(math.mul(new float3x3(a), new float3x3(b)), new float3x3(math.mul(a, b)));
    }

    [Fact]
    public void Axis_helpers_return_the_rotated_basis()
    {
        var q = quaternion.EulerZXY(0.4f, 1.2f, -0.3f);
        var m = new float3x3(q);
        // Matrix columns are the images of x, y and z, so they must match the helper for the same
        // axis.
        MathAssert.Near(m.c0, math.right(q));
        MathAssert.Near(m.c1, math.up(q));
        MathAssert.Near(m.c2, math.forward(q));
        MathAssert.Near(math.rotate(q, new float3(0f, 0f, 1f)), math.forward(q));
    }

    [Fact]
    public void Inverse_divides_the_conjugate_by_the_squared_norm()
    {
        var q = new quaternion(1f, 2f, -2f, 4f); // dot(q, q) = 25, deliberately not unit
        MathAssert.Near(new quaternion(-1f / 25f, -2f / 25f, 2f / 25f, 4f / 25f), math.inverse(q));
        Assert.Equal(new quaternion(-1f, -2f, 2f, 4f), math.conjugate(q));
        // With the bare conjugate this product would be 25 times identity; dividing by the squared
        // norm is what brings it to 1.
        MathAssert.Near(quaternion.identity, math.mul(q, math.inverse(q)));
        MathAssert.Near(quaternion.identity, math.mul(math.inverse(q), q));
    }

    [Fact]
    public void Inverse_of_a_unit_rotation_undoes_it()
    {
        var q = quaternion.EulerXYZ(0.3f, -1.1f, 2.0f);
        var v = new float3(1f, 2f, 3f);
        MathAssert.Near(v, math.rotate(math.inverse(q), math.rotate(q, v)));
        // For unit length the squared norm is 1, so the division changes nothing beyond rounding.
        MathAssert.Near(math.conjugate(q), math.inverse(q));
    }

    [Fact]
    public void Normalizesafe_falls_back_to_identity()
    {
        Assert.Equal(quaternion.identity, math.normalizesafe(new quaternion(0f, 0f, 0f, 0f)));
        // The squares sum to about 2e-40, below the smallest normal float, so this counts as zero
        // although its components are not.
        Assert.Equal(quaternion.identity, math.normalizesafe(new quaternion(1e-20f, 0f, 0f, 1e-20f)));
        var fallback = quaternion.RotateY(1f);
        Assert.Equal(fallback, math.normalizesafe(default, fallback));
        MathAssert.Near(new quaternion(0f, 0.6f, 0f, 0.8f), math.normalizesafe(new quaternion(0f, 3f, 0f, 4f)));
        MathAssert.Near(new quaternion(0f, 0.6f, 0f, 0.8f), math.normalize(new quaternion(0f, 3f, 0f, 4f)));
    }

    [Fact]
    public void Nlerp_negates_the_target_when_it_lies_in_the_other_hemisphere()
    {
        var a = quaternion.identity;
        var b = quaternion.RotateY(Quarter);
        var negatedB = new quaternion(-b.value);

        // Same rotation either way, and the halfway point is a 45° turn, not a 135° one through the long way.
        var expected = quaternion.RotateY(Quarter / 2f);
        MathAssert.Near(expected, math.nlerp(a, b, 0.5f));
        MathAssert.Near(expected, math.nlerp(a, negatedB, 0.5f));
        // Near rather than SameRotation, because the sign of the result is the point here.
        MathAssert.Near(b, math.nlerp(a, negatedB, 1f)); // -b is flipped back to a's side of the sphere
        MathAssert.Near(a, math.nlerp(a, negatedB, 0f));
        // A straight blend between two unit quaternions falls inside the unit sphere, so the
        // result has to be scaled back to length 1.
        MathAssert.Near(1f, math.length(math.nlerp(a, b, 0.3f)));
    }

    [Fact]
    public void Nlerp_of_opposite_signs_without_the_flip_would_pass_through_zero()
    {
        // q and -q are the same rotation: a blend must stay put, not collapse to the zero quaternion.
        var q = quaternion.EulerZXY(0.5f, 1f, 1.5f);
        // A plain average would be 0.5q - 0.5q = 0, which has no direction to normalise.
        MathAssert.SameRotation(q, math.nlerp(q, new quaternion(-q.value), 0.5f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Slerp_moves_at_constant_angular_speed(float t)
    {
        var a = quaternion.RotateY(0.2f);
        var b = quaternion.RotateY(2.2f);
        // The span is 2 rad, so t = 0.25 must give exactly 0.5 rad of turn. A normalised linear
        // blend would reach only about 0.47 rad, outside the tolerance.
        MathAssert.SameRotation(quaternion.RotateY(0.2f + 2f * t), math.slerp(a, b, t));
        // The negated target has a negative dot product with a; the blend must still take the 2
        // rad path and not the long way round.
        MathAssert.SameRotation(quaternion.RotateY(0.2f + 2f * t), math.slerp(a, new quaternion(-b.value), t));
    }

    [Fact]
    public void Slerp_of_nearly_equal_rotations_stays_finite_and_unit()
    {
        var a = quaternion.RotateZ(1f);
        // The quaternions are 0.00005 rad apart, so their dot product rounds to about 1 in float.
        // Dividing by the sine of that angle could then mean 0/0.
        var b = quaternion.RotateZ(1.0001f);
        var r = math.slerp(a, b, 0.5f);
        MathAssert.Near(1f, math.length(r));
        MathAssert.SameRotation(quaternion.RotateZ(1.00005f), r);
    }

    [Fact]
    public void Angle_between_rotations()
    {
        // Wider tolerance, since recovering an angle from a dot product near 1 magnifies rounding.
        MathAssert.Near(0.5f, math.angle(quaternion.RotateX(0.25f), quaternion.RotateX(0.75f)), 1e-3f);
        // A w of -1 is identity with the other sign, so the angle must be 0 and not a full turn.
        MathAssert.Near(0f, math.angle(quaternion.identity, new quaternion(0f, 0f, 0f, -1f)));
    }

    /// <summary>
    /// The trace is 1 + 2cos(angle), about -0.98 for 3 rad. Then w is close to zero and a poor
    /// divisor, so the cases make x, y and z the largest component in turn.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.2f, 0.1f)]
    [InlineData(3.0f, 0f, 0f)] // trace negative, x largest
    [InlineData(0f, 3.0f, 0f)] // y largest
    [InlineData(0f, 0f, 3.1f)] // z largest
    [InlineData(1.5f, -2.9f, 2.5f)]
    public void Matrix_round_trip_keeps_the_rotation(float x, float y, float z)
    {
        var q = quaternion.EulerZXY(x, y, z);
        var m = new float3x3(q);
        MathAssert.SameRotation(q, new quaternion(m));
        // The translation must not leak into the rotation read from the upper 3x3 part.
        MathAssert.SameRotation(q, new quaternion(new float4x4(q, new float3(5f, 6f, 7f))));
        MathAssert.Near(math.rotate(q, new float3(1f, 2f, 3f)), math.mul(m, new float3(1f, 2f, 3f)));
    }
}
