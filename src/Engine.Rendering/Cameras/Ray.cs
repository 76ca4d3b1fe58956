using Engine.Core.Mathematics;

namespace Engine.Rendering;

/// <summary>A half line: <see cref="Origin"/> plus a unit <see cref="Direction"/> times a distance.</summary>
public readonly record struct Ray(float3 Origin, float3 Direction)
{
    public float3 GetPoint(float distance) => Origin + Direction * distance;
}
