using System.Globalization;
using Engine.Core.Mathematics;
using Engine.Entities;
using Game.presentation;

namespace Game.battle.combat;

/// <summary>
/// The target of a skill, an aim or a queue entry: a unit, a point, or both. A point at exactly the world origin
/// counts as "no point", so an origin target with a null entity is invalid.
/// </summary>
public struct role_skill_target : IFormattable
{
    public Entity target;
    /// <summary>World metres.</summary>
    public float3 target_point;

    public static role_skill_target Null => default;

    public void clear()
    {
        target = Entity.Null;
        target_point = float3.zero;
    }

    public readonly bool valid() =>
        target_point.x != 0 || target_point.y != 0 || target_point.z != 0 || target != Entity.Null;

    /// <summary>The world matrix of a unit's skin anchor; independent of this value.</summary>
    public readonly float4x4 get_target_point(in skin_anchor_ltw anchors, anchor_type type) =>
        anchors.skin_anchor_ltw_data.get_anchor_ltw(type);

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "target:{0} target_point:{1},{2}", target.Index, target_point.x, target_point.z);

    public readonly string ToString(string? format, IFormatProvider? formatProvider) =>
        string.Format(formatProvider, "target({0}, {1})", target.Index,
            string.Format(formatProvider, "float3({0}f, {1}f, {2}f)",
                target_point.x.ToString(format, formatProvider), target_point.y.ToString(format, formatProvider), target_point.z.ToString(format, formatProvider)));
}
