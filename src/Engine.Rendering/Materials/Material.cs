using Engine.Core.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// A shader with its own values. Per-instance properties (<see cref="ShaderProperties"/>) set here are the values
/// of every renderer of this material that has no component bound to them; other names ("_Color", "_SkyTint",
/// "_GroundColor") are the material's own uniforms. Main thread; values may change every frame (tweens).
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, ShaderValue> _values = new(StringComparer.Ordinal);
    private readonly float[] _instanceDefaults;

    internal Material(int id, string name, ShaderKind kind)
    {
        Id = id;
        Name = name;
        Kind = kind;
        CastsShadows = kind is ShaderKind.Skin or ShaderKind.AnimatedSkin;
        var props = ShaderProperties.Of(kind);
        // Pinned: the draw-list builder reads the defaults through a pointer, beside the chunks' columns.
        _instanceDefaults = GC.AllocateArray<float>(ShaderProperties.StrideOf(kind) - ShaderProperties.TransformFloats, pinned: true);
        foreach (var p in props) WriteDefault(p, p.Default);
        _values["_Color"] = new ShaderValue(new float4(1f), IsVector: true);
    }

    public int Id { get; }
    public string Name { get; }
    public ShaderKind Kind { get; }

    /// <summary>
    /// An animated skin posed by a skeletal animator: its "_anim_state" names a row of <see cref="LivePoses"/>
    /// rather than of the mesh's baked set.
    /// </summary>
    public bool UsesLivePoses { get; set; }

    /// <summary>True once <see cref="MaterialLibrary.Destroy"/> freed it: nothing draws with it any more.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Drawn into the sun's shadow map (bodies and props; not bars, rings or the ground).</summary>
    public bool CastsShadows { get; set; }

    /// <summary>The material's own uniforms by name, for the backend; enumerating it allocates nothing.</summary>
    public Dictionary<string, ShaderValue>.Enumerator GetValues() => _values.GetEnumerator();

    /// <summary>Per-instance values used when a renderer has no component bound to the property, in instance-record order.</summary>
    public ReadOnlySpan<float> InstanceDefaults => _instanceDefaults;

    internal unsafe float* InstanceDefaultsPointer =>
        (float*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_instanceDefaults));

    /// <summary>The multiplier of the vertex colours (white leaves them as modelled).</summary>
    public float4 Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public void SetColor(string name, float4 value) => Set(name, new ShaderValue(value, IsVector: true));

    public void SetFloat(string name, float value) => Set(name, new ShaderValue(new float4(value, 0f, 0f, 0f), IsVector: false));

    /// <summary>
    /// Sets the per-instance property at <paramref name="property"/> (its place in <see cref="ShaderProperties.Of"/>
    /// for this material's kind, found once with <see cref="ShaderProperties.IndexOf"/>): what
    /// <see cref="SetColor"/> does for that name, without looking the name up on every call.
    /// </summary>
    public void SetInstanceDefault(int property, float4 value) => WriteDefault(ShaderProperties.Of(Kind)[property], value);

    private void Set(string name, ShaderValue value)
    {
        foreach (var p in ShaderProperties.Of(Kind))
            if (p.Name == name)
            {
                WriteDefault(p, value.Value);
                return;
            }
        _values[name] = value;
    }

    /// <summary>The value of <paramref name="name"/>; zero when the material has none.</summary>
    public float4 GetColor(string name)
    {
        foreach (var p in ShaderProperties.Of(Kind))
            if (p.Name == name)
                return p.Floats == 1
                    ? new float4(_instanceDefaults[p.Offset], 0f, 0f, 0f)
                    : new float4(_instanceDefaults[p.Offset], _instanceDefaults[p.Offset + 1], _instanceDefaults[p.Offset + 2], _instanceDefaults[p.Offset + 3]);
        return _values.GetValueOrDefault(name).Value;
    }

    public float GetFloat(string name) => GetColor(name).x;

    internal void CopyValuesFrom(Material source)
    {
        source._instanceDefaults.CopyTo(_instanceDefaults, 0);
        foreach (var (name, value) in source._values) _values[name] = value;
        CastsShadows = source.CastsShadows;
    }

    private void WriteDefault(ShaderProperty p, float4 value)
    {
        _instanceDefaults[p.Offset] = value.x;
        if (p.Floats == 1) return;
        _instanceDefaults[p.Offset + 1] = value.y;
        _instanceDefaults[p.Offset + 2] = value.z;
        _instanceDefaults[p.Offset + 3] = value.w;
    }

    public override string ToString() => $"{Name} ({Kind})";
}
