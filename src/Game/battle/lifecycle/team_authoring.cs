using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.battle.lifecycle;

/// <summary>Authored state of a team template (the local team's "local_team_prefab").</summary>
public sealed class team_authoring : AuthoringComponent
{
    public team_state_component team_state_component;
}

public sealed class team_authoring_baker : Baker<team_authoring>
{
    public override void Bake(team_authoring authoring) =>
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), authoring.team_state_component);
}
