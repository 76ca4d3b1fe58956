/*
 * Traces chosen entities while the game runs: the baker turns the authoring component into an
 * empty tag, and the system reports the entities that carry both that tag and a LocalToWorld.
 */
using Engine.Core.Diagnostics;
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Transforms;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.core;

/// <summary>Marks an entity whose index and world position are logged every frame.</summary>
public struct debug_log_entity_component : IComponentData;

public sealed class debug_log_entityAuthoring : AuthoringComponent;

public sealed class debug_log_entity_baker : Baker<debug_log_entityAuthoring>
{
    public override void Bake(debug_log_entityAuthoring authoring) =>
        AddComponent<debug_log_entity_component>(GetEntity(TransformUsageFlags.Dynamic));
}

/// <summary>A level author's aid: logs "e:{index} p:{position}" for each marked entity every frame and draws a short line above it.</summary>
[UpdateInGroup(typeof(SimulationSystemGroup))]
public sealed partial class debug_log_entity_system : SystemBase
{
    private static readonly float4 white = new(1, 1, 1, 1);
    private EntityQuery _marked = null!;

    protected override void OnCreate()
    {
        _marked = GetEntityQuery(ComponentType.ReadOnly<debug_log_entity_component>(), ComponentType.ReadOnly<LocalToWorld>());
        // Without a matching entity OnUpdate is skipped, so a level with nothing marked does no
        // work here.
        RequireForUpdate(_marked);
    }

    protected override void OnUpdate()
    {
        // The loop walks a temporary array of the matches, which the using declaration releases
        // when the method ends.
        using var entities = _marked.ToEntityArray(Allocator.Temp);
        foreach (var entity in entities)
        {
            var position = EntityManager.GetComponent<LocalToWorld>(entity).Position;
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "e:{0} p:{1}", entity.Index, position));
            // The offset is added in world space, so the entity's rotation does not tilt the line:
            // from (2, 0, 3) it ends at (2, 5, 3).
            DebugLines.Draw(position, position + new float3(0, 5, 0), white, 0.3f);
        }
    }
}
