using Engine.Core.Mathematics;
using Engine.Entities;

namespace Game.battle.lifecycle;

/// <summary>How a dead unit's body is shown to die; the hundreds group the families.</summary>
public enum death_style
{
    normal_1 = 0,
    normal_2 = 1,
    normal_3 = 2,
    normal_4 = 3,
    sink_1 = 101,
    sink_2 = 102,
    sink_3 = 103,
    sink_4 = 104,
    explosion_1 = 201,
    explosion_2 = 202,
    explosion_3 = 203,
    explosion_4 = 204,
    destroy_instant = 301,
}

/// <summary>
/// Cause, style, place and killers of a unit's death. Equality deliberately looks only at the style and the killer,
/// so "is the record still empty" is a comparison with <see cref="Null"/> whatever the other fields hold.
/// </summary>
public struct death_info : IEquatable<death_info>
{
    /// <summary>0 for timed life, linked death and hit-point death; -1 for a fall below the kill height.</summary>
    public int death_info_code;
    public death_style death_style;
    public float3 damage_source_point;
    public Entity who_kill_me;
    public Entity which_team_kill_me;

    public static death_info Null => default;

    public readonly bool Equals(death_info other) => death_style == other.death_style && who_kill_me == other.who_kill_me;

    public override readonly bool Equals(object? obj) => obj is death_info other && Equals(other);

    public override readonly int GetHashCode() => who_kill_me.Index;

    public static bool operator ==(death_info left, death_info right) => left.Equals(right);

    public static bool operator !=(death_info left, death_info right) => !left.Equals(right);
}
