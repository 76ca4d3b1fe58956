/*
 * Runs a small world for six updates with one scripted action and records what two observers count
 * in each. Run builds the world, hands the action to Director and returns the observers; Director
 * acts in the chosen step, DestroySystem runs after it and reacts to marks, and StartObserver and
 * EndObserver each append a record per update. The tests then search those records for the first
 * or last step in which an entity or mark was visible.
 */
namespace Engine.Entities.Tests;

/// <summary>
/// When commands take effect across fixed steps: entities created through the begin buffer in step N exist
/// from the start of N+1, through the end buffer at the end of N; removal goes through a destroy mark that a
/// destroy system turns into a begin-buffer destroy.
/// </summary>
public class CommandBufferTimingTests
{
    public struct Probe : IComponentData;

    public struct DestroyMark : IComponentData;

    /// <summary>Performs the test's action once, in the middle block, before the destroy system.</summary>
    [UpdateInGroup(typeof(FixedStepSimulationSystemGroup)), UpdateBefore(typeof(DestroySystem))]
    private sealed class Director : SystemBase
    {
        public string Action = "";
        public int ActionStep;
        public Entity Template;
        public Entity Tracked;

        protected override void OnCreate()
        {
            // The Prefab component keeps the template out of the observers' queries, so their
            // probe count stays at zero until a copy is made.
            Template = EntityManager.CreateEntity(ComponentType.ReadWrite<Probe>(), ComponentType.ReadWrite<Prefab>());
        }

        protected override void OnUpdate()
        {
            if (World.StepIndex() != ActionStep) return;
            var begin = World.GetExistingSystem<BeginFixedStepSimulationEntityCommandBufferSystem>()!;
            var end = World.GetExistingSystem<EndFixedStepSimulationEntityCommandBufferSystem>()!;
            // A name that matches no case does nothing, and the tests' First calls would then
            // throw because no record fits. Keep these strings in step with the test data.
            switch (Action)
            {
                case "spawn via begin": begin.CreateCommandBuffer().Instantiate(Template); break;
                case "spawn via end": end.CreateCommandBuffer().Instantiate(Template); break;
                case "mark at once": EntityManager.AddComponent<DestroyMark>(Tracked); break;
                case "mark via end": end.CreateCommandBuffer().AddComponent<DestroyMark>(Tracked); break;
            }
        }
    }

    /// <summary>Turns destroy marks into removals at the start of the next step.</summary>
    [UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
    private sealed class DestroySystem : SystemBase
    {
        private EntityQuery _marked = null!;

        protected override void OnCreate() => _marked = GetEntityQuery(ComponentType.ReadOnly<DestroyMark>());

        protected override void OnUpdate()
        {
            // Recording leaves the world unchanged until the begin system plays the buffer in the
            // next step. That happens before this system runs again, so a marked entity gets its
            // destroy recorded once.
            var buffer = World.GetExistingSystem<BeginFixedStepSimulationEntityCommandBufferSystem>()!.CreateCommandBuffer();
            using var entities = _marked.ToEntityArray(Collections.Allocator.Temp);
            foreach (var entity in entities) buffer.DestroyEntity(entity);
        }
    }

    private abstract class Observer : SystemBase
    {
        public readonly List<(int Step, int Probes, int Marked)> Seen = [];
        private EntityQuery _probes = null!;
        private EntityQuery _marked = null!;

        protected override void OnCreate()
        {
            _probes = GetEntityQuery(ComponentType.ReadOnly<Probe>());
            _marked = GetEntityQuery(ComponentType.ReadOnly<Probe>(), ComponentType.ReadOnly<DestroyMark>());
        }

        protected override void OnUpdate() => Seen.Add((World.StepIndex(), _probes.CalculateEntityCount(), _marked.CalculateEntityCount()));
    }

    /// <summary>First block, right after the begin playback (where new entities get initialised).</summary>
    [UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderFirst = true)]
    [UpdateAfter(typeof(BeginFixedStepSimulationEntityCommandBufferSystem))]
    private sealed class StartObserver : Observer;

    /// <summary>Last block, after the end playback.</summary>
    [UpdateInGroup(typeof(FixedStepSimulationSystemGroup), OrderLast = true)]
    [UpdateAfter(typeof(EndFixedStepSimulationEntityCommandBufferSystem))]
    private sealed class EndObserver : Observer;

    private static (StartObserver Start, EndObserver End) Run(string action, int actionStep, bool tracked)
    {
        using var world = TestWorlds.Create(typeof(Director), typeof(DestroySystem), typeof(StartObserver), typeof(EndObserver));
        var director = world.GetExistingSystem<Director>()!;
        director.Action = action;
        director.ActionStep = actionStep;
        if (tracked) director.Tracked = world.EntityManager.CreateEntity(ComponentType.ReadWrite<Probe>());
        for (int i = 0; i < 6; i++) world.Update(TestWorlds.Step);
        // The world is disposed on return, so callers should read only the managed Seen lists of
        // these systems, not their queries.
        return (world.GetExistingSystem<StartObserver>()!, world.GetExistingSystem<EndObserver>()!);
    }

    /// <summary>
    /// With the begin buffer, an action in step 2 plays at the start of step 3, ahead of both
    /// observers, so each first sees the copy in 3. With the end buffer it plays late in step 2:
    /// EndObserver sees it in 2, but StartObserver has already run and sees it in 3.
    /// </summary>
    [Theory]
    [InlineData("spawn via begin", 2, 3, 3)]
    [InlineData("spawn via end", 2, 3, 2)]
    public void A_new_entity_appears_at_the_step_its_buffer_dictates(string action, int step, int firstAtStart, int firstAtEnd)
    {
        var (start, end) = Run(action, step, tracked: false);
        Assert.Equal(firstAtStart, start.Seen.First(s => s.Probes > 0).Step);
        Assert.Equal(firstAtEnd, end.Seen.First(s => s.Probes > 0).Step);
    }

    /// <summary>
    /// Marked at once in step 2, the entity is found by DestroySystem in that step and gone at the
    /// start of 3, so StartObserver last counts it in 2. Marked through the end buffer, it is
    /// missed by DestroySystem in step 2; the destroy is recorded in 3 and played at the start of
    /// 4, so the last count is in 3.
    /// </summary>
    [Theory]
    [InlineData("mark at once", 2, 2, 2)]
    [InlineData("mark via end", 2, 2, 3)]
    public void A_marked_entity_is_removed_at_the_start_of_the_step_after_the_destroy_system_sees_the_mark(string action, int step, int markVisibleAtEnd, int lastStepAlive)
    {
        var (start, end) = Run(action, step, tracked: true);
        Assert.Equal(markVisibleAtEnd, end.Seen.First(s => s.Marked > 0).Step);
        Assert.Equal(lastStepAlive, start.Seen.Last(s => s.Probes > 0).Step);
        Assert.Equal(0, start.Seen[^1].Probes);
    }
}
