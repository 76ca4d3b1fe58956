using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Engine.Scenes.Content.Validation;
using Game.battle.lifecycle;
using Game.core;

namespace Game.battle.combat;

/// <summary>When a selector drops its old targets.</summary>
public enum selector_clear
{
    clear_on_detect_success = 0,
    clear_on_start_detect = 1,
    clear_every_frame = 2,
    dont_clear = 3,
}

/// <summary>Shape of a selector's query; 1, 4 and 6 are unassigned and query nothing.</summary>
public enum physic_query_type
{
    OverlapSphere = 0,
    CastRayAll = 2,
    OverlapBox = 3,
    SphereCastAll = 5,
    BoxCastAll = 7,
    FanArea = 8,
    OverlapCapsule = 9,
}

/// <summary>Pose of the objects a selector spawns when a selection succeeds.</summary>
public enum selector_create_object_ltw_from
{
    this_ltw = 0,
    hit_point_with_this_rot = 1,
    hit_point_with_hit_surface_normal = 2,
}

/// <summary>
/// A timed physics query whose hits pass through <see cref="selector"/> into the entity's targets. Authored fields
/// first; from <see cref="random"/> on it is run-time state. Seconds and metres throughout.
/// </summary>
public struct selector_component : IComponentData
{
    /// <summary>Query from the world transform instead of the local one.</summary>
    public bool selector_use_world;
    /// <summary>Nothing happens until this much step time has accumulated.</summary>
    [ContentRange(Min = 0, Fallback = 0)]
    public float delay;
    /// <summary>Length of one query cycle; 0 fires every step.</summary>
    [ContentRange(Min = 0, Fallback = 0)]
    public float time_interval;
    /// <summary>The cycle fires when its timer reaches this share of <see cref="time_interval"/>.</summary>
    public float invoke_time_ratio;
    public selector_clear selector_clear;
    /// <summary>When ≥ 1, the selector stops for good once the exclusion buffer holds this many entities.</summary>
    public int stop_when_target_exclude_reach;
    public physic_query_type query_type;
    /// <summary>Sphere, capsule and fan radius; ≤ 0 falls back to the inherited range, then to its magnitude.</summary>
    public float radius;
    /// <summary>Box half extents; the capsule's half height in y; the fan's inner radius in x and cosine limit in y.</summary>
    public float3 halfExtents;
    /// <summary>Query centre offset in the entity's local frame.</summary>
    public float3 center_offset;
    public layer_mask mask;
    public exclude_target exclude_target_on_select;
    /// <summary>0 = no limit; else at most this many targets per detection.</summary>
    [ContentRange(Min = 0, Note = "0 takes every target")]
    public int max_count_on_selected;
    /// <summary>Drop hits hidden behind the environment.</summary>
    public bool consider_obstacle_between;
    public selector selector;
    public selector_create_object_ltw_from selector_create_object_ltw_from;
    /// <summary>Occasion index of the create entries spawned on selection.</summary>
    public int create_objects_index_on_selected;

    /// <summary>Shuffles and random picks.</summary>
    public random_generator random;
    /// <summary>Shared-state generator handed to spawned objects.</summary>
    public random_generator random_for_given;
    /// <summary>Spawn-chance rolls of spawned objects.</summary>
    public random_generator random_for_create_potential;
    /// <summary>Time since the current cycle began.</summary>
    public float timer;
    public timer_state timer_state;
    /// <summary>Query position of the previous firing: where sweeps start.</summary>
    public float3 last_detected_position;
    /// <summary>Time accumulated towards <see cref="delay"/>; never reset.</summary>
    public float delay_timer;
}

public sealed class selector_componentAuthoring : AuthoringComponent
{
    /// <summary>Authoring note; not converted.</summary>
    public string description = "";
    public selector_component selector_component;
}

public sealed class selector_componentAuthoring_baker : Baker<selector_componentAuthoring>
{
    public override void Bake(selector_componentAuthoring authoring)
    {
        if (!authoring.Enabled) return;
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), authoring.selector_component);
    }
}
