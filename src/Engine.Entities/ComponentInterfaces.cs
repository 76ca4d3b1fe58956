namespace Engine.Entities;

/// <summary>
/// Marks a component type. On an unmanaged struct it is a value component stored in chunks (a struct with no
/// instance fields is a tag and takes no storage). On a class it is a managed component, kept apart from the
/// chunk data; implement <see cref="ICloneable"/> to control the copy made on instantiate (otherwise a shallow
/// member-wise copy is made) and <see cref="IDisposable"/> to release resources when the component is removed,
/// its entity destroyed or the world disposed.
/// </summary>
/// <remarks>A component type's identity is its declaring CLR type: two nested types with the same simple name are different components.</remarks>
public interface IComponentData;

/// <summary>Marks the element type of a dynamic buffer component (<see cref="DynamicBuffer{T}"/>); must be an unmanaged struct.</summary>
public interface IBufferElementData;

/// <summary>
/// Number of buffer elements kept inside the chunk; more elements move the buffer to separate storage.
/// Without it a buffer keeps as many elements as fit in 128 bytes.
/// </summary>
[AttributeUsage(AttributeTargets.Struct)]
public sealed class InternalBufferCapacityAttribute(int capacity) : Attribute
{
    public int Capacity { get; } = capacity;
}

/// <summary>
/// The most entities of an archetype carrying this component that one chunk may hold (the archetype takes the
/// smallest such limit among its components). Fewer entities per chunk means finer work items for parallel jobs.
/// </summary>
[AttributeUsage(AttributeTargets.Struct)]
public sealed class MaximumChunkCapacityAttribute(int capacity) : Attribute
{
    public int Capacity { get; } = capacity;
}

/// <summary>Marks a template entity. Queries skip templates unless they ask for them; <see cref="EntityManager.Instantiate(Entity)"/> copies a template without this tag.</summary>
public struct Prefab : IComponentData;

/// <summary>Marks a disabled entity. Queries skip disabled entities unless they ask for them.</summary>
public struct Disabled : IComponentData;

/// <summary>Marks the entity every system owns in its world. Queries skip system entities unless they ask for them.</summary>
public struct SystemInstance : IComponentData;
