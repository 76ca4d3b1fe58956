using Engine.Core.Mathematics;

namespace Engine.Entities.Transforms;

/// <summary>The entity this one's <see cref="LocalTransform"/> is relative to. Add, set or remove it to re-parent.</summary>
public struct Parent : IComponentData
{
    public Entity Value;
}

/// <summary>The parent the transform system last saw; it keeps <see cref="Child"/> buffers in step with <see cref="Parent"/> changes.</summary>
public struct PreviousParent : IComponentData
{
    public Entity Value;
}

/// <summary>The children of an entity, maintained by the transform system from their <see cref="Parent"/> components.</summary>
[InternalBufferCapacity(4)]
public struct Child : IBufferElementData
{
    public Entity Value;
}

/// <summary>A matrix applied after the local transform (non-uniform scale, shear) and not inherited by children.</summary>
public struct PostTransformMatrix : IComponentData
{
    public float4x4 Value;
}
