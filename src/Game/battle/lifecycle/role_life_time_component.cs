using Engine.Entities;

namespace Game.battle.lifecycle;

/// <summary>A unit's timed life, in seconds of battle time.</summary>
public struct role_life_time_component : IComponentData
{
    public bool enable;
    public float lifetime;
    public float lifetime_max;
}
