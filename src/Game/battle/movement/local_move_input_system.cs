using Engine.Entities;
using Game.battle.combat;
using Game.core;
using Game.modes.story;

namespace Game.battle.movement;

/// <summary>
/// The player's direct control of the local commander. For now it only passes on a pending jump (from the jump
/// spell) as the commander's <c>jump_trigger</c>, once, in its next update; the stick comes with movement.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
[UpdateBefore(typeof(pre_buff_reaction_system))]
public sealed partial class local_move_input_system : SystemBase
{
    /// <summary>Set by the jump spell; read and cleared by the next update.</summary>
    public bool jump_input;

    protected override void OnUpdate()
    {
        if (!jump_input) return;
        jump_input = false;
        var leader = player_spawn_point_mono.Instance?.leader_e ?? Entity.Null;
        if (leader == Entity.Null || !EntityManager.Exists(leader) || !EntityManager.HasComponent<role_state_component>(leader)) return;
        CompleteDependency();
        EntityManager.GetComponentRef<role_state_component>(leader).jump_trigger = true;
    }
}
