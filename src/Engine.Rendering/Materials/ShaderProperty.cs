using Engine.Core.Mathematics;

namespace Engine.Rendering;

/// <summary>One per-instance property a shader reads: its name, its size in floats (1 or 4), its place in the instance record.</summary>
public readonly record struct ShaderProperty(string Name, int Floats, int Offset, float4 Default);

/// <summary>
/// The per-instance properties of each shader, in instance-record order. An instance record is the renderer's
/// world matrix as three rows (12 floats) followed by these values, padded to whole float4s so the backend
/// can bind them as vector attributes.
/// </summary>
public static class ShaderProperties
{
    /// <summary>Floats of the world-matrix rows at the start of every instance record.</summary>
    public const int TransformFloats = 12;

    /// <summary>The most property floats any shader has (the animated skin's).</summary>
    public const int MaxPropertyFloats = 28;

    private static readonly ShaderProperty[][] ByKind = Build();

    public static ReadOnlySpan<ShaderProperty> Of(ShaderKind kind) => ByKind[(int)kind];

    /// <summary>Where <paramref name="name"/> sits in <see cref="Of"/> for <paramref name="kind"/>; −1 when the shader has no such property.</summary>
    public static int IndexOf(ShaderKind kind, string name)
    {
        var props = Of(kind);
        for (var i = 0; i < props.Length; i++)
            if (props[i].Name == name) return i;
        return -1;
    }

    /// <summary>Floats of one instance record of <paramref name="kind"/>.</summary>
    public static int StrideOf(ShaderKind kind)
    {
        var props = Of(kind);
        var floats = props.Length == 0 ? 0 : props[^1].Offset + props[^1].Floats;
        return TransformFloats + (floats + 3) / 4 * 4;
    }

    private static ShaderProperty[][] Build()
    {
        var table = new ShaderProperty[Enum.GetValues<ShaderKind>().Length][];
        var grey = new float4(0.6f, 0.6f, 0.6f, 1f);
        var white = new float4(1f);
        // Colours first so each sits in one float4 attribute; the scalars share the last one.
        table[(int)ShaderKind.Skin] = Layout(
            ("_team_color", 4, grey), ("_buff_state_color", 4, float4.zero), ("_buff_rim_color", 4, float4.zero),
            ("_buff_f_power", 1, float4.zero), ("_dizzy_val", 1, float4.zero), ("_role_transparent", 1, float4.zero));
        // The skin's values with the three pose blends before the scalars, so every vector stays in one attribute.
        table[(int)ShaderKind.AnimatedSkin] = Layout(
            ("_team_color", 4, grey), ("_buff_state_color", 4, float4.zero), ("_buff_rim_color", 4, float4.zero),
            ("_anim_state", 4, float4.zero), ("_anim_blend", 4, float4.zero), ("_anim_switch", 4, float4.zero),
            ("_buff_f_power", 1, float4.zero), ("_dizzy_val", 1, float4.zero), ("_role_transparent", 1, float4.zero));
        table[(int)ShaderKind.Bar] = Layout(("_state_color", 4, white), ("_state_ratio", 1, white), ("_split", 1, white));
        table[(int)ShaderKind.Circle] = Layout(("_circle_color", 4, white));
        table[(int)ShaderKind.Decal] = Layout(("_team_color", 4, white), ("_center_range", 1, float4.zero));
        table[(int)ShaderKind.Ground] = [];
        table[(int)ShaderKind.Sky] = [];
        return table;
    }

    private static ShaderProperty[] Layout(params (string name, int floats, float4 value)[] props)
    {
        var result = new ShaderProperty[props.Length];
        var offset = 0;
        for (var i = 0; i < props.Length; i++)
        {
            result[i] = new ShaderProperty(props[i].name, props[i].floats, offset, props[i].value);
            offset += props[i].floats;
        }
        return result;
    }
}

/// <summary>A uniform value: one float (<see cref="IsVector"/> false, the value in x) or four.</summary>
public readonly record struct ShaderValue(float4 Value, bool IsVector);
