using Engine.Core.Text;
using Engine.Entities;

namespace Engine.Scenes.SubScenes;

/// <summary>Names a sub-scene file ("SubScenes/map_1"); fits inside components.</summary>
public readonly record struct EntitySceneReference(FixedString128 Path)
{
    public EntitySceneReference(string path) : this(new FixedString128(path)) { }

    public bool IsEmpty => Path.IsEmpty;

    /// <summary>A stable id of the scene (FNV-1a of the path).</summary>
    public int Id => Path.GetHashCode();

    public override string ToString() => Path.ToString();
}

/// <summary>On a scene entity: which sub-scene it stands for.</summary>
public struct SceneReference : IComponentData
{
    public EntitySceneReference Value;
}

/// <summary>On a scene entity: the sub-scene should be streamed in.</summary>
public struct RequestSceneLoaded : IComponentData;

/// <summary>On a scene entity: every entity of the sub-scene is in the world.</summary>
public struct IsSceneLoaded : IComponentData;

/// <summary>On every entity a sub-scene brought in: its scene entity, so unloading finds it.</summary>
public struct SceneSection : IComponentData
{
    public Entity SceneEntity;
}
