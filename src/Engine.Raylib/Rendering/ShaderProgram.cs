using System.Numerics;
using System.Reflection;
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>
/// A compiled GLSL 330 program with its uniform locations looked up once by name. Sources are the embedded files
/// under Shaders/, each prefixed with the version line and the shared parts it needs. A program that fails to
/// compile is reported and left invalid; whatever it would draw is skipped.
/// </summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    private readonly Shader _shader;
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    private ShaderProgram(string name, Shader shader, bool valid)
    {
        Name = name;
        _shader = shader;
        IsValid = valid;
    }

    public string Name { get; }
    public bool IsValid { get; }
    public uint Id => _shader.Id;

    /// <summary>Compiles vertex and fragment sources built from the named embedded parts, in order.</summary>
    public static ShaderProgram Load(string name, string[] vertexParts, string[] fragmentParts)
    {
        var shader = RL.LoadShaderFromMemory(Compose(vertexParts), Compose(fragmentParts));
        // raylib falls back to its default program instead of failing: that is the sign of a broken source.
        var valid = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        if (!valid) Log.Error($"shader {name} did not compile (see the raylib lines above); what it draws is left out");
        return new ShaderProgram(name, shader, valid);
    }

    public void Use() => Rlgl.EnableShader(_shader.Id);

    /// <summary>The uniform's location (−1 when the program has none of that name).</summary>
    public int Location(string uniform)
    {
        if (_locations.TryGetValue(uniform, out var location)) return location;
        location = IsValid ? RL.GetShaderLocation(_shader, uniform) : -1;
        _locations.Add(uniform, location);
        return location;
    }

    public void Set(string uniform, float value) => SetValue(uniform, value, ShaderUniformDataType.Float);

    public void Set(string uniform, int value) => SetValue(uniform, value, ShaderUniformDataType.Int);

    public void Set(string uniform, float2 value) => SetValue(uniform, value, ShaderUniformDataType.Vec2);

    public void Set(string uniform, float3 value) => SetValue(uniform, value, ShaderUniformDataType.Vec3);

    public void Set(string uniform, float4 value) => SetValue(uniform, value, ShaderUniformDataType.Vec4);

    public void Set(string uniform, in float4x4 value)
    {
        var at = Location(uniform);
        if (at >= 0) Rlgl.SetUniformMatrix(at, GlMatrix.From(value));
    }

    private void SetValue<T>(string uniform, T value, ShaderUniformDataType type) where T : unmanaged
    {
        var at = Location(uniform);
        if (at >= 0) Rlgl.SetUniform(at, &value, (int)type, 1);
    }

    public void Dispose()
    {
        if (IsValid) RL.UnloadShader(_shader);
    }

    private static string Compose(string[] parts)
    {
        var text = new System.Text.StringBuilder("#version 330\n");
        foreach (var part in parts) text.Append(Source(part)).Append('\n');
        return text.ToString();
    }

    private static string Source(string file)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Shaders." + file)
            ?? throw new InvalidOperationException($"shader part {file} is not embedded");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}

/// <summary>Matrices in the form the native library takes them.</summary>
internal static class GlMatrix
{
    // Our matrices are stored column by column; the binding's Matrix4x4 holds raylib's row-by-row layout, so
    // the bits of the transpose are what it expects.
    public static Matrix4x4 From(in float4x4 m) => (Matrix4x4)math.transpose(m);
}
