using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Scenes.Authoring;

namespace Engine.Scenes.Baking;

// The transform components a bake adds: a dynamic object gets a LocalTransform relative to its parent (which
// is made dynamic too, so children follow it), a Parent, and the authored world matrix as its first
// LocalToWorld, so even a new copy's first step reads the right pose. Non-uniform scale goes to
// PostTransformMatrix. A renderable-only object gets just its fixed LocalToWorld.
public sealed partial class BakeSession
{
    private void RequestUsage(ContentObject obj, TransformUsageFlags usage)
    {
        if (usage == TransformUsageFlags.None) return;
        EntityOf(obj);
        var baked = _objects[obj];
        baked.Usage |= usage;
        if ((usage & TransformUsageFlags.Dynamic) != 0 && (usage & TransformUsageFlags.WorldSpace) == 0 && obj.Parent is { } parent)
            RequestUsage(parent, TransformUsageFlags.Dynamic);
    }

    private void AddTransforms()
    {
        foreach (var (obj, baked) in _objects)
        {
            var world = AuthoredPose.WorldMatrix(obj);
            AddTransform(baked.Primary, baked.Usage, obj, world);
            foreach (var (entity, usage) in baked.Additional) AddTransform(entity, usage, obj, world);
        }
    }

    private void AddTransform(Entity entity, TransformUsageFlags usage, ContentObject obj, float4x4 world)
    {
        if (usage == TransformUsageFlags.None || !EntityManager.Exists(entity)) return;
        EntityManager.AddComponent(entity, new LocalToWorld { Value = world });
        if ((usage & TransformUsageFlags.Dynamic) == 0) return;

        var parent = (usage & TransformUsageFlags.WorldSpace) == 0 && obj.Parent is { } p && _objects.TryGetValue(p, out var bakedParent)
            ? bakedParent : null;
        // An additional entity sits at its object's pose: as a child of the object's own entity.
        var isAdditional = entity != _objects[obj].Primary;
        float3 position;
        quaternion rotation;
        float3 scale;
        if (isAdditional && (usage & TransformUsageFlags.WorldSpace) == 0)
        {
            (position, rotation, scale) = (float3.zero, quaternion.identity, new float3(1));
            EntityManager.AddComponent(entity, new Parent { Value = _objects[obj].Primary });
        }
        else if (parent is not null)
        {
            (position, rotation, scale) = (obj.LocalPosition, obj.LocalRotation, obj.LocalScale);
            EntityManager.AddComponent(entity, new Parent { Value = parent.Primary });
        }
        else
        {
            position = world.c3.xyz;
            scale = new float3(math.length(world.c0.xyz), math.length(world.c1.xyz), math.length(world.c2.xyz));
            rotation = new quaternion(new float3x3(math.normalizesafe(world.c0.xyz), math.normalizesafe(world.c1.xyz), math.normalizesafe(world.c2.xyz)));
        }

        var uniform = AuthoredPose.IsUniform(scale);
        EntityManager.AddComponent(entity, LocalTransform.FromPositionRotationScale(position, math.normalizesafe(rotation), uniform ? scale.x : 1f));
        if (!uniform) EntityManager.AddComponent(entity, new PostTransformMatrix { Value = float4x4.Scale(scale) });
    }
}
