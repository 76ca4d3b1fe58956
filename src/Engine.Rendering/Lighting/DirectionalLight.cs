using Engine.Core.Mathematics;

namespace Engine.Rendering;

/// <summary>The sun: light travelling along the forward axis of <see cref="Rotation"/>. Every value may change every frame.</summary>
public sealed class DirectionalLight
{
    /// <summary>Which way the light shines (its forward axis); the default comes down from the front left at 50°.</summary>
    public quaternion Rotation { get; set; } = quaternion.EulerZXY(new float3(50f, -30f, 0f) * math.TORADIANS);

    /// <summary>Linear colour of the light, before <see cref="Intensity"/>.</summary>
    public float4 Color { get; set; } = new(1f, 0.96f, 0.88f, 1f);

    public float Intensity { get; set; } = 1.3f;

    /// <summary>Whether the sun casts shadows at all (the quality level decides how sharp and how far).</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>How dark a full shadow is: 0 none, 1 only ambient light left.</summary>
    public float ShadowStrength { get; set; } = 0.8f;

    /// <summary>The unit vector the light travels along.</summary>
    public float3 Direction => math.forward(Rotation);
}
