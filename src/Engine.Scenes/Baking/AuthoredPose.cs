using Engine.Core.Mathematics;
using Engine.Scenes.Authoring;

namespace Engine.Scenes.Baking;

/// <summary>Matrices of authored poses. The root of a file stands at the origin of whatever it is baked into.</summary>
public static class AuthoredPose
{
    public static float4x4 LocalMatrix(ContentObject obj) => float4x4.TRS(obj.LocalPosition, obj.LocalRotation, obj.LocalScale);

    public static float4x4 WorldMatrix(ContentObject obj) =>
        obj.Parent is null ? LocalMatrix(obj) : math.mul(WorldMatrix(obj.Parent), LocalMatrix(obj));

    public static bool IsUniform(float3 scale) => scale.x == scale.y && scale.y == scale.z;
}
