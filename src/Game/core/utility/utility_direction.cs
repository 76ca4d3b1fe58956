using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities.Transforms;

namespace Game.core;

// Offsets and rotations expressed in a frame chosen by direction_type. The frames are the world matrices of the
// object itself, its source, its target and its source creator, plus the start and end points it inherited.
public static partial class utility
{
    /// <summary>
    /// <paramref name="position_offset"/> turned into the frame <paramref name="dir_type"/> names; the caller adds the
    /// result to a position. <c>z</c> keeps world axes; <c>none</c> and unknown kinds log and give zero.
    /// </summary>
    public static float3 get_pos_offset_by_direction(
        direction_type dir_type, float3 position_offset,
        in LocalToWorld self_ltw, in LocalToWorld source_ltw, in LocalToWorld target_ltw, in LocalToWorld source_creator_ltw,
        float3 inherit_start_point, float3 inherit_end_point)
    {
        switch (dir_type)
        {
            case direction_type.z:
                return position_offset;
            case direction_type.translation_direction:
                return math.rotate(self_ltw.Rotation, position_offset);
            case direction_type.none:
                break;
            default:
                if (frame_rotation(dir_type, source_ltw, target_ltw, source_creator_ltw, inherit_start_point, inherit_end_point) is { } r)
                    return math.rotate(r, position_offset);
                break;
        }
        Log.Error(string.Format("get_pos_offset_by_direction 没有实现 : {0}", dir_type));
        return float3.zero;
    }

    /// <summary>
    /// The base rotation <paramref name="dir_type"/> names, turned further by the Euler offset
    /// <paramref name="rot_offset"/> (degrees) in the base's own axes: base · E. For <c>z</c> the offset alone;
    /// <c>none</c> and unknown kinds give identity and ignore the offset.
    /// </summary>
    public static quaternion get_rot_by_direction(
        direction_type dir_type, float3 rot_offset,
        in LocalToWorld source_ltw, in LocalToWorld target_ltw, in LocalToWorld source_creator_ltw,
        float3 translation_direction, float3 inherit_start_point, float3 inherit_end_point)
    {
        quaternion b;
        switch (dir_type)
        {
            case direction_type.z:
                return euler_offset(rot_offset);
            case direction_type.translation_direction:
                b = look(translation_direction);
                break;
            default:
                if (frame_rotation(dir_type, source_ltw, target_ltw, source_creator_ltw, inherit_start_point, inherit_end_point) is not { } r)
                    return quaternion.identity;
                b = r;
                break;
        }
        return math.mul(b, euler_offset(rot_offset));
    }

    /// <summary>
    /// Degrees about x, y and z as E = Rx · Ry · Rz: applied to a vector the z turn acts first, then y, then x.
    /// </summary>
    private static quaternion euler_offset(float3 degrees) => quaternion.EulerZYX(degrees * deg_to_rad);

    /// <summary>The rotation shared by both helpers for the frame and pair kinds; null for the kinds they treat apart.</summary>
    private static quaternion? frame_rotation(
        direction_type dir_type, in LocalToWorld source, in LocalToWorld target, in LocalToWorld source_creator,
        float3 start_point, float3 end_point) => dir_type switch
    {
        direction_type.source_forward => source.Rotation,
        direction_type.target_forward => target.Rotation,
        direction_type.source_creator_forward => source_creator.Rotation,
        direction_type.source_to_target => look_from_to(source.Position, target.Position),
        direction_type.target_to_source => look_from_to(target.Position, source.Position),
        direction_type.source_creator_to_target => look_from_to(source_creator.Position, target.Position),
        direction_type.target_to_source_creator => look_from_to(target.Position, source_creator.Position),
        direction_type.source_creator_to_source => look_from_to(source_creator.Position, source.Position),
        direction_type.source_to_source_creator => look_from_to(source.Position, source_creator.Position),
        direction_type.inherit_direction_start_to_end => look_from_to(start_point, end_point),
        direction_type.inherit_direction_end_to_start => look_from_to(end_point, start_point),
        _ => null,
    };

    private static quaternion look_from_to(float3 from, float3 to) => look(math.normalizesafe(to - from));
}
