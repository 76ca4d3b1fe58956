using Engine.Core.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Values every shader can read by name ("_WINDZONE_Main", the wind's main strength). Setting one is cheap; the
/// backend passes each to the shaders that declare a uniform of that name. Main thread.
/// </summary>
public static class ShaderGlobals
{
    private static readonly Dictionary<string, float4> Values = new(StringComparer.Ordinal);

    /// <summary>The main strength of the scene's wind, which sways the grass of the ground.</summary>
    public const string WindMain = "_WINDZONE_Main";

    public static IReadOnlyDictionary<string, float4> All => Values;

    public static void SetFloat(string name, float value) => Values[name] = new float4(value, 0f, 0f, 0f);

    public static void SetVector(string name, float4 value) => Values[name] = value;

    /// <summary>The value of <paramref name="name"/>; zero when never set.</summary>
    public static float GetFloat(string name) => Values.GetValueOrDefault(name).x;

    public static float4 GetVector(string name) => Values.GetValueOrDefault(name);
}
