using Engine.Core.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// The light and air of the scene: one sun, the ambient light, fog and the sky material ("_SkyTint" overhead,
/// "_GroundColor" at and below the horizon). Plain values the game sets (and may tween) on the main thread; the
/// backend reads them once per frame.
/// </summary>
public static class RenderEnvironment
{
    public static DirectionalLight Sun { get; } = new();

    /// <summary>Light that reaches every surface, from the sky side; linear colour.</summary>
    public static float4 AmbientSkyColor { get; set; } = new(0.40f, 0.45f, 0.53f, 1f);

    /// <summary>Ambient light on surfaces facing down, bounced from the ground.</summary>
    public static float4 AmbientGroundColor { get; set; } = new(0.25f, 0.22f, 0.18f, 1f);

    public static bool Fog { get; set; } = true;

    public static float4 FogColor { get; set; } = new(0.70f, 0.76f, 0.82f, 1f);

    /// <summary>Density of the squared-exponential fog per metre: 0.006 hides what is ~300 m away.</summary>
    public static float FogDensity { get; set; } = 0.006f;

    /// <summary>The material drawn behind everything; a sky material copy can take its place.</summary>
    public static Material Skybox { get; set; } = DefaultSky();

    private static Material DefaultSky()
    {
        var sky = MaterialLibrary.Find(MaterialLibrary.Sky)!;
        sky.SetColor("_SkyTint", new float4(0.36f, 0.55f, 0.85f, 1f));
        sky.SetColor("_GroundColor", new float4(0.72f, 0.76f, 0.78f, 1f));
        return sky;
    }
}
