using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Physics;
using Engine.Physics.Systems;

namespace Game.core;

/// <summary>
/// Hands each new map information entity to <c>Game_Mgr.set_map</c> once. Last in the fixed step, main thread.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderLast = true)]
public sealed partial class map_info_system : SystemBase
{
    public struct Initialized : IComponentData;

    private EntityQuery _new = null!;

    protected override void OnCreate()
    {
        _new = GetEntityQuery(new EntityQueryDesc
        {
            All = [ComponentType.ReadOnly<map_info_component>()],
            None = [ComponentType.ReadOnly<Initialized>()],
        });
        RequireForUpdate(_new);
    }

    protected override void OnUpdate()
    {
        using var ecb = new EntityCommandBuffer(Allocator.Temp);
        using var entities = _new.ToEntityArray(Allocator.Temp);
        foreach (var entity in entities)
        {
            ecb.AddComponent<Initialized>(entity);
            var info = EntityManager.GetComponent<map_info_component>(entity);
            // The physics step reads its gravity when it runs, so the map's gravity applies from the next step.
            var step = EntityManager.GetSingleton<PhysicsStep>();
            step.Gravity = info.gravity;
            EntityManager.SetSingleton(step);
            Game_Mgr.Instance?.set_map(info);
        }
        ecb.Playback(EntityManager);
    }
}
