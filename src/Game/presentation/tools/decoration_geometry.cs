using Engine.Core.Mathematics;
using Engine.Physics.Authoring;
using Engine.Rendering;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Engine.Scenes.Content;

namespace Game.presentation;

/// <summary>
/// What the decoration generator measures of authored objects: the world bounds of their renderers (from the models
/// they draw), the meshes of a plane in world space, and the boxes of templates and planes. Models are read once.
/// </summary>
public sealed class decoration_geometry(ContentReport report)
{
    private readonly Dictionary<string, Mesh?> _models = new(StringComparer.Ordinal);

    /// <summary>The model a renderer draws; null (reported by the loader) when it cannot be read.</summary>
    private Mesh? model(string path)
    {
        if (!_models.TryGetValue(path, out var mesh)) _models[path] = mesh = ModelLoader.Load(path, report);
        return mesh;
    }

    /// <summary>The world bounds of every renderer among the object and its children.</summary>
    public IEnumerable<Aabb> renderer_bounds(ContentObject obj)
    {
        foreach (var o in obj.SelfAndDescendants())
            if (o.GetComponent<MeshRendererAuthoring>() is { Enabled: true } renderer && model(renderer.model) is { } mesh)
                yield return mesh.Bounds.Transform(AuthoredPose.WorldMatrix(o));
    }

    /// <summary>
    /// The box of a cluster template: from an empty box at the origin, grown to hold every renderer's bounds (as the
    /// template stands, its root at the origin).
    /// </summary>
    public Aabb auto_set(ContentObject template)
    {
        var box = new Aabb(float3.zero, float3.zero);
        var root = math.inverse(AuthoredPose.WorldMatrix(template));
        foreach (var bounds in renderer_bounds(template)) box = box.Encapsulate(bounds.Transform(root));
        return box;
    }

    /// <summary>
    /// A plane's box: the union of its renderers' bounds, narrowed to 0.8 of its half-width and half-length about the
    /// same centre (so clusters keep off its edges) and raised to reach <see cref="envir_physics_detect_tool.max_height"/>
    /// above its centre.
    /// </summary>
    public Aabb auto_set_plane(ContentObject plane)
    {
        Aabb? union = null;
        foreach (var bounds in renderer_bounds(plane)) union = union is { } u ? u.Encapsulate(bounds) : bounds;
        if (union is not { } box) return default;
        var min = new float3(box.Center.x - 0.8f * box.Extents.x, box.Min.y, box.Center.z - 0.8f * box.Extents.z);
        var max = new float3(box.Center.x + 0.8f * box.Extents.x, math.max(box.Max.y, box.Center.y + envir_physics_detect_tool.max_height),
            box.Center.z + 0.8f * box.Extents.z);
        return Aabb.FromMinMax(min, max);
    }

    /// <summary>
    /// The plane's meshes in world space: those of its mesh colliders, or when it has none those of its renderers'
    /// models; empty when it has neither.
    /// </summary>
    public List<(float3[] vertices, int3[] triangles)> plane_meshes(ContentObject plane)
    {
        var meshes = new List<(float3[], int3[])>();
        foreach (var o in plane.SelfAndDescendants())
        {
            if (o.GetComponent<PhysicsShapeAuthoring>() is not { Enabled: true, shape: PhysicsShapeType.Mesh } shape) continue;
            var world = AuthoredPose.WorldMatrix(o);
            var vertices = shape.vertices.Select(v => math.transform(world, shape.center + math.rotate(shape.orientation, v))).ToArray();
            meshes.Add((vertices, triangles(shape.triangles, static i => i)));
        }
        if (meshes.Count > 0) return meshes;
        foreach (var o in plane.SelfAndDescendants())
        {
            if (o.GetComponent<MeshRendererAuthoring>() is not { Enabled: true } renderer || model(renderer.model) is not { } mesh) continue;
            var world = AuthoredPose.WorldMatrix(o);
            meshes.Add((mesh.Positions.Select(p => math.transform(world, p)).ToArray(), triangles(mesh.Indices, static i => i)));
        }
        return meshes;
    }

    /// <summary>The world box round a physics shape (its size for boxes, its radius for round shapes, its points for meshes).</summary>
    public static Aabb shape_bounds(ContentObject obj, PhysicsShapeAuthoring shape)
    {
        var local = shape.shape switch
        {
            PhysicsShapeType.Box => new Aabb(float3.zero, 0.5f * shape.size).Transform(float4x4.TRS(shape.center, shape.orientation, new float3(1f))),
            PhysicsShapeType.Mesh when shape.vertices.Length > 0 => Aabb.FromMinMax(
                shape.center + shape.vertices.Aggregate(math.min), shape.center + shape.vertices.Aggregate(math.max)),
            _ => new Aabb(shape.center, new float3(math.max(shape.radius, 0.5f * shape.height))),
        };
        return local.Transform(AuthoredPose.WorldMatrix(obj));
    }

    private static int3[] triangles<T>(T[] indices, Func<T, int> index)
    {
        var tris = new int3[indices.Length / 3];
        for (var i = 0; i < tris.Length; i++) tris[i] = new int3(index(indices[3 * i]), index(indices[3 * i + 1]), index(indices[3 * i + 2]));
        return tris;
    }
}
