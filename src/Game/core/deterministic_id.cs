namespace Game.core;

/// <summary>
/// A four-level identifier. Hash and ordering weigh the levels by 10^6, 10^4, 10^2 and 1 with 32-bit wrap-around,
/// so they are only faithful while the lower levels stay below 100; equality always compares all four.
/// </summary>
public readonly struct deterministic_id : IEquatable<deterministic_id>, IComparable<deterministic_id>
{
    public readonly uint level_1;
    public readonly uint level_2;
    public readonly uint level_3;
    public readonly uint level_4;

    public deterministic_id(uint level_1, uint level_2, uint level_3, uint level_4)
    {
        this.level_1 = level_1;
        this.level_2 = level_2;
        this.level_3 = level_3;
        this.level_4 = level_4;
    }

    public static deterministic_id Null => default;

    public bool Equals(deterministic_id other) =>
        level_1 == other.level_1 && level_2 == other.level_2 && level_3 == other.level_3 && level_4 == other.level_4;

    public override bool Equals(object? obj) => obj is deterministic_id other && Equals(other);

    public override int GetHashCode() => unchecked((int)(level_1 * 1000000u + level_2 * 10000u + level_3 * 100u + level_4));

    public int CompareTo(deterministic_id other) => unchecked((int)(
        (level_1 - other.level_1) * 1000000u + (level_2 - other.level_2) * 10000u + (level_3 - other.level_3) * 100u + (level_4 - other.level_4)));

    public static bool operator ==(deterministic_id left, deterministic_id right) => left.Equals(right);

    public static bool operator !=(deterministic_id left, deterministic_id right) => !left.Equals(right);

    // No separator between the second and third level: the established text form, kept as is.
    public override string ToString() =>
        this == Null ? "deterministic_id.Null" : $"deterministic_id({level_1}:{level_2}{level_3}:{level_4})";
}
