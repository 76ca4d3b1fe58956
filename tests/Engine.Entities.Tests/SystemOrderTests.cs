/*
 * Checks how the fixed-step group sorts its systems when a world is created. Nested systems with
 * empty updates carry nothing but ordering attributes; a test hands a set of them to
 * TestWorlds.Create and then reads the group's Systems list, or catches the SystemOrderException
 * that creation throws. No world is updated here, so attributes and type names are the whole
 * input. Renaming a nested system can change the expected order, because names settle what blocks
 * and constraints leave open.
 */
namespace Engine.Entities.Tests;

public class SystemOrderTests
{
    private abstract class Noop : SystemBase
    {
        protected override void OnUpdate() { }
    }

    // A constraint table shaped like the battle step: a first block after the begin playback, a middle block
    // around the physics group, and a last block around the end playback.
    [UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderFirst = true)]
    [UpdateAfter(typeof(BeginFixedStepSimulationEntityCommandBufferSystem)), UpdateBefore(typeof(Init))]
    private sealed class Shape : Noop;

    /// <summary>
    /// Nothing here mentions Shape: that edge comes from Shape's own UpdateBefore, so a constraint
    /// has to count whichever end declares it.
    /// </summary>
    [UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderFirst = true)]
    [UpdateAfter(typeof(BeginFixedStepSimulationEntityCommandBufferSystem))]
    private sealed class Init : Noop;

    [UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderFirst = true)]
    [UpdateAfter(typeof(BeginFixedStepSimulationEntityCommandBufferSystem)), UpdateAfter(typeof(Init))]
    private sealed class Place : Noop;

    [UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderFirst = true), UpdateAfter(typeof(Place))]
    private sealed class Select : Noop;

    /// <summary>
    /// With no edges, Team is placed by name alone. Init, Place and Select each become free while
    /// it waits and sort below it, so it ends the block.
    /// </summary>
    [UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderFirst = true)]
    private sealed class Team : Noop;

    [UpdateInGroup(typeof(FixedStepSimulationSystemGroup)), UpdateBefore(typeof(Apply))]
    private sealed class Buff : Noop;

    [UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
    private sealed class Apply : Noop;

    [UpdateInGroup(typeof(FixedStepSimulationSystemGroup)), UpdateAfter(typeof(Apply)), UpdateBefore(typeof(PhysicsSystemGroup))]
    private sealed class Skill : Noop;

    [UpdateInGroup(typeof(FixedStepSimulationSystemGroup)), UpdateAfter(typeof(PhysicsSystemGroup))]
    private sealed class PostPhysics : Noop;

    /// <summary>
    /// The end playback sits in the last block, so this edge already holds and moves nothing:
    /// Follow still lands by name, between Apply and Skill.
    /// </summary>
    [UpdateInGroup(typeof(FixedStepSimulationSystemGroup)), UpdateBefore(typeof(EndFixedStepSimulationEntityCommandBufferSystem))]
    private sealed class Follow : Noop;

    [UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderLast = true)]
    [UpdateBefore(typeof(EndFixedStepSimulationEntityCommandBufferSystem))]
    private sealed class Audio : Noop;

    [UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderLast = true)]
    private sealed class Ui : Noop;

    [UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderLast = true)]
    [UpdateAfter(typeof(EndFixedStepSimulationEntityCommandBufferSystem))]
    private sealed class FinalDestroy : Noop;

    [Fact]
    public void Fixed_step_members_follow_blocks_constraints_and_name_order()
    {
        // Listed out of order on purpose, so the sorted result cannot be an echo of the input
        // order.
        Type[] table = [typeof(Ui), typeof(Follow), typeof(Team), typeof(Skill), typeof(Shape), typeof(Audio), typeof(Init),
            typeof(FinalDestroy), typeof(Select), typeof(Buff), typeof(PostPhysics), typeof(Place), typeof(Apply)];
        using var world = TestWorlds.Create(table);

        var order = world.GetExistingSystem<FixedStepSimulationSystemGroup>()!.Systems.Select(s => s.GetType()).ToArray();

        // Within a block, the lowest name whose predecessors are already placed goes next: Buff
        // and Follow start free, Buff goes, that frees Apply, and Apply goes ahead of Follow. The
        // two playback systems and the physics group are not in the table; world creation adds
        // them.
        Type[] expected =
        [
            typeof(BeginFixedStepSimulationEntityCommandBufferSystem), typeof(Shape), typeof(Init), typeof(Place), typeof(Select), typeof(Team),
            typeof(Buff), typeof(Apply), typeof(Follow), typeof(Skill), typeof(PhysicsSystemGroup), typeof(PostPhysics),
            typeof(Audio), typeof(EndFixedStepSimulationEntityCommandBufferSystem), typeof(FinalDestroy), typeof(Ui),
        ];
        Assert.Equal(expected, order);
        // The leading spaces matter: they check that the description indents the group beneath its
        // parents.
        Assert.Contains("    Engine.Entities.PhysicsSystemGroup", world.DescribeSystemOrder());
    }

    [UpdateInGroup(typeof(FixedStepSimulationSystemGroup)), UpdateBefore(typeof(CycleB))]
    private sealed class CycleA : Noop;

    [UpdateInGroup(typeof(FixedStepSimulationSystemGroup)), UpdateBefore(typeof(CycleC))]
    private sealed class CycleB : Noop;

    [UpdateInGroup(typeof(FixedStepSimulationSystemGroup)), UpdateBefore(typeof(CycleA))]
    private sealed class CycleC : Noop;

    [UpdateInGroup(typeof(FixedStepSimulationSystemGroup)), UpdateAfter(typeof(Apply))]
    private sealed class AfterMissing : Noop;

    /// <summary>
    /// The edge points from the first block to a system in the middle block, which block order can
    /// never satisfy.
    /// </summary>
    [UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderFirst = true), UpdateAfter(typeof(Apply))]
    private sealed class FirstAfterMiddle : Noop;

    [UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderFirst = true)]
    [UpdateBefore(typeof(BeginFixedStepSimulationEntityCommandBufferSystem))]
    private sealed class BeforeBeginPlayback : Noop;

    [UpdateInGroup(typeof(SimulationSystemGroup)), UpdateAfter(typeof(Apply))]
    private sealed class OtherGroup : Noop;

    /// <summary>
    /// Both fragments must appear in the message. "CycleA -&gt; " requires the cycle to be spelled
    /// out as a path, not merely reported.
    /// </summary>
    [Theory]
    [InlineData(new[] { typeof(CycleA), typeof(CycleB), typeof(CycleC) }, "cycle", "CycleA -> ")]
    [InlineData(new[] { typeof(FirstAfterMiddle), typeof(Apply) }, "FirstAfterMiddle", "contradicts")]
    [InlineData(new[] { typeof(BeforeBeginPlayback) }, "cycle", "BeforeBeginPlayback")]
    [InlineData(new[] { typeof(OtherGroup), typeof(Apply) }, "OtherGroup", "another group")]
    public void Impossible_orders_fail_at_world_creation_naming_the_systems(Type[] systems, string fragment1, string fragment2)
    {
        var error = Assert.Throws<SystemOrderException>(() => TestWorlds.Create(systems));
        Assert.Contains(fragment1, error.Message);
        Assert.Contains(fragment2, error.Message);
    }

    [Fact]
    public void An_edge_to_a_system_the_world_lacks_orders_nothing()
    {
        // Apply is not in this world, so the constraint is dropped instead of failing creation,
        // unlike the OtherGroup case, where Apply exists but in another group.
        using var world = TestWorlds.Create([typeof(AfterMissing)]);
        Assert.Contains(world.GetExistingSystem<FixedStepSimulationSystemGroup>()!.Systems, s => s is AfterMissing);
    }
}
