using Engine.Entities;
using Engine.Entities.Jobs;

namespace Game.battle.combat;

public sealed partial class role_main_skill_system
{
    /// <summary>Second stage: gives the wanted skill a target within the alert range, and the aim.</summary>
    private JobHandle schedule_target_choice(JobHandle dependency) =>
        new 单位在警戒范围内根据想要释放的技能选择目标().ScheduleParallel(_target, dependency);

    /// <summary>
    /// Fills <c>role_wantto_release_skill_index_component.target</c>, <c>aim_direction</c> and <c>search_ratio</c> of
    /// units whose wanted skill has no target yet. Until the target search lands it leaves every unit as it is, so a
    /// chosen skill stays chosen without a target.
    /// </summary>
    private struct 单位在警戒范围内根据想要释放的技能选择目标 : IJobChunk
    {
        public readonly void Execute(in ArchetypeChunk chunk)
        {
        }
    }
}
