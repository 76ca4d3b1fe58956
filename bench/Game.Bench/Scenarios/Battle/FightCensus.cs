using Engine.Entities;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.battle.movement;

namespace Game.Bench.Scenarios.Battle;

/// <summary>
/// How busy a step of the fight was, read between steps (outside the timed step): skills released in the step,
/// buffs built in it (a hit's damage is a buff too) and projectiles in flight after it. A window of few releases
/// is a calm window, whatever its step time says.
/// </summary>
internal sealed class FightCensus
{
    private readonly EntityQuery _skills;
    private readonly EntityQuery _projectiles;
    private readonly add_buff_to_target_system _buffs;
    private long _buffs_before;

    public FightCensus(World world)
    {
        var em = world.EntityManager;
        _skills = em.CreateEntityQuery(new EntityQueryDesc
        {
            All = [ComponentType.ReadOnly<role_main_skill_state_buffer>()],
            None = [ComponentType.ReadOnly<destroy_component>()],
        });
        _projectiles = em.CreateEntityQuery(new EntityQueryDesc
        {
            All = [ComponentType.ReadOnly<follower_base_component>()],
            None = [ComponentType.ReadOnly<destroy_component>()],
        });
        _buffs = world.GetExistingSystem<add_buff_to_target_system>() ?? throw new InvalidOperationException("the world builds no buffs");
        _buffs_before = _buffs.buffs_made;
    }

    public long casts { get; private set; }
    public long projectiles { get; private set; }
    public long buffs => _buffs.buffs_made - _buffs_before;

    /// <summary>Starts the totals afresh: the window begins with the next step.</summary>
    public void begin_window()
    {
        casts = projectiles = 0;
        _buffs_before = _buffs.buffs_made;
    }

    /// <summary>Adds the step just run to the totals.</summary>
    public void count()
    {
        projectiles += _projectiles.CalculateEntityCount();
        casts += releases();
    }

    /// <summary>Skills released in the step just run.</summary>
    public int releases()
    {
        var released = 0;
        foreach (var chunk in _skills.Chunks)
        {
            for (var i = 0; i < chunk.Count; i++)
                foreach (ref readonly var skill in chunk.GetBuffer<role_main_skill_state_buffer>(i).AsSpan())
                    if (released_this_step(skill)) released++;
        }
        return released;
    }

    /// <summary>
    /// A release leaves its skill at the start of its backswing (attacks and casts without channeling, and a
    /// channel that ends in its release) or of its channeling (a cast that channels after its release), with the
    /// state's timer still at 0 at the end of the step.
    /// </summary>
    private static bool released_this_step(in role_main_skill_state_buffer skill) =>
        skill.state_tick_timer == 0
        && (skill.state == skill_state_enum.backswing
            || (skill.state == skill_state_enum.channeling && skill.data_state.skill_type == skill_type.cast_post_channeling));
}
