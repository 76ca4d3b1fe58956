using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.core;

/// <summary>
/// One current target of the entity that owns the buffer, in the order written. Entries may name entities that no
/// longer exist: every reader checks existence before acting on one.
/// </summary>
public struct targets_component : IBufferElementData
{
    public Entity value;
}

/// <summary>An entity the owner has already selected and must not select again.</summary>
public struct targets_exclude_component : IBufferElementData
{
    public Entity value;
}

/// <summary>Gives a template both target buffers, empty.</summary>
public sealed class targetsAuthoring : AuthoringComponent;

public sealed class targetsAuthoring_baker : Baker<targetsAuthoring>
{
    public override void Bake(targetsAuthoring authoring)
    {
        var entity = GetEntity(TransformUsageFlags.Dynamic);
        AddBuffer<targets_component>(entity);
        AddBuffer<targets_exclude_component>(entity);
    }
}
