using Engine.Entities;

namespace Game.core;

/// <summary>
/// Eases a new unit's physics damping from 100 down to its configured values over its first steps.
/// Baked zeroed; <c>role_physic_shape_system</c> captures the configured damping on the first step
/// (<see cref="init"/>, <see cref="Linear"/>, <see cref="Angular"/>), advances <see cref="lerp"/> (0 to 1) and
/// removes the component once it reaches 1.
/// </summary>
public struct damp_lerp_component : IComponentData
{
    public bool init;
    public float Linear;
    public float Angular;
    public float lerp;
}
