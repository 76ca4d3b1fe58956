/*
 * Checks the life of a world: what happens to managed components, when systems are created,
 * updated and destroyed, how the fixed step follows frame time, and what becomes of the default
 * world. Small nested systems count their callbacks; a test creates a world with them, updates it
 * and reads the counters. The counters stay readable after the world is disposed, because the test
 * keeps its own reference to the system. Tests of the default world sit in a separate class, since
 * that state is shared by the whole process.
 */
namespace Engine.Entities.Tests;

public class WorldTests
{
    private sealed class Resource : IComponentData, ICloneable, IDisposable
    {
        public int Id;
        public Resource? ClonedFrom;
        public bool Disposed;

        /// <summary>
        /// Records its source, so a test can prove that a copy came from Clone and not from a
        /// member-wise copy, which would leave ClonedFrom null here.
        /// </summary>
        public object Clone() => new Resource { Id = Id, ClonedFrom = this };

        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Does not implement ICloneable, so instantiating must fall back to a member-wise copy: a new
    /// object that holds the same array.
    /// </summary>
    private sealed class Plain : IComponentData
    {
        public int[] Shared = [1, 2];
    }

    [Fact]
    public void Managed_components_are_cloned_on_instantiate_and_disposed_on_destroy_and_world_dispose()
    {
        // Not a using declaration, because the test disposes the world itself and then inspects
        // the objects it held.
        var world = new World("managed");
        var em = world.EntityManager;
        var original = new Resource { Id = 4 };
        var prefab = em.CreateEntity(ComponentType.ReadWrite<Prefab>());
        em.AddComponentObject(prefab, original);
        em.AddComponentObject(prefab, new Plain());

        var first = em.Instantiate(prefab);
        var second = em.Instantiate(prefab);
        var firstCopy = em.GetComponentObject<Resource>(first);
        var secondCopy = em.GetComponentObject<Resource>(second);
        em.AddComponent<TagA>(second); // moving keeps the object
        // Only the first copy may be disposed here; the second must survive until the world goes.
        em.DestroyEntity(first);

        Assert.NotSame(original, firstCopy);
        Assert.Same(original, firstCopy.ClonedFrom);
        Assert.Equal(4, firstCopy.Id);
        Assert.True(firstCopy.Disposed);
        Assert.Same(secondCopy, em.GetComponentObject<Resource>(second));
        Assert.False(secondCopy.Disposed);
        var plainCopy = em.GetComponentObject<Plain>(second);
        Assert.NotSame(em.GetComponentObject<Plain>(prefab), plainCopy);
        Assert.Same(em.GetComponentObject<Plain>(prefab).Shared, plainCopy.Shared); // member-wise copy shares references

        world.Dispose();
        Assert.True(original.Disposed);
        Assert.True(secondCopy.Disposed);
    }

    private sealed class Tracker : SystemBase
    {
        public int Creates, Updates, Destroys;
        public float LastDelta;

        protected override void OnCreate() => Creates++;

        protected override void OnUpdate()
        {
            Updates++;
            LastDelta = Time.DeltaTime;
        }

        protected override void OnDestroy() => Destroys++;
    }

    [UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
    private sealed class StepTracker : SystemBase
    {
        public int Updates;
        public float LastDelta;

        protected override void OnUpdate()
        {
            Updates++;
            LastDelta = Time.DeltaTime;
        }
    }

    [Fact]
    public void Dispose_runs_every_systems_destroy_callback_once()
    {
        var world = TestWorlds.Create(typeof(Tracker), typeof(StepTracker));
        var tracker = world.GetExistingSystem<Tracker>()!;
        world.Update(TestWorlds.Step);
        world.Dispose();
        // A second Dispose must do nothing; if it ran the callbacks again, Destroys would be 2.
        world.Dispose();

        Assert.Equal((1, 1, 1), (tracker.Creates, tracker.Updates, tracker.Destroys));
        Assert.False(world.IsCreated);
    }

    /// <summary>
    /// Without the rate manager each frame is one step of the frame's own length, even at zero.
    /// With it, steps last 1/60 s: a frame of 0.05 s holds three, while four frames of 0.005 s add
    /// up to 0.02 s, enough for one but not two.
    /// </summary>
    [Theory]
    [InlineData(false, 0.05f, 1, 1, 0.05f)]
    [InlineData(false, 0.0f, 3, 3, 0.0f)]
    [InlineData(true, 0.05f, 1, 3, 1f / 60f)]
    [InlineData(true, 0.005f, 4, 1, 1f / 60f)]
    public void The_fixed_step_runs_once_per_frame_without_its_rate_manager_and_catches_up_with_it(bool keepRateManager, float frame, int frames, int expectedSteps, float expectedDelta)
    {
        using var world = DefaultWorldInitialization.CreateWorld("rates", [typeof(StepTracker)]);
        if (!keepRateManager) world.GetExistingSystem<FixedStepSimulationSystemGroup>()!.SetRateManager(null);
        for (int i = 0; i < frames; i++) world.Update(frame);
        var tracker = world.GetExistingSystem<StepTracker>()!;

        Assert.Equal(expectedSteps, tracker.Updates);
        Assert.Equal(expectedDelta, tracker.LastDelta, 5);
        Assert.Equal(frame, world.Time.DeltaTime); // the step's time is restored after the group
    }

    [RequireMatchingQueriesForUpdate]
    private sealed class OnlyOnMatch : SystemBase
    {
        public int Updates;

        /// <summary>
        /// The returned query is not kept: creating it through the system is what ties it to the
        /// attribute's check.
        /// </summary>
        protected override void OnCreate() => GetEntityQuery(ComponentType.ReadOnly<Health>());

        protected override void OnUpdate() => Updates++;
    }

    private sealed class NeedsSingleton : SystemBase
    {
        public int Updates;

        protected override void OnCreate()
        {
            // No entity in the test has Velocity, yet an update is expected: once RequireForUpdate
            // names Health, this query must not hold the system back.
            GetEntityQuery(ComponentType.ReadOnly<Velocity>());
            RequireForUpdate<Health>();
        }

        protected override void OnUpdate() => Updates++;
    }

    [Fact]
    public void Systems_update_only_when_enabled_and_their_requirements_match()
    {
        using var world = TestWorlds.Create(typeof(OnlyOnMatch), typeof(NeedsSingleton), typeof(Tracker));
        // Set before the first update, since Tracker has no requirements and would otherwise run
        // in both.
        world.GetExistingSystem<Tracker>()!.Enabled = false;
        world.Update(TestWorlds.Step);
        // The first update finds no Health and the second finds one, so both gated systems end
        // with exactly one update.
        world.EntityManager.CreateSingleton(new Health());
        world.Update(TestWorlds.Step);

        Assert.Equal(1, world.GetExistingSystem<OnlyOnMatch>()!.Updates);
        Assert.Equal(1, world.GetExistingSystem<NeedsSingleton>()!.Updates);
        Assert.Equal(0, world.GetExistingSystem<Tracker>()!.Updates);
    }
}

/// <summary>
/// World.Default and World.All are process-wide, so this class joins the collection that does not
/// run in parallel with others.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public class DefaultWorldTests
{
    [Fact]
    public void Level_exit_disposes_the_default_world_and_a_new_world_gets_fresh_systems()
    {
        var first = DefaultWorldInitialization.Initialize("game");
        var firstBegin = first.GetOrCreateSystem<BeginFixedStepSimulationEntityCommandBufferSystem>();
        first.EntityManager.CreateEntity();
        Assert.Same(first, World.Default);

        // Disposing must also clear World.Default and remove the world from World.All, or later
        // code could pick up a dead world.
        first.Dispose();
        Assert.Null(World.Default);
        var second = DefaultWorldInitialization.Initialize("new world");

        Assert.Same(second, World.Default);
        Assert.Equal("new world", second.Name);
        Assert.NotSame(firstBegin, second.GetOrCreateSystem<BeginFixedStepSimulationEntityCommandBufferSystem>());
        Assert.DoesNotContain(first, World.All);
        Assert.True(second.EntityManager.CreateEntityQuery(ComponentType.ReadOnly<Health>()).IsEmpty);
        second.Dispose();
    }
}
