using Engine.Core.Mathematics;
using Engine.Entities;

namespace Game.core;

// Bit sets, ranges, distances and small conversions.
public static partial class utility
{
    /// <summary>The "not set" marker of authored distances, replaced by the creating skill's range.</summary>
    private const float unset_distance = -1000000f;

    /// <summary>True when every bit of <paramref name="layer"/> is set in <paramref name="mask"/> (an empty layer is always contained).</summary>
    public static bool contains(uint mask, uint layer) => (layer & ~mask) == 0;

    /// <summary>A new one-element array holding <paramref name="e"/> (the null entity stays the null entity).</summary>
    public static Entity[] get_entities_array(Entity e) => [e];

    /// <summary>
    /// True when b's first or last value lies within a (x = first, y = last, ends included). One-sided on purpose:
    /// a b that strictly encloses a does not count.
    /// </summary>
    public static bool range_overlap(int2 a, int2 b) => within(b.x, a) || within(b.y, a);

    private static bool within(int value, int2 range) => value >= range.x && value <= range.y;

    /// <summary>True when the gap between the two bodies' surfaces, <paramref name="distance"/> less both radii, is within range.</summary>
    public static bool is_distance_valid(float self_radius, float target_radius, float distance, float atk_range) =>
        atk_range >= distance - (self_radius + target_radius);

    /// <summary>
    /// As <see cref="is_distance_valid(float, float, float, float)"/>; the skill type is taken so every caller can pass
    /// what it has, and does not change the test.
    /// </summary>
    public static bool is_distance_valid<TSkillType>(float self_radius, float target_radius, float distance, float atk_range, TSkillType skill_type)
        where TSkillType : struct, Enum =>
        is_distance_valid(self_radius, target_radius, distance, atk_range);

    /// <summary>Each component of <paramref name="old"/> that holds the unset marker −1000000 becomes <paramref name="inherit_range"/>.</summary>
    public static float3 fixed_epo(float3 old, float inherit_range) => new(
        old.x == unset_distance ? inherit_range : old.x,
        old.y == unset_distance ? inherit_range : old.y,
        old.z == unset_distance ? inherit_range : old.z);
}
