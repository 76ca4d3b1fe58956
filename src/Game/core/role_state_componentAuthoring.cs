using Engine.Entities.Transforms;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Engine.Scenes.Content.Validation;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.battle.movement;

namespace Game.core;

/// <summary>A unit template: its authored state, body radius (metres) and timed life (seconds; 0 = unlimited).</summary>
[DisallowMultiple]
public sealed class role_state_componentAuthoring : AuthoringComponent
{
    public role_state_component role_state;
    [ContentRange(Min = 0, Fallback = 0)]
    public float shape;
    [ContentRange(Min = 0, Fallback = 0, Note = "0 lives until killed")]
    public float life_time;
}

/// <summary>
/// Gives a unit template the full set of unit components, so every system can rely on their presence; the
/// components of later features are added empty or zeroed.
/// </summary>
public sealed class role_state_componentAuthoring_baker : Baker<role_state_componentAuthoring>
{
    /// <summary>Search radius, metres, of a unit authored with 0.</summary>
    public const float default_search_target_radius = 40f;

    /// <summary>State of both unit streams at baking: the same for every unit kind; they diverge as they are used.</summary>
    public const uint unit_random_state = 0xA1D31F49u;

    public override void Bake(role_state_componentAuthoring authoring)
    {
        if (!authoring.Enabled) return;
        var entity = GetEntity(TransformUsageFlags.Dynamic);
        var state = authoring.role_state;

        AddComponent(entity, new role_shape_component { physic_shape = authoring.shape });
        AddComponent(entity, new prefab_name { value = GetName() });
        AddComponent(entity, role_state_component_config.get_copy_from(state));
        AddBuffer<role_waiting_release_skill_list>(entity);
        AddComponent(entity, default(role_start_skill_trigger_component));
        AddBuffer<buff_component>(entity);
        AddBuffer<pre_buff_reaction_components>(entity);

        if (state.search_target_radius == 0) state.search_target_radius = default_search_target_radius;
        state.random_for_create_potential.state = unit_random_state;
        state.random_for_skill_given.state = unit_random_state;
        AddComponent(entity, state);

        AddComponent(entity, default(role_animation_state));
        AddComponent(entity, new role_hp_zero_counter { hp_zero_frame_count = 0 });
        // A valid rotation from the start (not the zero quaternion): the unit's real pose replaces it in its first step.
        AddComponent(entity, new LocalToWorld_last_frame { last_frame_ltw = LocalTransform.Identity });
        AddComponent(entity, new role_life_time_component
        {
            enable = authoring.life_time != 0,
            lifetime = authoring.life_time,
            lifetime_max = authoring.life_time,
        });
        AddComponent(entity, default(physics_self_drive_power));
        // Its presence makes the body's damping start high and ease to the configured value.
        AddComponent(entity, default(damp_lerp_component));
    }
}
