using Engine.Core.Mathematics;

namespace Engine.Rendering;

// Points and rays between the world, the viewport and the screen, and the planes of the view.
public sealed partial class Camera
{
    /// <summary>
    /// Where <paramref name="world"/> appears: x and y in the viewport (0 to 1 across the view), z its distance in
    /// front of the camera along the forward axis (negative behind it, where x and y come out mirrored).
    /// </summary>
    public float3 WorldToViewportPoint(float3 world)
    {
        var clip = math.mul(ViewProjectionMatrix, new float4(world, 1f));
        var w = clip.w == 0f ? 1e-20f : clip.w;
        return new float3(0.5f * (clip.x / w + 1f), 0.5f * (clip.y / w + 1f), math.dot(world - Position, Forward));
    }

    /// <summary>As <see cref="WorldToViewportPoint"/>, with x and y in pixels.</summary>
    public float3 WorldToScreenPoint(float3 world)
    {
        var v = WorldToViewportPoint(world);
        return new float3(v.x * PixelWidth, v.y * PixelHeight, v.z);
    }

    /// <summary>The ray from the near plane through a viewport point, pointing away from the camera.</summary>
    public Ray ViewportPointToRay(float2 viewport)
    {
        var ndc = viewport * 2f - 1f;
        float3 r = Right, u = Up, f = Forward;
        if (Lens.Orthographic)
        {
            var h = Lens.OrthographicSize;
            var origin = Position + r * (ndc.x * h * Aspect) + u * (ndc.y * h) + f * Lens.NearClipPlane;
            return new Ray(origin, f);
        }
        var t = MathF.Tan(0.5f * Lens.FieldOfView * math.TORADIANS);
        // The point on the plane one unit ahead; scaled by the near distance it lies on the near plane.
        var ahead = r * (ndc.x * t * Aspect) + u * (ndc.y * t) + f;
        return new Ray(Position + ahead * Lens.NearClipPlane, math.normalize(ahead));
    }

    /// <summary>The ray through a screen point (pixels from the bottom left).</summary>
    public Ray ScreenPointToRay(float2 screen) =>
        ViewportPointToRay(new float2(screen.x / Math.Max(1, PixelWidth), screen.y / Math.Max(1, PixelHeight)));

    /// <summary>
    /// The six planes of the view, in the order left, right, bottom, top, near, far, each as (normal, distance)
    /// with the normal pointing into the view: a point p is inside when dot(normal, p) + distance ≥ 0.
    /// </summary>
    public void CalculateFrustumPlanes(Span<float4> planes) => FrustumPlanes(ViewProjectionMatrix, planes);

    /// <summary>The six planes (left, right, bottom, top, near, far) of a view-projection matrix, normalised.</summary>
    public static void FrustumPlanes(in float4x4 viewProjection, Span<float4> planes)
    {
        if (planes.Length != 6) throw new ArgumentException("six planes are needed: left, right, bottom, top, near, far", nameof(planes));
        var m = viewProjection;
        var row0 = new float4(m.c0.x, m.c1.x, m.c2.x, m.c3.x);
        var row1 = new float4(m.c0.y, m.c1.y, m.c2.y, m.c3.y);
        var row2 = new float4(m.c0.z, m.c1.z, m.c2.z, m.c3.z);
        var row3 = new float4(m.c0.w, m.c1.w, m.c2.w, m.c3.w);
        planes[0] = Normalize(row3 + row0);
        planes[1] = Normalize(row3 - row0);
        planes[2] = Normalize(row3 + row1);
        planes[3] = Normalize(row3 - row1);
        planes[4] = Normalize(row3 + row2);
        planes[5] = Normalize(row3 - row2);
    }

    private static float4 Normalize(float4 plane)
    {
        var length = math.length(plane.xyz);
        return length > 0f ? plane / length : plane;
    }
}
