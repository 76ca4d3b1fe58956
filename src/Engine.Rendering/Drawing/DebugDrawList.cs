using Engine.Core.Mathematics;

namespace Engine.Rendering;

public enum DebugShapeKind
{
    Line,
    /// <summary>Edges of a box turned by a rotation.</summary>
    WireBox,
    /// <summary>A filled box along the world axes, with dark edges.</summary>
    SolidBox,
    WireSphere,
    /// <summary>Between two centres <see cref="DebugShape.A"/> and <see cref="DebugShape.B"/>.</summary>
    WireCapsule,
    /// <summary>A flat ring on the ground (normal +y).</summary>
    GroundRing,
}

/// <summary>One debug shape; which fields count depends on <see cref="Kind"/>.</summary>
public struct DebugShape
{
    public DebugShapeKind Kind;
    public float3 A;
    public float3 B;
    public float3 HalfExtents;
    public quaternion Rotation;
    public float Radius;
    public float4 Color;
}

/// <summary>
/// Shapes for the debug view (colliders, lines of diagnostics), drawn over the scene by the backend in the main
/// camera's view. The list is filled and drawn each frame; it keeps its memory between frames.
/// </summary>
public sealed class DebugDrawList
{
    private DebugShape[] _shapes = new DebugShape[256];

    public int Count { get; private set; }

    public ReadOnlySpan<DebugShape> Shapes => new(_shapes, 0, Count);

    public void Clear() => Count = 0;

    public void Line(float3 from, float3 to, float4 color) => Add(new DebugShape { Kind = DebugShapeKind.Line, A = from, B = to, Color = color });

    public void WireBox(float3 center, float3 halfExtents, quaternion rotation, float4 color) =>
        Add(new DebugShape { Kind = DebugShapeKind.WireBox, A = center, HalfExtents = halfExtents, Rotation = rotation, Color = color });

    public void SolidBox(float3 center, float3 halfExtents, float4 color) =>
        Add(new DebugShape { Kind = DebugShapeKind.SolidBox, A = center, HalfExtents = halfExtents, Rotation = quaternion.identity, Color = color });

    public void WireSphere(float3 center, float radius, float4 color) =>
        Add(new DebugShape { Kind = DebugShapeKind.WireSphere, A = center, Radius = radius, Color = color });

    public void WireCapsule(float3 a, float3 b, float radius, float4 color) =>
        Add(new DebugShape { Kind = DebugShapeKind.WireCapsule, A = a, B = b, Radius = radius, Color = color });

    public void GroundRing(float3 center, float radius, float4 color) =>
        Add(new DebugShape { Kind = DebugShapeKind.GroundRing, A = center, Radius = radius, Color = color });

    private void Add(in DebugShape shape)
    {
        if (Count == _shapes.Length) Array.Resize(ref _shapes, _shapes.Length * 2);
        _shapes[Count++] = shape;
    }
}
