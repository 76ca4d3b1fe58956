using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Transforms;
using Engine.Scenes;

namespace Game.battle.lifecycle;

/// <summary>
/// Keeps a ground decal under each team with one: made on first use, placed on the team entity, scaled to the
/// detection range, shown only while the team has more than its commander. Main thread.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// Follows the team position and range that team_system has just refreshed.
[UpdateAfter(typeof(team_system))]
public sealed partial class team_decal_system : SystemBase
{
    public const string fallback_name = "team_decal";

    private EntityQuery _teams = null!;

    protected override void OnCreate()
    {
        _teams = GetEntityQuery(
            ComponentType.ReadOnly<team_decal_reference_class>(), ComponentType.ReadOnly<team_state_component>(),
            ComponentType.ReadOnly<LocalTransform>());
        RequireForUpdate(_teams);
    }

    protected override void OnUpdate()
    {
        CompleteDependency();
        using var entities = _teams.ToEntityArray(Allocator.Temp);
        foreach (var entity in entities)
        {
            var reference = EntityManager.GetComponentObject<team_decal_reference_class>(entity);
            if (reference.decal_instance is not { IsAlive: true } decal && (decal = make_decal(reference)!) is null) continue;
            var state = EntityManager.GetComponent<team_state_component>(entity);
            var pose = EntityManager.GetComponent<LocalTransform>(entity);
            decal.LocalScale = new float3(state.detected_range);
            decal.LocalPosition = pose.Position;
            decal.LocalRotation = pose.Rotation;
            decal.SetActive(state.self_role_count_all > 1);
        }
    }

    // A team without a decal template still gets a bare object, so the decal's place and size stay visible.
    private static SceneObject? make_decal(team_decal_reference_class reference)
    {
        if (reference.decal_prefab is { IsAlive: true } prefab && SceneRuntime.Main.ActiveScene is { } scene)
            return reference.decal_instance = SceneObject.Instantiate(prefab, scene);
        if (!reference.missing_prefab_reported)
        {
            reference.missing_prefab_reported = true;
            Log.Error(SceneRuntime.Main.ActiveScene is null
                ? "team_decal_system: no active scene to place the team decal in; the team shows no decal"
                : "team_decal_system: the team decal has no template; a bare \"team_decal\" object stands in");
        }
        if (SceneRuntime.Main.ActiveScene is not { } active) return null;
        return reference.decal_instance = new SceneObject(fallback_name, active);
    }
}
