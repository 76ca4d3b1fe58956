using Engine.Entities;
using Engine.Entities.Jobs;

namespace Game.battle.combat;

public sealed partial class role_main_skill_system
{
    /// <summary>Third stage: queues the wanted skill and hands the queue head to the state machine when it may be released.</summary>
    private JobHandle schedule_queue_and_release(JobHandle dependency) =>
        new 技能排队_达到条件释放_().ScheduleParallel(_queue, dependency);

    /// <summary>
    /// Moves the wanted skill into <c>role_waiting_release_skill_list</c>, drives <c>skill_trace_component</c> and the
    /// navigation destination while approaching, and fills <c>role_start_skill_trigger_component</c> on release. Until
    /// the queue lands it leaves every unit as it is; the state machine acts on triggers written by other means.
    /// </summary>
    private struct 技能排队_达到条件释放_ : IJobChunk
    {
        public readonly void Execute(in ArchetypeChunk chunk)
        {
        }
    }
}
