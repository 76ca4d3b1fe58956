using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Navigation;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.core;
using Game.Tests.battle.lifecycle;

namespace Game.Tests.battle.movement.forced;

/// <summary>
/// Forced moves on a flat 100 m navigation mesh laid far from the origin in the process-wide navigation world
/// (so tests using it run with the game-flow tests): units, carriers and their targets.
/// </summary>
internal sealed class forced_world : lifecycle_world
{
    public const float dt = 0.02f;
    /// <summary>The mesh's south-west corner; it spans 100 m in x and z at height 0.</summary>
    public static readonly float3 origin = new(9000, 0, 9000);

    private readonly NavMeshDataInstance _mesh;

    public forced_world() : base("forced move test", dt, [typeof(add_force_move_system), typeof(force_move_system)])
    {
        var input = new NavMeshBuildInput();
        input.Sources.Add(NavMeshBuildSource.Quad("ground", new float2(0, 0), new float2(100, 100), 0));
        _mesh = NavMeshWorld.GetDefaultWorld().AddNavMeshData(NavMeshBuilder.Build(NavMeshBuildSettings.Ground, input)!, origin, quaternion.identity);
        Friends = Team(alliance_id: 1, team_id: 1);
        Foes = Team(alliance_id: 2, team_id: 2);
    }

    public Entity Friends { get; }
    public Entity Foes { get; }

    /// <summary>A unit at <paramref name="at"/> metres from the mesh's corner.</summary>
    public Entity Unit(float3 at, Entity team, bool control_immune = false)
    {
        var e = EM.CreateEntity();
        var pose = LocalTransform.FromPosition(origin + at);
        EM.AddComponent(e, pose);
        EM.AddComponent(e, new LocalToWorld { Value = pose.ToMatrix() });
        EM.AddComponent(e, new role_state_component { control_immune = control_immune });
        EM.AddComponent(e, new navmesh_agent_component { area_mask = (nav_area)(-1) });
        EM.AddComponent(e, EM.GetComponent<team_info>(team));
        return e;
    }

    /// <summary>A carrier at <paramref name="at"/> of <paramref name="team"/>, created by <paramref name="creator"/>, listing <paramref name="targets"/>.</summary>
    public Entity Carrier(float3 at, Entity team, force_move move, Entity creator = default, int creator_id = 0, params Entity[] targets)
    {
        var e = EM.CreateEntity();
        EM.AddComponent(e, LocalTransform.FromPosition(origin + at));
        EM.AddComponent(e, EM.GetComponent<team_info>(team));
        EM.AddComponent(e, new common_state_component { source_creator = creator, source = creator, source_creator_unique_id = creator_id });
        EM.AddComponent(e, new force_move_config { force_move = move });
        var buffer = EM.AddBuffer<targets_component>(e);
        foreach (var t in targets) buffer.Add(new targets_component { value = t });
        return e;
    }

    /// <summary>Position relative to the mesh's corner.</summary>
    public float3 At(Entity e) => EM.GetComponent<LocalTransform>(e).Position - origin;

    public bool Moving(Entity e) => EM.HasComponent<force_move>(e);

    public force_move Move(Entity e) => EM.GetComponent<force_move>(e);

    public override void Dispose()
    {
        base.Dispose();
        _mesh.Remove();
    }
}
