using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Physics;
using Engine.Physics.Authoring;
using Engine.Rendering;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.presentation;

/// <summary>
/// The decoration generator's ground finder: a scratch physics world of detection colliders made from the planes'
/// meshes (a mesh collider on layer 21 to drop points onto, a convex box on layer 20 that other planes' points must
/// stay clear of) and, on layer 20 too, the map's other static shapes, so no cluster stands inside a rock. Rays find
/// the ground under a point and the free height above it. One tool per generation; nothing of it outlives
/// <see cref="dispose"/>.
/// </summary>
public sealed class envir_physics_detect_tool
{
    public const float max_height = 30f;
    public const int overlay_detect_layer = 20, put_object_detect_layer = 21;

    private const uint overlay_bit = 1u << overlay_detect_layer, put_object_bit = 1u << put_object_detect_layer;

    /// <summary>How far below the ground the clearance ray starts, so a cluster inside an obstacle finds no room.</summary>
    public const float clearance_start_below = 0.1f;

    private readonly decoration_geometry _geometry;
    private readonly Dictionary<ContentObject, (HashSet<int> convex, HashSet<int> mesh)> _map = [];
    private PhysicsWorld? _world;
    private readonly List<RaycastHit> _hits = [];

    public envir_physics_detect_tool(decoration_geometry geometry) => _geometry = geometry;

    /// <summary>Detection bodies made so far.</summary>
    public int temp_objects => _world?.NumBodies ?? 0;

    /// <summary>The planes the tool could prepare, with their fitted boxes.</summary>
    public IReadOnlyCollection<ContentObject> planes => _map.Keys;

    /// <summary>
    /// Makes the detection colliders of every plane and the obstacles among <paramref name="objects"/>, then fits each
    /// plane's box. A plane without meshes ends the preparation: later planes get nothing.
    /// </summary>
    public void work(IReadOnlyList<ContentObject> objects)
    {
        dispose();
        var bodies = new List<BodyDesc>();
        foreach (var obj in objects)
        {
            if (obj.GetComponent<envir_plane>() is null) continue;
            var meshes = _geometry.plane_meshes(obj);
            if (meshes.Count == 0) break;
            var (convex, mesh) = (new HashSet<int>(), new HashSet<int>());
            foreach (var (vertices, triangles) in meshes)
            {
                convex.Add(bodies.Count);
                bodies.Add(body(bodies.Count, Collider.CreateBox(center(vertices), quaternion.identity, half(vertices), layer(overlay_bit))));
                mesh.Add(bodies.Count);
                bodies.Add(body(bodies.Count, Collider.CreateMesh(vertices, triangles, layer(put_object_bit))));
            }
            _map.Add(obj, (convex, mesh));
        }
        foreach (var obj in objects)
        {
            if (obj.GetComponent<envir_plane>() is not null || obj.GetComponent<PhysicsShapeAuthoring>() is not { Enabled: true } shape) continue;
            if (obj.GetComponent<PhysicsBodyAuthoring>() is { Enabled: true } moving && moving.motionType != MotionType.Static) continue;
            var box = decoration_geometry.shape_bounds(obj, shape);
            bodies.Add(body(bodies.Count, Collider.CreateBox(box.Center, quaternion.identity, box.Extents, layer(overlay_bit))));
        }
        _world = new PhysicsWorld();
        _world.Build(bodies.ToArray());
        foreach (var plane in _map.Keys) plane.GetComponent<envir_plane>()!.size = _geometry.auto_set_plane(plane);
    }

    public void dispose()
    {
        _map.Clear();
        _world = null;
    }

    /// <summary>
    /// The ground under <paramref name="point"/> on <paramref name="plane"/>; false when the point is off the plane,
    /// or when what stands above the ground leaves less room than the paper's height (logged with its name).
    /// </summary>
    public bool get_valid_point_on_ground(RectanglePaper paper, ContentObject plane, float3 point, out float3 ground)
    {
        ground = point;
        if (_world is null || !_map.TryGetValue(plane, out var own)) return false;
        var box = plane.GetComponent<envir_plane>()!.size;
        var length = 2f * box.Extents.y;
        var top = new float3(point.x, box.Max.y, point.z);
        _hits.Clear();
        _world.CollisionWorld.CastRay(new RaycastInput(top, top - new float3(0f, length, 0f), ray(put_object_bit)), _hits);
        var found = false;
        var nearest = float.MaxValue;
        foreach (var hit in _hits)
        {
            if (!own.mesh.Contains(hit.Entity.Index - 1) || hit.Fraction >= nearest) continue;
            nearest = hit.Fraction;
            ground = hit.Position;
            found = true;
        }
        if (!found) return false;
        var start = ground - new float3(0f, clearance_start_below, 0f);
        _hits.Clear();
        _world.CollisionWorld.CastRay(new RaycastInput(start, start + new float3(0f, length, 0f), ray(overlay_bit)), _hits);
        var ceiling = float.PositiveInfinity;
        foreach (var hit in _hits)
            if (!own.convex.Contains(hit.Entity.Index - 1)) ceiling = MathF.Min(ceiling, hit.Position.y);
        if (ceiling > start.y && paper.Height > ceiling - ground.y)
        {
            Engine.Core.Logging.Log.Info(" no enough height for " + paper.Name);
            return false;
        }
        return true;
    }

    private static BodyDesc body(int index, Collider collider) =>
        BodyDesc.Static(new Entity(index + 1, 1), collider, new RigidTransform(quaternion.identity, float3.zero));

    private static CollisionFilter layer(uint bit) => new(bit, 0xFFFF_FFFFu, 0);

    private static CollisionFilter ray(uint bit) => new(0xFFFF_FFFFu, bit, 0);

    private static float3 center(float3[] vertices) => 0.5f * (min(vertices) + max(vertices));

    private static float3 half(float3[] vertices) => math.max(0.5f * (max(vertices) - min(vertices)), new float3(1e-3f));

    private static float3 min(float3[] v)
    {
        var m = v[0];
        foreach (var p in v) m = math.min(m, p);
        return m;
    }

    private static float3 max(float3[] v)
    {
        var m = v[0];
        foreach (var p in v) m = math.max(m, p);
        return m;
    }
}
