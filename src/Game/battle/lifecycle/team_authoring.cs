using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.battle.lifecycle;

/// <summary>Authored state of a team template (the local team's "local_team_prefab").</summary>
public sealed class team_authoring : AuthoringComponent
{
    public team_state_component team_state_component;

    /// <summary>The team's formation record.</summary>
    public Game.battle.movement.team_shape_component team_shape;
}

public sealed class team_authoring_baker : Baker<team_authoring>
{
    public override void Bake(team_authoring authoring) =>
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), authoring.team_state_component);
}

/// <summary>
/// The rest of a team template: an empty formation slot list, the authored formation record and an empty target
/// pool. Runs after <see cref="team_authoring_baker"/>, which adds the authored team state.
/// </summary>
public sealed class team_authoring_pool_baker : Baker<team_authoring>
{
    public override void Bake(team_authoring authoring)
    {
        var entity = GetEntity(TransformUsageFlags.Dynamic);
        AddBuffer<Game.battle.movement.team_self_role_position_slot_sorted>(entity);
        AddComponent(entity, authoring.team_shape);
        AddBuffer<teampool_all>(entity);
    }
}
