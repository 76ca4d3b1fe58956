using Engine.Entities;

namespace Game.battle.movement;

/// <summary>Drive state of a physics-driven unit, written by the locomotion's power step and read by its move and rotate steps.</summary>
public struct physics_self_drive_power : IComponentData
{
    public float rotate_power;
    public float translate_power;
    public bool is_ground;
    public bool is_hit;
    public int hit_detect_frame;
}
