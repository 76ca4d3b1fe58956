using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.battle.movement;

/// <summary>
/// A unit's turret: a yaw part (a child of the unit, turning about its vertical) and below it a pitch part
/// (tilting about its x axis), their rest poses and recoil. The buff pass takes the world transform of
/// <see cref="turret_y"/> as the unit's facing when it reduces damage from behind, since the turret, not the hull,
/// is what the unit faces with. Field order is part of the contract; angles in degrees, rates per second.
/// </summary>
public struct turret_refernce_component : IComponentData
{
    /// <summary>Test the line of sight from the pitch part to the target before aiming.</summary>
    public bool consider_obstacle_between;
    public float rotate_speed;
    /// <summary>Rate back to the rest pose when the target is lost, out of reach or hidden.</summary>
    public float reverse_rotate_speed;
    /// <summary>The pitch is not held to <see cref="x_litmit"/>.</summary>
    public bool no_limit;
    /// <summary>Authored yaw limits; nothing applies them.</summary>
    public float2 y_limit;
    public Entity turret_y;
    /// <summary>(min, max) pitch; negative tilts up.</summary>
    public float2 x_litmit;
    public Entity turret_x;
    /// <summary>How far the pitch part kicks back during a back-swing, in its parent's units; 0 for none.</summary>
    public float shot_x_offset;
    public float3 x_original_position;
    public quaternion x_original_rotation;
    public float shot_y_offset;
    public float3 y_original_position;
    public quaternion y_original_rotation;
}

public sealed class turret_referenceAuthoring : AuthoringComponent
{
    /// <summary>The pitch part, an object of the same template.</summary>
    public ContentRef turret_x;
    public float shot_x_offset;
    /// <summary>The yaw part, an object of the same template.</summary>
    public ContentRef turret_y;
    public float shot_y_offset;
    /// <summary>Only the speeds, limits and the obstacle test are taken from it; the parts and rest poses come from the objects.</summary>
    public turret_refernce_component turret_refernce_component;
}

/// <summary>A return rate of 0 returns at the aiming rate; each part's authored local pose is its rest pose.</summary>
public sealed class turret_referenceAuthoring_baker : Baker<turret_referenceAuthoring>
{
    public override void Bake(turret_referenceAuthoring authoring)
    {
        var unit = GetEntity(TransformUsageFlags.Dynamic);
        var authored = authoring.turret_refernce_component;
        var c = new turret_refernce_component
        {
            consider_obstacle_between = authored.consider_obstacle_between,
            rotate_speed = authored.rotate_speed,
            reverse_rotate_speed = authored.reverse_rotate_speed == 0f ? authored.rotate_speed : authored.reverse_rotate_speed,
            no_limit = authored.no_limit,
            y_limit = authored.y_limit,
            x_litmit = authored.x_litmit,
            shot_x_offset = authoring.shot_x_offset,
            shot_y_offset = authoring.shot_y_offset,
            x_original_rotation = quaternion.identity,
            y_original_rotation = quaternion.identity,
        };
        if (GetObject(authoring.turret_x) is { } x)
        {
            c.turret_x = GetEntity(x, TransformUsageFlags.Dynamic);
            (c.x_original_position, c.x_original_rotation) = (x.LocalPosition, x.LocalRotation);
        }
        if (GetObject(authoring.turret_y) is { } y)
        {
            c.turret_y = GetEntity(y, TransformUsageFlags.Dynamic);
            (c.y_original_position, c.y_original_rotation) = (y.LocalPosition, y.LocalRotation);
        }
        AddComponent(unit, c);
    }
}
