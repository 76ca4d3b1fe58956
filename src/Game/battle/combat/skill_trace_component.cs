using Engine.Entities;

namespace Game.battle.combat;

/// <summary>The approach to the queue head's target, which drives the trace spawns; skill 0 = empty.</summary>
public struct skill_trace_component : IComponentData
{
    public enum trace_state
    {
        none = 0,
        start = 1,
        tracing = 2,
        end = 3,
    }

    public trace_state state;
    public int skill_id;
    public role_skill_target target;

    public readonly bool is_empty() => skill_id == 0;

    /// <summary>Leaves <see cref="state"/> as it is.</summary>
    public void clear()
    {
        skill_id = 0;
        target = role_skill_target.Null;
    }
}

/// <summary>Nothing adds or reads it; kept for content that names it.</summary>
public struct role_break_skill_trigger_component : IComponentData
{
    public bool exit_state;

    public void clear() => exit_state = false;
}
