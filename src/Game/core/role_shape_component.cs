using Engine.Entities;

namespace Game.core;

/// <summary>The unit's body radius in metres.</summary>
public struct role_shape_component : IComponentData
{
    public float physic_shape;

    public readonly float get_radius() => physic_shape;
}
