using Engine.Core.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// A camera of the render model: a pose, a <see cref="Lens"/> and the pixel size of what it draws into. It looks
/// along the forward (+z) axis of <see cref="Rotation"/>, with +y up and +x to the right on screen. View space
/// follows the projection's convention (it looks along −z there); clip depth runs from −1 at the near plane to
/// +1 at the far plane. Viewport points run from (0, 0) at the bottom left to (1, 1) at the top right; screen
/// points are the same in pixels.
/// </summary>
public sealed partial class Camera
{
    private static Camera? _main = new() { Name = "Main Camera" };
    private bool _destroyed;

    /// <summary>The camera the window draws with and the game reads; null once it has been destroyed.</summary>
    public static Camera? Main
    {
        get => _main is { _destroyed: false } ? _main : null;
        set => _main = value;
    }

    public string Name { get; set; } = "Camera";

    public float3 Position { get; set; }

    public quaternion Rotation { get; set; } = quaternion.identity;

    public Lens Lens = Lens.Default;

    public int PixelWidth { get; set; } = 1280;

    public int PixelHeight { get; set; } = 720;

    public bool IsAlive => !_destroyed;

    /// <summary>Ends the camera; <see cref="Main"/> no longer returns it.</summary>
    public void Destroy() => _destroyed = true;

    public float FieldOfView
    {
        get => Lens.FieldOfView;
        set => Lens.FieldOfView = value;
    }

    public bool Orthographic
    {
        get => Lens.Orthographic;
        set => Lens.Orthographic = value;
    }

    public float OrthographicSize
    {
        get => Lens.OrthographicSize;
        set => Lens.OrthographicSize = value;
    }

    public float NearClipPlane
    {
        get => Lens.NearClipPlane;
        set => Lens.NearClipPlane = value;
    }

    public float FarClipPlane
    {
        get => Lens.FarClipPlane;
        set => Lens.FarClipPlane = value;
    }

    /// <summary>Width over height of the pixels drawn into (1 when a size is not positive).</summary>
    public float Aspect => PixelWidth > 0 && PixelHeight > 0 ? PixelWidth / (float)PixelHeight : 1f;

    public float3 Forward => math.forward(Rotation);
    public float3 Up => math.up(Rotation);
    public float3 Right => math.right(Rotation);

    /// <summary>World to view space: right, up and backward rows, so the camera looks along −z.</summary>
    public float4x4 WorldToCameraMatrix
    {
        get
        {
            float3 r = Right, u = Up, f = Forward, p = Position;
            return new float4x4(
                r.x, r.y, r.z, -math.dot(r, p),
                u.x, u.y, u.z, -math.dot(u, p),
                -f.x, -f.y, -f.z, math.dot(f, p),
                0f, 0f, 0f, 1f);
        }
    }

    /// <summary>View to world space: the columns are right, up, backward (−forward) and the position.</summary>
    public float4x4 CameraToWorldMatrix => new(new float4(Right, 0f), new float4(Up, 0f), new float4(-Forward, 0f), new float4(Position, 1f));

    public float4x4 ProjectionMatrix => Projection(Lens, Aspect);

    public float4x4 ViewProjectionMatrix => math.mul(ProjectionMatrix, WorldToCameraMatrix);

    /// <summary>The projection of a lens onto clip space (depth −1 at the near plane, +1 at the far plane).</summary>
    public static float4x4 Projection(in Lens lens, float aspect)
    {
        float n = lens.NearClipPlane, f = lens.FarClipPlane;
        if (lens.Orthographic)
        {
            var h = lens.OrthographicSize;
            return new float4x4(
                1f / (h * aspect), 0f, 0f, 0f,
                0f, 1f / h, 0f, 0f,
                0f, 0f, -2f / (f - n), -(f + n) / (f - n),
                0f, 0f, 0f, 1f);
        }
        var t = 1f / MathF.Tan(0.5f * lens.FieldOfView * math.TORADIANS);
        return new float4x4(
            t / aspect, 0f, 0f, 0f,
            0f, t, 0f, 0f,
            0f, 0f, (f + n) / (n - f), 2f * f * n / (n - f),
            0f, 0f, -1f, 0f);
    }
}
