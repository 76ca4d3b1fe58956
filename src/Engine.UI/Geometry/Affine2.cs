using Engine.Core.Mathematics;

namespace Engine.UI;

/// <summary>
/// A 2D affine map p → c0·p.x + c1·p.y + t: how a rectangle's local space lands on the screen. Rotations out of the
/// screen plane are flattened (an orthographic view), which is all a screen-space interface needs.
/// </summary>
public readonly struct Affine2
{
    public readonly float2 c0;
    public readonly float2 c1;
    public readonly float2 t;

    public Affine2(float2 c0, float2 c1, float2 t)
    {
        this.c0 = c0;
        this.c1 = c1;
        this.t = t;
    }

    public static Affine2 Identity => new(new float2(1f, 0f), new float2(0f, 1f), float2.zero);

    /// <summary>Scale, then rotate, then translate: the local pose of a rectangle in its parent.</summary>
    public static Affine2 FromPose(float2 translation, quaternion rotation, float3 scale)
    {
        var m = new float3x3(rotation);
        return new Affine2(m.c0.xy * scale.x, m.c1.xy * scale.y, translation);
    }

    public float2 Transform(float2 p) => c0 * p.x + c1 * p.y + t;

    public float2 TransformVector(float2 v) => c0 * v.x + c1 * v.y;

    /// <summary>This map after <paramref name="inner"/>: (this ∘ inner)(p) = this(inner(p)).</summary>
    public Affine2 Mul(in Affine2 inner) =>
        new(TransformVector(inner.c0), TransformVector(inner.c1), Transform(inner.t));

    /// <summary>False when the map squashes the plane to a line (a zero scale): no inverse exists.</summary>
    public bool TryInvert(out Affine2 inverse)
    {
        float det = c0.x * c1.y - c1.x * c0.y;
        if (MathF.Abs(det) < 1e-12f || !float.IsFinite(det))
        {
            inverse = default;
            return false;
        }
        float inv = 1f / det;
        var i0 = new float2(c1.y * inv, -c0.y * inv);
        var i1 = new float2(-c1.x * inv, c0.x * inv);
        inverse = new Affine2(i0, i1, -(i0 * t.x + i1 * t.y));
        return true;
    }

    /// <summary>True when the map only scales and translates (no rotation or shear), so rectangles stay axis-aligned.</summary>
    public bool IsAxisAligned => c0.y == 0f && c1.x == 0f;
}
