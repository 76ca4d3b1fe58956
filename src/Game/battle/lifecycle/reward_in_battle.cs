/*
 * Puts a reward on an entity: the baker copies the authored record unchanged, and
 * reward_in_battle_system adds it to the step's total and destroys the entity.
 */
using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Engine.Scenes.Content.Validation;
using Game.meta;

namespace Game.battle.lifecycle;

/// <summary>A reward carrier's payload; only <see cref="economy_unit_type.coin"/> pays out.</summary>
public struct reward_in_battle : IComponentData
{
    /// <summary>
    /// Any other type pays nothing, yet its carrier is destroyed all the same.
    /// </summary>
    public economy_unit_type economy_unit_type;
    [ContentRange(Min = 0, Max = 1_000_000)]
    public int count;
}

public sealed class reward_in_battleAuthoring : AuthoringComponent
{
    public reward_in_battle reward_in_battle;
}

public sealed class reward_in_battleAuthoring_baker : Baker<reward_in_battleAuthoring>
{
    public override void Bake(reward_in_battleAuthoring authoring) =>
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), authoring.reward_in_battle);
}
