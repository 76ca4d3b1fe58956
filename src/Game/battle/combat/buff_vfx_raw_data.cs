using Engine.Entities.Transforms;

namespace Game.battle.combat;

/// <summary>A buff effect to show at a world transform; two are the same effect when their names match.</summary>
public struct buff_vfx_raw_data : IEquatable<buff_vfx_raw_data>
{
    public int buff_vfx_name;
    public LocalToWorld buff_vfx_ltw;

    public readonly bool Equals(buff_vfx_raw_data other) => buff_vfx_name == other.buff_vfx_name;

    public override readonly bool Equals(object? obj) => obj is buff_vfx_raw_data other && Equals(other);

    public override readonly int GetHashCode() => buff_vfx_name;

    public static bool operator ==(buff_vfx_raw_data left, buff_vfx_raw_data right) => left.Equals(right);

    public static bool operator !=(buff_vfx_raw_data left, buff_vfx_raw_data right) => !left.Equals(right);
}
