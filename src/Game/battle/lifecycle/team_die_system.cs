using Engine.Entities;

namespace Game.battle.lifecycle;

/// <summary>Holds the end-of-step command buffer for team defeats; its step does nothing.</summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// A team's defeat follows the deaths of its units.
[UpdateAfter(typeof(die_system))]
public sealed partial class team_die_system : SystemBase
{
    /// <summary>The end-of-step buffer a team defeat would be recorded into.</summary>
    public EndFixedStepSimulationEntityCommandBufferSystem end_of_step { get; private set; } = null!;

    protected override void OnCreate() => end_of_step = World.GetOrCreateSystem<EndFixedStepSimulationEntityCommandBufferSystem>();

    protected override void OnUpdate()
    {
    }
}
