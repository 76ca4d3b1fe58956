using Engine.Entities;
using Game.battle.lifecycle;

namespace Game.Tests.battle.lifecycle;

/// <summary>
/// A bare world of the given systems whose fixed step runs once per <see cref="Step"/>, numbering the steps so
/// probes can record what they saw in which one. Subclasses add their own helpers.
/// </summary>
internal abstract class lifecycle_world : IDisposable
{
    private readonly float _dt;

    /// <param name="settings">The world's settings (workers, seed clock); the defaults when null.</param>
    protected lifecycle_world(string name, float dt, IEnumerable<Type> systems, WorldSettings? settings = null)
    {
        _dt = dt;
        World = DefaultWorldInitialization.CreateWorld(name, systems, settings);
        World.GetExistingSystem<FixedStepSimulationSystemGroup>()!.SetRateManager(null);
        StepIndex = 0;
        presence_probe_system.watched.Clear();
        presence_probe_system.seen.Clear();
        end_mark_probe_system.marks.Clear();
    }

    public World World { get; }
    public EntityManager EM => World.EntityManager;

    /// <summary>The number of the step that the next <see cref="Step"/> runs; starts at 0.</summary>
    public static int StepIndex { get; private set; }

    public void Step(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            World.Update(_dt);
            StepIndex++;
        }
    }

    public Entity Team(int alliance_id, int team_id)
    {
        var team = EM.CreateEntity();
        EM.AddComponent(team, new team_info { team_id = team_id, alliance_id = alliance_id, team_entity = team });
        return team;
    }

    public virtual void Dispose() => World.Dispose();
}

/// <summary>Records, in the middle of each step, which watched entities exist and whether they carry a mark.</summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
internal sealed partial class presence_probe_system : SystemBase
{
    public static readonly List<Entity> watched = [];
    public static readonly List<(int step, Entity entity, bool marked)> seen = [];

    protected override void OnUpdate()
    {
        foreach (var e in watched)
            if (EntityManager.Exists(e)) seen.Add((lifecycle_world.StepIndex, e, EntityManager.HasComponent<destroy_component>(e)));
    }

    /// <summary>The steps in which <paramref name="e"/> was present.</summary>
    public static int[] steps_of(Entity e) => [.. seen.Where(s => s.entity == e).Select(s => s.step)];

    public static int[] marked_steps_of(Entity e) => [.. seen.Where(s => s.entity == e && s.marked).Select(s => s.step)];

    /// <summary>The last step in which <paramref name="e"/> was present; −1 if never.</summary>
    public static int last_step_of(Entity e) => seen.Where(s => s.entity == e).Select(s => s.step).DefaultIfEmpty(-1).Max();

    /// <summary>The first step in which <paramref name="e"/> was seen marked; −1 if never.</summary>
    public static int first_marked_step_of(Entity e) => seen.Where(s => s.entity == e && s.marked).Select(s => s.step).DefaultIfEmpty(-1).Min();
}

/// <summary>Marks the given entity through the end-of-step buffer in the given step, as the death-style writers do.</summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
internal sealed partial class end_mark_probe_system : SystemBase
{
    public static readonly List<(int step, Entity entity, destroy_component mark)> marks = [];

    protected override void OnUpdate()
    {
        var ecb = World.GetOrCreateSystem<EndFixedStepSimulationEntityCommandBufferSystem>().CreateCommandBuffer();
        foreach (var (step, entity, mark) in marks)
            if (step == lifecycle_world.StepIndex) ecb.AddComponent(entity, mark);
    }
}
