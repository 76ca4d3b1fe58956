using Engine.Core.Mathematics;
using Engine.Core.Time;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Navigation;
using Engine.Physics;
using Engine.Physics.Systems;
using Engine.Scenes;
using Game.Boot;
using Game.battle.combat;
using Game.battle.movement;
using Game.core;
using Game.Tests.battle.lifecycle;

namespace Game.Tests.battle.movement;

/// <summary>
/// Walking units alone: the physics group, path finding and locomotion (plus any given systems) on a map baked
/// from a flat square with box obstacles. The map lies far out, at <see cref="Origin"/>, so that meshes other tests
/// put in the shared navigation world stay out of its way; positions given to its helpers are relative to it.
/// </summary>
internal sealed class movement_world : lifecycle_world
{
    public const float dt = 1f / 60f;

    public static readonly float3 Origin = new(-3000, 0, 3000);

    private readonly SceneObject _managers;
    private readonly List<PhysicsCollider> _colliders = [];
    private NavMeshDataInstance _mesh;

    public movement_world(float size = 60f, float y_max = 0f, bool mesh = true, IEnumerable<Type>? systems = null, params (float3 center, float3 half)[] walls)
        : base("movement test", dt, [.. PhysicsSystems.Types, typeof(pathfinding_system), typeof(character_move_input_system), .. systems ?? []])
    {
        var loop = new GameLoop(new ManualClock());
        loop.InstallAsMain();
        _managers = new SceneObject("managers", loop.Scenes.CreateScene("movement"));
        _managers.AddComponent<Game_Mgr>().map_info = new map_info_component { y_max = y_max, center = Origin };
        Size = size;
        Static(new float3(size / 2, -0.5f, size / 2), new float3(size / 2, 0.5f, size / 2), layer_mask.envir);
        var input = new NavMeshBuildInput();
        input.Sources.Add(NavMeshBuildSource.Quad("ground", float2.zero, new float2(size, size), 0f));
        foreach (var (center, half) in walls)
        {
            input.Volumes.Add(NavMeshBoxVolume.Obstacle("wall", center, half));
            Static(center, half, layer_mask.wall);
        }
        if (mesh)
            _mesh = NavMeshWorld.GetDefaultWorld().AddNavMeshData(NavMeshBuilder.Build(NavMeshBuildSettings.Ground, input), Origin, quaternion.identity);
    }

    public float Size { get; }

    /// <summary>A static box of <paramref name="layer"/> at <paramref name="center"/> (relative to the map).</summary>
    public Entity Static(float3 center, float3 half, layer_mask layer)
    {
        var collider = PhysicsCollider.Create(Collider.CreateBox(float3.zero, quaternion.identity, half, new CollisionFilter((uint)layer, 0xFFFF_FFFFu)));
        _colliders.Add(collider);
        var e = EM.CreateEntity();
        EM.AddComponent(e, collider);
        EM.AddComponent(e, LocalTransform.FromPosition(Origin + center));
        return e;
    }

    /// <summary>
    /// A walking unit as the unit templates make it: a frozen-rotation capsule body on its feet at <paramref name="position"/>
    /// (relative to the map), facing +z, with its agent's default settings.
    /// </summary>
    public Entity Unit(float3 position, float speed = 4.5f, move_type move = move_type.ground, float rotate_speed = 540f)
    {
        var e = EM.CreateEntity();
        var capsule = Collider.CreateCapsule(new float3(0, 0.4f, 0), new float3(0, 1.4f, 0), 0.4f,
            new CollisionFilter((uint)layer_mask.role, 0xFFFF_FFFFu), new Material(0f, 0f));
        var collider = PhysicsCollider.Create(capsule);
        _colliders.Add(collider);
        var mass = PhysicsMass.CreateDynamic(capsule.MassProperties, 90f);
        mass.InverseInertia = float3.zero;
        EM.AddComponent(e, collider);
        EM.AddComponent(e, mass);
        EM.AddComponent(e, new PhysicsVelocity());
        EM.AddComponent(e, new PhysicsDamping(0.5f, 10f));
        EM.AddComponent(e, new PhysicsGravityFactor(move == move_type.air ? 0f : 1f));
        EM.AddComponent(e, LocalTransform.FromPosition(Origin + position));
        EM.AddComponent(e, new role_state_component { translate_speed = speed, rotate_speed = rotate_speed, move_type = move, hp = 100, max_hp = 100 });
        EM.AddComponent(e, new common_state_component { delta_time = dt });
        EM.AddComponent(e, navmesh_agentAuthoring_baker.with_defaults(new navmesh_agent_component
        {
            area_mask = nav_area.Walkable,
            agent_type_id = move == move_type.air ? 1 : 0,
            destination_expect = Origin + position,
            destination_valid = Origin + position,
            move_target_rotation = quaternion.identity,
        }));
        EM.AddBuffer<nav_waypoint_component>(e);
        EM.AddComponent(e, new nav_path_plan());
        EM.AddComponent(e, new physics_self_drive_power());
        return e;
    }

    /// <summary>Sends <paramref name="unit"/> to <paramref name="destination"/> (relative to the map).</summary>
    public void Order(Entity unit, float3 destination) => EM.GetComponentRef<navmesh_agent_component>(unit).destination_expect = Origin + destination;

    /// <summary>Where <paramref name="unit"/> stands, relative to the map.</summary>
    public float3 Position(Entity unit) => EM.GetComponent<LocalTransform>(unit).Position - Origin;

    public navmesh_agent_component Agent(Entity unit) => EM.GetComponent<navmesh_agent_component>(unit);

    public float3[] Waypoints(Entity unit) => [.. EM.GetBuffer<nav_waypoint_component>(unit).AsSpan().ToArray().Select(w => w.point - Origin)];

    public override void Dispose()
    {
        base.Dispose();
        SceneObject.Destroy(_managers);
        if (_mesh.valid) NavMeshWorld.GetDefaultWorld().RemoveNavMeshData(_mesh);
        foreach (var c in _colliders) ColliderRegistry.Release(c);
    }
}
