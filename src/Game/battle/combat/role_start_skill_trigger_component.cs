using Engine.Entities;

namespace Game.battle.combat;

/// <summary>A request, consumed in the same step, to start a skill's foreswing; skill 0 = empty.</summary>
public struct role_start_skill_trigger_component : IComponentData
{
    public int skill_id;
    public role_skill_target target;

    public readonly bool is_empty() => skill_id == 0;

    public void clear()
    {
        skill_id = 0;
        target = role_skill_target.Null;
    }
}
