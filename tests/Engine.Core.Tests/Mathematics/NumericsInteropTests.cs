/*
 * Checks the conversions to and from System.Numerics by computing the same thing in both libraries
 * and comparing. Vectors and quaternions carry over component by component, and quaternion
 * products keep their operand order. Matrices are transposed on conversion because Numerics
 * multiplies row vectors from the left, so a chain of matrix products reads in reverse order
 * there.
 */
using System.Numerics;
using Engine.Core.Mathematics;

namespace Engine.Core.Tests.Mathematics;

public class NumericsInteropTests
{
    [Fact]
    public void Vectors_convert_component_for_component()
    {
        Vector3 v = new float3(1f, 2f, 3f);
        Assert.Equal(new Vector3(1f, 2f, 3f), v);
        float4 w = new Vector4(1f, 2f, 3f, 4f);
        Assert.Equal(new float4(1f, 2f, 3f, 4f), w);
        float2 u = new Vector2(5f, 6f);
        Assert.Equal(new float2(5f, 6f), u);
    }

    [Fact]
    public void Quaternions_share_layout_product_and_rotation()
    {
        var a = quaternion.EulerZXY(0.3f, 1.1f, -0.6f);
        var b = quaternion.AxisAngle(math.normalize(new float3(1f, -2f, 0.5f)), 2f);
        Quaternion na = a;
        Assert.Equal(new Quaternion(a.value.x, a.value.y, a.value.z, a.value.w), na);
        // Same operand order in both libraries, unlike the matrix products further down.
        MathAssert.Near(math.mul(a, b), (quaternion)Quaternion.Multiply(a, b));
        var p = new float3(1f, 2f, 3f);
        MathAssert.Near(math.rotate(a, p), Vector3.Transform(p, na));
        MathAssert.Near(b, (quaternion)Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, -2f, 0.5f)), 2f));
    }

    [Fact]
    public void Matrix4x4_holds_the_transpose_so_transforms_agree()
    {
        var m = float4x4.TRS(new float3(4f, 5f, 6f), quaternion.EulerXYZ(0.1f, 0.2f, 0.3f), new float3(1f, 2f, 3f));
        var n = (Matrix4x4)m;

        // Row-vector convention: translation in the fourth row, and element (row i, column j) swapped.
        Assert.Equal(new Vector3(4f, 5f, 6f), n.Translation);
        // Numerics names are one-based row then column, so M12 is row 1, column 2, while c0.y is
        // column 0, row 1 counted from zero. Equal values therefore mean transposed storage.
        Assert.Equal(m.c0.y, n.M12);
        Assert.Equal(m.c1.x, n.M21);
        Assert.Equal(m.c3.w, n.M44);

        var p = new float3(-1f, 0.5f, 2f);
        MathAssert.Near(math.transform(m, p), Vector3.Transform(p, n));
        // TransformNormal skips the translation, as math.rotate does for a matrix.
        MathAssert.Near(math.rotate(m, p), Vector3.TransformNormal(p, n));
        // Exact equality holds because converting back only moves elements and does no arithmetic.
        Assert.Equal(m, (float4x4)n);
    }

    [Fact]
    public void Numerics_builders_map_onto_ours()
    {
        var q = quaternion.EulerYXZ(0.4f, -0.2f, 1f);
        var t = new float3(1f, -2f, 3f);
        MathAssert.Near(float4x4.Translate(t), (float4x4)Matrix4x4.CreateTranslation(t));
        // The quaternion converts implicitly in the call, so this covers the quaternion and matrix
        // conversions together.
        MathAssert.Near(new float4x4(q, float3.zero), (float4x4)Matrix4x4.CreateFromQuaternion(q));
        // Row vectors compose left to right: S·R·T there is T·R·S here.
        var numerics = Matrix4x4.CreateScale(2f, 3f, 4f) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(t);
        MathAssert.Near(float4x4.TRS(t, q, new float3(2f, 3f, 4f)), (float4x4)numerics);
    }
}
