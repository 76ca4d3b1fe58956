using Engine.Core.Mathematics;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>World poses of scene objects, composed from their local poses up the parents (scene objects keep only the local one).</summary>
public static class ScenePose
{
    public static float4x4 WorldMatrix(SceneObject obj)
    {
        var m = float4x4.TRS(obj.LocalPosition, obj.LocalRotation, obj.LocalScale);
        for (var p = obj.Parent; p is not null; p = p.Parent) m = math.mul(float4x4.TRS(p.LocalPosition, p.LocalRotation, p.LocalScale), m);
        return m;
    }

    public static float3 WorldPosition(SceneObject obj) => WorldMatrix(obj).c3.xyz;

    /// <summary>Puts <paramref name="obj"/> at a world position, whatever its parents' poses.</summary>
    public static void SetWorldPosition(SceneObject obj, float3 position)
    {
        if (obj.Parent is not { } parent)
        {
            obj.LocalPosition = position;
            return;
        }
        obj.LocalPosition = math.transform(math.inverse(WorldMatrix(parent)), position);
    }

    /// <summary>The world rotation of <paramref name="obj"/> (its parents' scales left out).</summary>
    public static quaternion WorldRotation(SceneObject obj)
    {
        var q = obj.LocalRotation;
        for (var p = obj.Parent; p is not null; p = p.Parent) q = math.mul(p.LocalRotation, q);
        return math.normalizesafe(q);
    }

    /// <summary>Turns <paramref name="obj"/> to a world rotation, whatever its parents' rotations.</summary>
    public static void SetWorldRotation(SceneObject obj, quaternion rotation) =>
        obj.LocalRotation = obj.Parent is { } parent ? math.normalizesafe(math.mul(math.inverse(WorldRotation(parent)), rotation)) : rotation;
}
