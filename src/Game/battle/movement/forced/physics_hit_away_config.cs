using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Engine.Scenes.Content.Validation;

namespace Game.battle.movement;

public enum physics_hit_away_target_type
{
    targets = 0,
    source_creator = 1,
}

public enum physics_hit_away_destination_pos_type
{
    this_entity = 0,
    source = 1,
    source_creator = 2,
    target = 3,
    inherit_start_point = 4,
    inherit_end_point = 5,
}

public enum physics_hit_away_type
{
    /// <summary>One blow away from the carrier, then the carrier goes.</summary>
    explosion_custom = 0,
    /// <summary>Every step while the carrier lives, the velocity that carries the body a share of the way to a point.</summary>
    hit_to_point = 1,
}

/// <summary>What a knock-back carrier does to the bodies it names. Field order is part of the contract.</summary>
public struct physics_hit_away_component
{
    public physics_hit_away_target_type physics_hit_away_target_type;
    public physics_hit_away_destination_pos_type physics_hit_away_destination_pos_type;
    /// <summary>Share of the remaining way to the point that one step's velocity covers (1 gets there in one step).</summary>
    [ContentRange(Min = 0, Max = 1, Clamp = true)]
    public float time_step_para;
    public physics_hit_away_type physics_hit_away_type;
    /// <summary>Velocity change of a body of 1 kg, m/s; heavier bodies move less.</summary>
    [ContentRange(Min = -1000, Max = 1000, Clamp = true)]
    public float force;
    /// <summary>Vertical part of the blow's direction (the horizontal part is one unit long).</summary>
    [ContentRange(Min = -100, Max = 100, Clamp = true)]
    public float up_weight;
}

public struct physics_hit_away_config : IComponentData
{
    public physics_hit_away_component physics_hit_away_component;
}

public sealed class physics_hit_awayAuthoring : AuthoringComponent
{
    /// <summary>Authoring note; not converted.</summary>
    public string description = "";

    public physics_hit_away_config physics_hit_away_config;
}

public sealed class physics_hit_awayAuthoring_baker : Baker<physics_hit_awayAuthoring>
{
    public override void Bake(physics_hit_awayAuthoring authoring) =>
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), authoring.physics_hit_away_config);
}
