namespace Engine.Scenes.Baking;

/// <summary>What a baker says an entity needs of its authored pose; the requests of all bakers of an object add up.</summary>
[Flags]
public enum TransformUsageFlags
{
    /// <summary>No transform components.</summary>
    None = 0,

    /// <summary>Drawn where it stands, never moves: a fixed <c>LocalToWorld</c>.</summary>
    Renderable = 1,

    /// <summary>Moves at run time: <c>LocalTransform</c>, <c>LocalToWorld</c> and a <c>Parent</c> when its parent moves too. Makes the parent chain dynamic.</summary>
    Dynamic = 2,

    /// <summary>With <see cref="Dynamic"/>: keep no parent, the local transform is the world pose.</summary>
    WorldSpace = 4,
}
