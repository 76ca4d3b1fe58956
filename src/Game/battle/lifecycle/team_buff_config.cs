/*
 * Bakes an authored team buff onto an entity, unchanged, together with the two target lists that
 * sit beside it.
 */
using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Game.battle.combat;
using Game.core;

namespace Game.battle.lifecycle;

/// <summary>A buff authored for a whole team. No system reads it yet.</summary>
public struct team_buff_config : IComponentData
{
    public buff_component team_buff_component;
}

public sealed class team_buffAuthoring : AuthoringComponent
{
    /// <summary>Authoring note; not converted.</summary>
    public string description = "";

    public team_buff_config team_buff_config;
}

public sealed class team_buffAuthoring_baker : Baker<team_buffAuthoring>
{
    public override void Bake(team_buffAuthoring authoring)
    {
        var entity = GetEntity(TransformUsageFlags.Dynamic);
        AddComponent(entity, authoring.team_buff_config);
        // Both lists start without entries, so code that reads them must handle length 0, as
        // set_start_transform_system does when it takes Entity.Null for the first target.
        AddBuffer<targets_component>(entity);
        AddBuffer<targets_exclude_component>(entity);
    }
}
