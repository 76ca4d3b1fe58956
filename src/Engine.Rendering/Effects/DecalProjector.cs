using Engine.Core.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// A decal laid on the ground under its pose: <see cref="Size"/> x and z are its width and length in metres
/// (y, the projection depth, is how far above and below the pose it reaches, kept for the owner), drawn in a
/// decal-shader <see cref="Material"/> ("_team_color", "_center_range"). Drawn while <see cref="Enabled"/>;
/// a destroyed material draws nothing. Main thread.
/// </summary>
public sealed class DecalProjector
{
    public bool Enabled { get; set; } = true;
    public float3 Size { get; set; } = new(1f);
    public float3 Position { get; set; }
    public quaternion Rotation { get; set; } = quaternion.identity;

    /// <summary>What it is drawn with; a material of another shader than the decal's is refused (the old one stays).</summary>
    public Material Material
    {
        get => _material;
        set
        {
            if (value.Kind == ShaderKind.Decal) _material = value;
            else Core.Logging.Log.Error($"decal projector: material \"{value.Name}\" is a {value.Kind} material, not a decal; kept \"{_material.Name}\"");
        }
    }

    private Material _material = MaterialLibrary.Find(MaterialLibrary.Decal)!;

    /// <summary>The ground quad's world matrix: the pose, scaled by the width and length.</summary>
    public float4x4 WorldMatrix => float4x4.TRS(Position, Rotation, new float3(Size.x, 1f, Size.z));
}
