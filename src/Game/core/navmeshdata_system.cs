using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Transforms;
using Engine.Navigation;

namespace Game.core;

/// <summary>
/// Adds the map's baked navigation mesh to the navigation world for the life of the entity world: the first
/// surface entity handled wins, later ones are ignored. Removes it again when the world goes. Main thread.
/// </summary>
[UpdateInGroup(typeof(SimulationSystemGroup))]
public sealed partial class navmeshdata_system : SystemBase
{
    public struct Initialized : IComponentData;

    public NavMeshDataInstance m_NavMeshDataInstance;

    /// <summary>The owner object the instance is tied to.</summary>
    public object? o;

    private EntityQuery _new = null!;

    protected override void OnCreate()
    {
        o = new object();
        _new = GetEntityQuery(new EntityQueryDesc
        {
            All = [ComponentType.ReadOnly<navmeshdata_reference>(), ComponentType.ReadOnly<LocalTransform>()],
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
            // One mesh per world: once one is in, this update's tags are dropped and nothing else is looked at.
            if (m_NavMeshDataInstance.valid) return;
            var data = EntityManager.GetComponentObject<navmeshdata_reference>(entity).data;
            if (data is null) continue;
            var transform = EntityManager.GetComponent<LocalTransform>(entity);
            m_NavMeshDataInstance = NavMeshWorld.GetDefaultWorld().AddNavMeshData(data, transform.Position, transform.Rotation);
            m_NavMeshDataInstance.owner = o;
        }
        ecb.Playback(EntityManager);
    }

    protected override void OnDestroy()
    {
        if (m_NavMeshDataInstance.valid) NavMeshWorld.GetDefaultWorld().RemoveNavMeshData(m_NavMeshDataInstance);
        m_NavMeshDataInstance = default;
        o = null;
    }
}
