using Engine.Entities;

namespace Game.battle.combat;

/// <summary>Automatic skill choice of a unit. The cursors index the unit's attack list and cast list, not its skill buffer.</summary>
public struct auto_select_skill_component : IComponentData
{
    public bool enable;
    /// <summary>Casts are never chosen automatically.</summary>
    public bool only_chosen_atk;
    /// <summary><see cref="enable"/> follows, each step, whether the unit is alive and able to attack.</summary>
    public bool auto_set_enable;
    public skill_loop_type atk_loop_type;
    public skill_loop_type cast_loop_type;
    public int next_selected_atk_index;
    public int next_selected_cast_index;
    /// <summary>Seconds between two automatic cast choices.</summary>
    public float select_cast_skill_interval;
    /// <summary>Counts down every step; a cast may be chosen at 0 or below.</summary>
    public float select_cast_skill_interval_timer;
    /// <summary>Seconds after which a queued skill is dropped.</summary>
    public float skill_list_clear_cd;
}

/// <summary>The skill the unit wants to release now; skill 0 = none.</summary>
public struct role_wantto_release_skill_index_component : IComponentData
{
    public int skill_id;
    public role_skill_target target;

    public void set_target(Entity e) => target = new role_skill_target { target = e };

    public void set_target(float x, float y, float z) => target = new role_skill_target { target = Entity.Null, target_point = new(x, y, z) };

    public void set_target(role_skill_target value) => target = value;

    public void clear()
    {
        skill_id = 0;
        target = role_skill_target.Null;
    }

    public readonly bool is_skill_chosen() => skill_id != 0;

    public readonly bool has_target() => target.valid();

    public readonly bool valid() => target.valid() && skill_id != 0;
}
