using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Navigation;
using Engine.Navigation.Authoring;
using Engine.Physics;
using Engine.Physics.Authoring;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Engine.Scenes.Content;

namespace Game.Boot.ContentBuild;

/// <summary>
/// The content-build step that bakes each sub-scene's navigation surface from the file's environment geometry:
/// every shape on the environment layer is walkable ground (its top faces count, the slope filter removes
/// walls), every other static shape is an obstacle. The result is written where the surface's <c>data</c> names.
/// </summary>
public static class NavMeshContentBuild
{
    /// <summary>The physics layer of the map's ground and walls.</summary>
    public const uint envir_layer = 2;

    public readonly record struct BakedSurface(string SubScene, NavMeshSurface Surface, NavMeshData Data);

    /// <summary>Bakes every surface of one sub-scene file; nothing when it has none.</summary>
    public static List<BakedSurface> BakeSubScene(ContentObjectReader reader, string subScenePath)
    {
        var baked = new List<BakedSurface>();
        var roots = ContentObjectFiles.ReadObjects(reader, subScenePath, typeof(AuthoringComponent));
        var objects = roots.SelectMany(r => r.SelfAndDescendants()).ToList();
        foreach (var holder in objects)
        {
            if (holder.GetComponent<NavMeshSurface>() is not { } surface) continue;
            if (string.IsNullOrEmpty(surface.data))
            {
                Log.Error($"{subScenePath}: navigation surface on '{holder.Name}' names no data file");
                continue;
            }
            var input = CollectGeometry(objects);
            var settings = surface.agentTypeID == NavMeshBuildSettings.Air.agentTypeID ? NavMeshBuildSettings.Air : NavMeshBuildSettings.Ground;
            var data = NavMeshBuilder.Build(settings, input);
            if (data is null) Log.Error($"{subScenePath}: the navigation surface on '{holder.Name}' baked nothing");
            else baked.Add(new BakedSurface(subScenePath, surface, data));
        }
        return baked;
    }

    /// <summary>Ground triangles and obstacle boxes of the objects, in world space.</summary>
    public static NavMeshBuildInput CollectGeometry(IEnumerable<ContentObject> objects)
    {
        var input = new NavMeshBuildInput();
        foreach (var obj in objects)
        {
            if (obj.GetComponent<PhysicsShapeAuthoring>() is not { Enabled: true } shape) continue;
            if (obj.GetComponent<PhysicsBodyAuthoring>() is { Enabled: true } body && body.motionType != MotionType.Static) continue;
            var world = AuthoredPose.WorldMatrix(obj);
            if ((shape.belongsTo & envir_layer) != 0) AddGround(input, obj.Name, shape, world);
            else if (shape.shape == PhysicsShapeType.Box) input.Volumes.Add(Obstacle(obj.Name, shape, world));
        }
        return input;
    }

    /// <summary>A box obstacle turned as the object and its shape are turned, so a rotated rock carves its own footprint.</summary>
    private static NavMeshBoxVolume Obstacle(string name, PhysicsShapeAuthoring shape, float4x4 world)
    {
        var scale = Scale(world);
        var rotation = new quaternion(new float3x3(world.c0.xyz / scale.x, world.c1.xyz / scale.y, world.c2.xyz / scale.z));
        return new NavMeshBoxVolume(name, math.transform(world, shape.center), shape.size * 0.5f * scale,
            math.mul(rotation, shape.orientation), NavMeshAreas.NotWalkable);
    }

    private static float3 Scale(float4x4 m) => new(math.length(m.c0.xyz), math.length(m.c1.xyz), math.length(m.c2.xyz));

    private static void AddGround(NavMeshBuildInput input, string name, PhysicsShapeAuthoring shape, float4x4 world)
    {
        switch (shape.shape)
        {
            case PhysicsShapeType.Box:
                input.Sources.Add(BoxSource(name, shape, world));
                break;
            case PhysicsShapeType.Mesh:
                input.Sources.Add(new NavMeshBuildSource(name, shape.vertices.Select(v => v + shape.center).ToArray(), shape.triangles) { Transform = world });
                break;
            case PhysicsShapeType.HeightField:
                input.Sources.Add(HeightFieldSource(name, shape, world));
                break;
            default:
                Log.Warning($"ground '{name}' is a {shape.shape}; only boxes, meshes and height fields are walkable");
                break;
        }
    }

    private static NavMeshBuildSource BoxSource(string name, PhysicsShapeAuthoring shape, float4x4 world)
    {
        var h = shape.size * 0.5f;
        var corners = new float3[8];
        for (var i = 0; i < 8; i++)
        {
            var local = new float3((i & 1) == 0 ? -h.x : h.x, (i & 2) == 0 ? -h.y : h.y, (i & 4) == 0 ? -h.z : h.z);
            corners[i] = shape.center + math.rotate(shape.orientation, local);
        }
        // Only the top face can be walked on: the sides are vertical and the bottom faces down.
        int[] triangles = [2, 6, 7, 2, 7, 3];
        return new NavMeshBuildSource(name, corners, triangles) { Transform = world };
    }

    private static NavMeshBuildSource HeightFieldSource(string name, PhysicsShapeAuthoring shape, float4x4 world)
    {
        var heights = new float[shape.samplesX, shape.samplesZ];
        for (var z = 0; z < shape.samplesZ; z++)
            for (var x = 0; x < shape.samplesX; x++)
                heights[x, z] = shape.heights[z * shape.samplesX + x] * shape.heightScale.y;
        var source = NavMeshBuildSource.HeightField(name, heights, shape.center.xz, shape.heightScale.x);
        return new NavMeshBuildSource(source.Name, source.Vertices, source.Indices) { Transform = world };
    }
}
