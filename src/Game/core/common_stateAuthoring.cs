using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.core;

/// <summary>Authored shared state of a unit or created-object template.</summary>
public sealed class common_stateAuthoring : AuthoringComponent
{
    public bool add_cs_to_child;
    public common_state_component common_state_component;
}

/// <summary>The authored state with the entity as its own source and source creator (a spawner may overwrite both; a unit becomes its own again in its first step).</summary>
public sealed class common_stateAuthoring_baker : Baker<common_stateAuthoring>
{
    public override void Bake(common_stateAuthoring authoring)
    {
        var entity = GetEntity(TransformUsageFlags.Dynamic);
        var state = authoring.common_state_component;
        state.source_creator = entity;
        state.source = entity;
        AddComponent(entity, state);
        if (authoring.add_cs_to_child) AddComponent<add_cs_to_child>(entity);
    }
}
