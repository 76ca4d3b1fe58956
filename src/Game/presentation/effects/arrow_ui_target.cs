using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Game.battle.lifecycle;
using Game.core;

namespace Game.presentation;

/// <summary>An entity that competes for the screen-edge guide arrow: the highest priority wins, of its kind.</summary>
public struct arrow_ui_target : IComponentData
{
    public int priority;
    public arrow_ui_type arrow_ui_type;
}

public sealed class arrow_ui_targetAuthoring : AuthoringComponent
{
    public arrow_ui_target arrow_ui_target;
}

public sealed class arrow_ui_targetAuthoring_baker : Baker<arrow_ui_targetAuthoring>
{
    public override void Bake(arrow_ui_targetAuthoring authoring) => AddComponent(GetEntity(TransformUsageFlags.Dynamic), authoring.arrow_ui_target);
}

/// <summary>
/// Each frame after the transforms: hands the guide arrow the target of the highest priority (the first found among
/// equals), skipping targets marked for removal; a best target exactly at the world origin counts as none, and with
/// none nothing is sent, so the arrow hides. Main thread.
/// </summary>
[UpdateInGroup(typeof(SimulationSystemGroup), OrderLast = true)]
// Reads this frame's world matrices.
[UpdateAfter(typeof(TransformSystemGroup))]
public sealed partial class arrow_ui_target_system : SystemBase
{
    private EntityQuery _targets = null!;

    protected override void OnCreate()
    {
        _targets = GetEntityQuery(ComponentType.ReadOnly<arrow_ui_target>(), ComponentType.ReadOnly<LocalToWorld>());
        RequireForUpdate(_targets);
    }

    protected override void OnUpdate()
    {
        CompleteDependency();
        var best_priority = int.MinValue;
        var best_position = float3.zero;
        var best_type = arrow_ui_type.normal;
        foreach (var chunk in _targets.Chunks)
        {
            if (chunk.Has<destroy_component>()) continue;
            var targets = chunk.GetReadOnlySpan<arrow_ui_target>();
            var worlds = chunk.GetReadOnlySpan<LocalToWorld>();
            for (var i = 0; i < chunk.Count; i++)
            {
                if (targets[i].priority <= best_priority) continue;
                best_priority = targets[i].priority;
                best_position = worlds[i].Position;
                best_type = targets[i].arrow_ui_type;
            }
        }
        if (best_position.Equals(float3.zero)) return;
        arrow_leading_mgr.Instance?.follow_target(best_position, best_type, best_priority);
    }
}
