/*
 * Pins the matrix conventions: constructor arguments are read row by row, storage is by column,
 * and vectors multiply from the right. Products, TRS composition, inverses, transposes and the
 * constructors from rotations are then checked against hand sums, against each other or against
 * identity. The tests share one read-only matrix, General, whose last row is not 0, 0, 0, 1, so
 * code that assumes an affine matrix gives wrong results on it. Exact equality is used where
 * values should be copied or computed identically, and MathAssert where rounding is expected.
 */
using System.Runtime.CompilerServices;
using Engine.Core.Mathematics;

namespace Engine.Core.Tests.Mathematics;

public class MatrixTests
{
    /// <summary>
    /// Written as rows, so the last line is the projective row and c3 is (3, -2, 4, 1).
    /// </summary>
    private static readonly float4x4 General = new(
        2f, 0.5f, -1f, 3f,
        0f, 1.5f, 0.25f, -2f,
        1f, -0.5f, 3f, 4f,
        0.1f, 0.2f, -0.3f, 1f);

    [Fact]
    public void Row_major_constructor_arguments_land_in_columns()
    {
        var m = new float4x4(
            0f, 1f, 2f, 3f,
            4f, 5f, 6f, 7f,
            8f, 9f, 10f, 11f,
            12f, 13f, 14f, 15f);
        // The first column collects the first argument of each row: 0, 4, 8, 12.
        Assert.Equal(new float4(0f, 4f, 8f, 12f), m.c0);
        Assert.Equal(new float4(3f, 7f, 11f, 15f), m.c3);
        Assert.Equal(m.c2, m[2]);

        var r = new float3x3(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f, 8f);
        Assert.Equal(new float3(1f, 4f, 7f), r.c1);
    }

    [Fact]
    public void Memory_is_column_after_column_with_translation_in_elements_12_to_14()
    {
        var m = float4x4.Translate(new float3(7f, 8f, 9f));
        // Reinterprets the struct's bytes without conversion, so the test sees the real field
        // order that a raw copy would carry.
        var floats = System.Runtime.InteropServices.MemoryMarshal.Cast<float4x4, float>(new[] { m });
        Assert.Equal([7f, 8f, 9f, 1f], floats[12..16].ToArray());
        Assert.Equal(new float3(7f, 8f, 9f), m.c3.xyz);
        // Sixteen floats of 4 bytes leave no room for padding.
        Assert.Equal(64, Unsafe.SizeOf<float4x4>());
    }

    [Fact]
    public void Matrix_times_vector_is_the_column_combination()
    {
        var v = new float4(1f, -2f, 0.5f, 3f);
        // Spelled out by columns so the check does not lean on the multiplication it tests.
        var expected = General.c0 * v.x + General.c1 * v.y + General.c2 * v.z + General.c3 * v.w;
        MathAssert.Near(expected, General * v);
        MathAssert.Near(expected, math.mul(General, v));
        // Row 0 · v, computed by hand from the constructor's first row.
        MathAssert.Near(2f * 1f + 0.5f * -2f + -1f * 0.5f + 3f * 3f, math.mul(General, v).x);

        var r = new float3x3(new quaternion(0.1f, 0.2f, 0.3f, 0.927362f));
        var u = new float3(1f, 2f, 3f);
        MathAssert.Near(r.c0 * u.x + r.c1 * u.y + r.c2 * u.z, r * u);
    }

    [Fact]
    public void Mul_is_a_times_b_so_b_applies_first()
    {
        var a = float4x4.Translate(new float3(10f, 0f, 0f));
        var b = float4x4.Scale(2f);
        var p = new float3(1f, 1f, 1f);
        // Scaling gives (2, 2, 2), then the move adds 10 to x. In the other order the offset is
        // doubled as well: (1 + 10) * 2 = 22.
        MathAssert.Near(new float3(12f, 2f, 2f), math.transform(math.mul(a, b), p)); // scale, then move
        MathAssert.Near(new float3(22f, 2f, 2f), math.transform(math.mul(b, a), p)); // move, then scale
        MathAssert.Near(math.transform(a, math.transform(b, p)), math.transform(math.mul(a, b), p));

        // Element check against the textbook sum for a general pair.
        var c = math.mul(General, math.transpose(General));
        // Rows 1 and 2, counted from zero. Element (row 1, column 2) of M times its transpose is
        // their dot product: 0 - 0.75 + 0.75 - 8 = -8, read below as c2.y.
        var row1 = new float4(General.c0.y, General.c1.y, General.c2.y, General.c3.y);
        var row2 = new float4(General.c0.z, General.c1.z, General.c2.z, General.c3.z);
        MathAssert.Near(math.dot(row1, row2), c.c2.y);
    }

    [Fact]
    public void Trs_scales_then_rotates_then_translates()
    {
        var t = new float3(1f, 2f, 3f);
        var r = quaternion.EulerZXY(0.3f, -0.8f, 1.2f);
        // Non-uniform on purpose: a uniform scale commutes with rotation and would hide a swapped
        // order.
        var s = new float3(2f, 0.5f, 3f);
        var m = float4x4.TRS(t, r, s);
        var p = new float3(-1f, 4f, 0.5f);
        MathAssert.Near(t + math.rotate(r, s * p), math.transform(m, p));
        MathAssert.Near(math.rotate(r, s * p), math.rotate(m, p)); // directions ignore translation
        MathAssert.Near(math.mul(float4x4.Translate(t), math.mul(float4x4.Rotate(r), float4x4.Scale(s))), m);
        MathAssert.Near(float4x4.TRS(t, r, new float3(2f)), float4x4.TRS(t, r, 2f));
        Assert.Equal(t, m.c3.xyz);
    }

    [Fact]
    public void Trs_inverse_round_trips()
    {
        var m = float4x4.TRS(new float3(5f, -3f, 2f), quaternion.EulerXYZ(0.7f, 0.2f, -1.4f), new float3(2f, 3f, 0.5f));
        var inv = math.inverse(m);
        // Both orders are checked, so the result must work as a right and as a left inverse.
        MathAssert.Near(float4x4.identity, math.mul(m, inv));
        MathAssert.Near(float4x4.identity, math.mul(inv, m));
        var p = new float3(0.5f, 7f, -2f);
        // Looser than the default because the round trip passes through larger intermediate
        // coordinates, which carry larger rounding errors.
        MathAssert.Near(p, math.transform(inv, math.transform(m, p)), 1e-4f);
    }

    [Fact]
    public void General_inverse_handles_projective_rows()
    {
        MathAssert.Near(float4x4.identity, math.mul(General, math.inverse(General)), 1e-4f);
    }

    [Fact]
    public void Singular_inverse_is_nan()
    {
        // The determinant is 0. In the cofactor formula column 0 becomes 0/0, which is NaN, while
        // c1.y would be 1/0, an infinity; hence the check on c0.
        Assert.True(math.all(math.isnan(math.inverse(float4x4.Scale(1f, 0f, 1f)).c0)));
    }

    [Fact]
    public void Fastinverse_matches_inverse_for_rigid_transforms()
    {
        // Rotation and translation without scale, so the inverse of the 3x3 part is simply its
        // transpose.
        var m = new float4x4(quaternion.EulerZXY(1f, 2f, 3f), new float3(4f, -5f, 6f));
        MathAssert.Near(math.inverse(m), math.fastinverse(m));
        MathAssert.Near(float4x4.identity, math.mul(m, math.fastinverse(m)));
    }

    [Fact]
    public void Transpose_swaps_rows_and_columns()
    {
        var t = math.transpose(General);
        // The first column of the transpose must be the first row of General, collected here
        // across its columns.
        Assert.Equal(new float4(General.c0.x, General.c1.x, General.c2.x, General.c3.x), t.c0);
        Assert.Equal(new float4(General.c0.w, General.c1.w, General.c2.w, General.c3.w), t.c3);
        var r = new float3x3(1f, 2f, 3f, 4f, 5f, 6f, 7f, 8f, 9f);
        Assert.Equal(new float3x3(1f, 4f, 7f, 2f, 5f, 8f, 3f, 6f, 9f), math.transpose(r));
    }

    [Fact]
    public void Float3x3_inverse_and_mul()
    {
        var m = new float3x3(2f, 1f, 0f, -1f, 3f, 1f, 0.5f, 0f, 4f);
        MathAssert.Near(float3x3.identity, math.mul(m, math.inverse(m)));
        MathAssert.Near(float3x3.identity, math.mul(math.inverse(m), m));
        // Expansion along the first row: 2 * (3*4 - 1*0) - 1 * (-1*4 - 1*0.5) + 0 = 24 + 4.5 =
        // 28.5.
        MathAssert.Near(2f * 12f - 1f * -4.5f + 0f, math.determinant(m));
        var rotation = new float3x3(quaternion.EulerXYZ(0.2f, 0.4f, 0.6f));
        MathAssert.Near(math.transpose(rotation), math.inverse(rotation));
    }

    [Fact]
    public void Rotation_and_translation_constructors_agree()
    {
        var q = quaternion.AxisAngle(math.normalize(new float3(1f, 1f, 0f)), 0.9f);
        var t = new float3(1f, 2f, 3f);
        var fromQuaternion = new float4x4(q, t);
        var fromMatrix = new float4x4(new float3x3(q), t);
        // Exact equality: both constructors must produce the same floats, not merely close ones.
        Assert.Equal(fromQuaternion, fromMatrix);
        Assert.Equal(new float4(t, 1f), fromQuaternion.c3);
        // Rotation columns end in w = 0 and the translation column in w = 1, which is what lets
        // directions ignore translation.
        Assert.Equal(new float4(new float3x3(q).c1, 0f), fromQuaternion.c1);
        Assert.Equal(new float3x3(q), new float3x3(fromQuaternion));
    }
}
