using Engine.Core.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Values every shader can read by name ("_WINDZONE_Main", the wind's main strength). Setting one is cheap; the
/// backend passes each to the shaders that declare a uniform of that name. Main thread.
/// </summary>
public static class ShaderGlobals
{
    private static readonly Dictionary<string, ShaderValue> Values = new(StringComparer.Ordinal);

    /// <summary>The main strength of the scene's wind, which sways the grass of the ground.</summary>
    public const string WindMain = "_WINDZONE_Main";

    /// <summary>Every value set, for the backend; enumerating it allocates nothing.</summary>
    public static Dictionary<string, ShaderValue>.Enumerator GetValues() => Values.GetEnumerator();

    public static void SetFloat(string name, float value) => Values[name] = new ShaderValue(new float4(value, 0f, 0f, 0f), IsVector: false);

    public static void SetVector(string name, float4 value) => Values[name] = new ShaderValue(value, IsVector: true);

    /// <summary>The value of <paramref name="name"/>; zero when never set.</summary>
    public static float GetFloat(string name) => Values.GetValueOrDefault(name).Value.x;

    public static float4 GetVector(string name) => Values.GetValueOrDefault(name).Value;
}
