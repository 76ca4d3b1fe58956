using Engine.Entities;
using Engine.Entities.Collections;

namespace Engine.Scenes.SubScenes;

/// <summary>
/// Loading and unloading sub-scenes in a world. A load makes the scene entity at once and streams the content
/// in from the next update of the world's initialisation group on (over one or more frames); the scene entity
/// then carries <see cref="IsSceneLoaded"/>. Unloading removes every entity the scene brought in and the scene
/// entity itself, so lookups of it return the null entity afterwards.
/// </summary>
public static class SceneSystem
{
    public static Entity LoadSceneAsync(World world, EntitySceneReference reference)
    {
        Streaming(world);
        var em = world.EntityManager;
        var scene = em.CreateEntity(ComponentType.ReadWrite<SceneReference>(), ComponentType.ReadWrite<RequestSceneLoaded>());
        em.SetComponent(scene, new SceneReference { Value = reference });
        em.SetName(scene, $"sub-scene {reference}");
        return scene;
    }

    public static bool IsSceneLoaded(World world, Entity sceneEntity) =>
        world.IsCreated && world.EntityManager.Exists(sceneEntity) && world.EntityManager.HasComponent<IsSceneLoaded>(sceneEntity);

    /// <summary>The scene entity of a sub-scene in <paramref name="world"/>, or the null entity when it is not there.</summary>
    public static Entity GetSceneEntity(World world, EntitySceneReference reference)
    {
        if (!world.IsCreated) return Entity.Null;
        using var scenes = Streaming(world).Scenes.ToEntityArray(Allocator.Temp);
        foreach (var scene in scenes)
            if (world.EntityManager.GetComponent<SceneReference>(scene).Value == reference) return scene;
        return Entity.Null;
    }

    /// <summary>Removes the sub-scene's entities (templates included) and its scene entity; unknown entities are ignored.</summary>
    public static void UnloadScene(World world, Entity sceneEntity)
    {
        if (!world.IsCreated) return;
        var em = world.EntityManager;
        if (!em.Exists(sceneEntity) || !em.HasComponent<SceneReference>(sceneEntity)) return;
        var streaming = Streaming(world);
        using var members = streaming.Sections.ToEntityArray(Allocator.Temp);
        foreach (var member in members)
            if (em.Exists(member) && em.GetComponent<SceneSection>(member).SceneEntity == sceneEntity) em.DestroyEntity(member);
        em.DestroyEntity(sceneEntity);
        streaming.Forget(sceneEntity);
    }

    /// <summary>The world's streaming system; worlds made without it registered get it on first use.</summary>
    private static SubSceneStreamingSystem Streaming(World world)
    {
        if (world.GetExistingSystem<SubSceneStreamingSystem>() is { } existing) return existing;
        var system = world.GetOrCreateSystem<SubSceneStreamingSystem>();
        var group = world.InitializationGroup ?? throw new InvalidOperationException($"{world} has no initialisation group");
        group.AddSystemToUpdateList(system);
        group.SortSystems();
        return system;
    }
}
