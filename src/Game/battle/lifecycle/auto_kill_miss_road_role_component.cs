using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.battle.lifecycle;

/// <summary>
/// Counters and timers of the removal of lost units: stuck in one place while under way, off the ground or off the
/// navigation mesh too many checks in a row. Field order is part of the contract.
/// </summary>
public struct auto_kill_miss_road_role_component : IComponentData
{
    /// <summary>True: an off-ground unit is only flagged (<c>in_invalid_area</c>), never removed.</summary>
    public bool do_not_auto_kill;
    /// <summary>Seconds between two ground and navigation-mesh checks.</summary>
    public float detect_cooldown;
    public float detect_cooldown_timer;
    /// <summary>Failed ground checks allowed in a row.</summary>
    public int kill_remaining_condtion_1;
    public int kill_remaining_condtion_1_counter;
    /// <summary>Failed navigation-mesh checks allowed in a row.</summary>
    public int kill_remaining_condtion_2;
    public int kill_remaining_condtion_2_counter;
    /// <summary>Metres: half extent of the box searched for the navigation mesh.</summary>
    public float nav_mesh_detected_radius;
    /// <summary>Seconds of the stuck window; 0 switches the stuck check off.</summary>
    public float not_move_kill_time;
    public float not_move_kill_timer;
    /// <summary>Metres from the path destination beyond which a unit counts as under way.</summary>
    public float dis_threshold;
    /// <summary>Net displacement in the current stuck window.</summary>
    public float3 accumulate_translate;
    public float3 last_position;
}

public sealed class auto_kill_miss_road_roleAuthoring : AuthoringComponent
{
    public auto_kill_miss_road_role_component auto_kill_miss_road_role_component;
}

/// <summary>Authored zeros take the defaults: checks every 3 s, six failures in a row allowed, a 1 m search box.</summary>
public sealed class auto_kill_miss_road_roleAuthoring_baker : Baker<auto_kill_miss_road_roleAuthoring>
{
    public const float default_detect_cooldown = 3f;
    public const int default_kill_remaining = 6;
    public const float default_nav_mesh_detected_radius = 1f;

    public override void Bake(auto_kill_miss_road_roleAuthoring authoring) =>
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), with_defaults(authoring.auto_kill_miss_road_role_component));

    public static auto_kill_miss_road_role_component with_defaults(auto_kill_miss_road_role_component c)
    {
        if (c.detect_cooldown == 0) c.detect_cooldown = default_detect_cooldown;
        if (c.detect_cooldown_timer == 0) c.detect_cooldown_timer = c.detect_cooldown;
        // A counter takes its limit only with a defaulted limit; an authored limit keeps the authored counter.
        if (c.kill_remaining_condtion_1 == 0)
        {
            c.kill_remaining_condtion_1 = default_kill_remaining;
            c.kill_remaining_condtion_1_counter = default_kill_remaining;
        }
        if (c.kill_remaining_condtion_2 == 0)
        {
            c.kill_remaining_condtion_2 = default_kill_remaining;
            c.kill_remaining_condtion_2_counter = default_kill_remaining;
        }
        if (c.nav_mesh_detected_radius == 0) c.nav_mesh_detected_radius = default_nav_mesh_detected_radius;
        return c;
    }
}
