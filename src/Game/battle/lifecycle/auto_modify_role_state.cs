using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Engine.Scenes.Content.Validation;
using Game.battle.combat;

namespace Game.battle.lifecycle;

/// <summary>A steady income: every <see cref="modify_cooldown"/> seconds of unfrozen time <see cref="modify_value"/> is added to one property.</summary>
public struct auto_modify_role_state : IComponentData
{
    /// <summary>Seconds between two additions.</summary>
    [ContentRange(Min = 0, Fallback = 0)]
    public float modify_cooldown;
    public float modify_value;
    public property_enum property_enum;
    /// <summary>Seconds accumulated toward the next addition.</summary>
    public float modify_cooldown_timer;
}

public sealed class auto_modify_role_stateAuthoring : AuthoringComponent
{
    /// <summary>Authoring note; not converted.</summary>
    public string description = "";

    public auto_modify_role_state auto_modify_role_state;
}

public sealed class auto_modify_role_stateAuthoring_baker : Baker<auto_modify_role_stateAuthoring>
{
    public override void Bake(auto_modify_role_stateAuthoring authoring) =>
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), authoring.auto_modify_role_state);
}
