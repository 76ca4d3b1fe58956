namespace Engine.Entities;

/// <summary>
/// The entities that live and die with a root: on the root, the root first, then every member. Instantiating the
/// root copies every member and points entity fields inside the copies at the new members; destroying the root
/// destroys every member still in the group.
/// </summary>
[InternalBufferCapacity(1)]
public struct LinkedEntityGroup : IBufferElementData
{
    public Entity Value;

    public static implicit operator LinkedEntityGroup(Entity entity) => new() { Value = entity };
}
