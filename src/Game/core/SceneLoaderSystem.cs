using Engine.Core.Logging;
using Engine.Core.Text;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Scenes.Authoring;
using Engine.Scenes.SubScenes;

namespace Game.core;

/// <summary>A sub-scene that requests can load and unload by name; <see cref="scene_entity"/> is null while not loaded.</summary>
public struct scene_reference : IComponentData
{
    public FixedString64 scene_name;
    public EntitySceneReference Value;
    public Entity scene_entity;
}

/// <summary>Request: load the sub-scene of that name. Consumed in the update that handles it.</summary>
public struct load_Scene_input : IComponentData
{
    public FixedString64 scene_name;
}

/// <summary>Request: unload the sub-scene of that name.</summary>
public struct unload_Scene_input : IComponentData
{
    public FixedString64 scene_name;
}

/// <summary>Marks an object as a named sub-scene reference; it has no fields and bakes nothing.</summary>
public sealed class SceneReferenceAuthoring : AuthoringComponent;

/// <summary>
/// Loads and unloads sub-scenes on request, by name. Unloads are handled before loads, so a load and an unload
/// of one name in one frame reload it. Main thread; only while a request exists.
/// </summary>
[UpdateInGroup(typeof(SimulationSystemGroup))]
public sealed partial class SceneLoaderSystem : SystemBase
{
    private EntityQuery _references = null!, _loads = null!, _unloads = null!, _requests = null!;

    protected override void OnCreate()
    {
        _references = GetEntityQuery(ComponentType.ReadWrite<scene_reference>());
        _loads = GetEntityQuery(ComponentType.ReadOnly<load_Scene_input>());
        _unloads = GetEntityQuery(ComponentType.ReadOnly<unload_Scene_input>());
        _requests = GetEntityQuery(new EntityQueryDesc
        {
            Any = [ComponentType.ReadOnly<load_Scene_input>(), ComponentType.ReadOnly<unload_Scene_input>()],
        });
        RequireForUpdate(_requests);
    }

    protected override void OnUpdate()
    {
        using var referenceEntities = _references.ToEntityArray(Allocator.Temp);
        if (referenceEntities.Length == 0) return;
        using var loadEntities = _loads.ToEntityArray(Allocator.Temp);
        using var unloadEntities = _unloads.ToEntityArray(Allocator.Temp);
        var em = EntityManager;

        foreach (var r in referenceEntities)
        {
            var reference = em.GetComponent<scene_reference>(r);
            foreach (var u in unloadEntities)
            {
                if (!em.GetComponent<unload_Scene_input>(u).scene_name.Equals(reference.scene_name) || reference.scene_entity == Entity.Null) continue;
                Log.Info($"unload {reference.scene_name}");
                SceneSystem.UnloadScene(World, reference.scene_entity);
                reference.scene_entity = Entity.Null;
            }
            foreach (var l in loadEntities)
            {
                if (!em.GetComponent<load_Scene_input>(l).scene_name.Equals(reference.scene_name) || reference.scene_entity != Entity.Null) continue;
                Log.Info($"load {reference.scene_name}");
                reference.scene_entity = SceneSystem.LoadSceneAsync(World, reference.Value);
            }
            em.SetComponent(r, reference);
        }
        foreach (var l in loadEntities) em.DestroyEntity(l);
        foreach (var u in unloadEntities) em.DestroyEntity(u);
    }
}
