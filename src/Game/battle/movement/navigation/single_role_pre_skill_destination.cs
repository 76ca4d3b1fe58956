using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Engine.Scenes.Content.Validation;

namespace Game.battle.movement;

/// <summary>
/// Where a unit outside any formation is sent (a rally or pre-skill point): the pre-move hands
/// <see cref="destination"/> to the navigation agent every step, or, while the unit has an aim record but no
/// target, every <see cref="set_cooldown"/> seconds.
/// </summary>
public struct single_role_pre_skill_destination : IComponentData
{
    /// <summary>World position, metres.</summary>
    public float3 destination;
    /// <summary>Seconds between two hand-overs.</summary>
    public float set_cooldown;
    /// <summary>Seconds left until the next hand-over.</summary>
    public float set_cooldown_timer;
}

public sealed class role_pre_skill_destinationAuthoring : AuthoringComponent
{
    public float3 destination;
    [ContentRange(Min = 0, Max = 3600, Fallback = 0, Note = "0 means 3 s")]
    public float set_cooldown;
    [ContentRange(Min = 0, Max = 3600, Fallback = 0)]
    public float set_cooldown_timer;
}

public sealed class role_pre_skill_destinationAuthoring_baker : Baker<role_pre_skill_destinationAuthoring>
{
    public const float default_set_cooldown = 3f;

    public override void Bake(role_pre_skill_destinationAuthoring authoring)
    {
        Log.Info("single_role_pre_skill_destination" + GetName());
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), new single_role_pre_skill_destination
        {
            destination = authoring.destination,
            set_cooldown = authoring.set_cooldown == 0 ? default_set_cooldown : authoring.set_cooldown,
            set_cooldown_timer = authoring.set_cooldown_timer,
        });
    }
}
