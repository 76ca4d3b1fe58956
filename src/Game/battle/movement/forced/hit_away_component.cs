using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Game.core;

namespace Game.battle.movement;

public enum hit_away_style
{
    explosion = 0,
    forward = 1,
}

/// <summary>
/// The mark of a unit being knocked away: while present, path finding, pre-move and locomotion leave the unit
/// alone (they test only its presence). Nothing gives it to a unit yet; the knock-backs the game uses are the
/// physics ones. Field order is part of the contract.
/// </summary>
public struct hit_away_component : IComponentData
{
    public float force;
    public float height;
    public float radius;
    public hit_away_style hit_away_style;
    public float life_time;
    public float timer;
    public float3 direction;
    public float3 point;
    public double power;
    public float3 destination;
    public float3 start_point;
    public float3 orginal_position;
}

/// <summary>The carrier form of <see cref="hit_away_component"/>; nothing reads it.</summary>
public struct hit_away_config : IComponentData
{
    public hit_away_component hit_away_component;
}

/// <summary>A pending hand-over of a knock-away to one unit.</summary>
public struct create_hit_away_to_entity
{
    public Entity target;
    public int source_unique_id;
    public hit_away_component hit_away_component;
}

public sealed class hit_awayAuthoring : AuthoringComponent
{
    /// <summary>Authoring note; not converted.</summary>
    public string description = "";

    public hit_away_config hit_away_config;
}

/// <summary>The carrier with empty target lists of its own.</summary>
public sealed class hit_awayAuthoring_baker : Baker<hit_awayAuthoring>
{
    public override void Bake(hit_awayAuthoring authoring)
    {
        var entity = GetEntity(TransformUsageFlags.Dynamic);
        AddComponent(entity, authoring.hit_away_config);
        AddBuffer<targets_component>(entity);
        AddBuffer<targets_exclude_component>(entity);
    }
}
