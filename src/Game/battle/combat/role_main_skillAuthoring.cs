/*
 * Turns the skills authored on a unit template into the entity data that describes them at run
 * time. The authoring component holds the skill list and the selection settings; its baker fills
 * in search defaults, then writes the settings as components and the skills as two buffers. Both
 * buffers are filled from the same list in the same order, so one index means the same skill in
 * each.
 */
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Engine.Scenes.Content.Validation;

namespace Game.battle.combat;

/// <summary>The skills of a unit template and how the unit chooses among them.</summary>
[DisallowMultiple]
public sealed class role_main_skillAuthoring : AuthoringComponent
{
    /// <summary>Skills of one unit at most; every step of the unit walks them all.</summary>
    public const int max_skills = 32;

    /// <summary>One authored skill.</summary>
    public sealed class role_main_skill_config
    {
        /// <summary>Editor note; not converted.</summary>
        public string eidtor_description = "";
        public role_main_skill_base_data data;
    }

    /// <summary>Editor note; not converted.</summary>
    public string eidtor_description = "";
    [ContentRange(Min = 0, Fallback = 1)]
    public float select_cast_skill_interval = 1;
    [ContentRange(Min = 0, Fallback = 1)]
    public float skill_list_clear_cd = 1;
    public skill_loop_type atk_loop_type;
    public skill_loop_type cast_loop_type;
    public bool only_chosen_atk;
    public search_ratio search_ratio;
    [ContentCount(max_skills)]
    public role_main_skill_config[]? role_main_skill_configs;
}

public sealed class role_main_skillAuthoring_baker : Baker<role_main_skillAuthoring>
{
    public const int default_max_search_result_count = 16;
    public const float default_init_ratio = 0.2f;

    public override void Bake(role_main_skillAuthoring authoring)
    {
        // A disabled component bakes nothing, so the entity gets none of the components or buffers
        // below.
        if (!authoring.Enabled) return;
        var entity = GetEntity(TransformUsageFlags.Dynamic);

        var search = authoring.search_ratio;
        // Zero counts as unset, so it cannot be authored as a real factor: 0 becomes 0.2, while
        // 0.5 stays 0.5.
        if (search.init_ratio == 0) search.init_ratio = default_init_ratio;
        // Whatever was authored for it, the search starts at the initial factor.
        search.current_ratio = search.init_ratio;
        // Only an exact 0 is replaced, here by 16; it does not mean "no limit".
        if (search.max_search_result_count == 0) search.max_search_result_count = default_max_search_result_count;
        AddComponent(entity, search);

        AddComponent(entity, new auto_select_skill_component
        {
            enable = true,
            only_chosen_atk = authoring.only_chosen_atk,
            auto_set_enable = true,
            atk_loop_type = authoring.atk_loop_type,
            cast_loop_type = authoring.cast_loop_type,
            select_cast_skill_interval = authoring.select_cast_skill_interval,
            skill_list_clear_cd = authoring.skill_list_clear_cd,
        });
        AddComponent(entity, default(role_wantto_release_skill_index_component));

        // A missing list bakes like an empty one: both buffers are still added, with no elements.
        var configs = authoring.role_main_skill_configs ?? [];
        AddBuffer<role_main_skill_config_buffer>(entity);
        foreach (var config in configs)
            EntityManager.GetBuffer<role_main_skill_config_buffer>(entity).Add(new role_main_skill_config_buffer { config = config.data });
        // Each state element starts with its own copy of the skill's data, so writing to it leaves
        // the config buffer as authored. Keep this loop's order and count equal to the one above.
        AddBuffer<role_main_skill_state_buffer>(entity);
        foreach (var config in configs)
            EntityManager.GetBuffer<role_main_skill_state_buffer>(entity).Add(new role_main_skill_state_buffer { data_state = config.data });

        AddComponent(entity, default(skill_trace_component));
        // Set explicitly because a default angle of 0 would read as already facing the target.
        AddComponent(entity, new aim_direction { angle_difference_from_target = aim_direction.not_aimed });
    }
}
