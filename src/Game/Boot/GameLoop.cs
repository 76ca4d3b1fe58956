using Engine.Core.Flows;
using Engine.Core.Time;
using Engine.Entities;
using Engine.Scenes;

namespace Game.Boot;

/// <summary>
/// One frame of the game, the same in every host: scene-object updates, due flow continuations, the entity
/// world (initialisation, then simulation with the fixed step inside it), late updates, then the world's
/// presentation group. Input before and drawing after belong to the host.
/// </summary>
public sealed class GameLoop
{
    public GameLoop(Clock clock)
    {
        Clock = clock;
        Flows = new FlowScheduler(clock);
        Scenes = new SceneRuntime(clock, Flows);
    }

    public Clock Clock { get; }
    public FlowScheduler Flows { get; }
    public SceneRuntime Scenes { get; }

    /// <summary>Makes this loop the one that static game code reaches (clock, flows, scenes, main-thread context).</summary>
    public void InstallAsMain()
    {
        Clock.Main = Clock;
        FlowScheduler.Main = Flows;
        SceneRuntime.Main = Scenes;
        SynchronizationContext.SetSynchronizationContext(Flows.Context);
    }

    /// <summary>Creates the default world (the one every frame updates; level changes replace it) with every registered system when there is none yet.</summary>
    public static World EnsureWorld() => World.Default ?? DefaultWorldInitialization.Initialize("Default World");

    /// <summary>
    /// Ends the game: every scene unloads (its objects get OnDisable and OnDestroy, so managers let go of what they
    /// hold and the next start finds no stale singletons), then the default world is disposed.
    /// </summary>
    public void Shutdown()
    {
        foreach (var scene in Scenes.Scenes.ToArray())
            if (!scene.IsPersistent && scene.IsLoaded) _ = Scenes.UnloadSceneAsync(scene);
        // Unloads run at the flow update point.
        Flows.Update();
        World.Default?.Dispose();
    }

    /// <summary>Runs the frame that the clock has just begun.</summary>
    public void RunFrame()
    {
        Scenes.Update();
        Flows.Update();
        // Read the world after the flows: a level exit inside them may have replaced it.
        var world = World.Default;
        if (world is { IsCreated: true })
        {
            world.AdvanceTime(Clock.DeltaTime);
            world.InitializationGroup?.Update();
            world.SimulationGroup?.Update();
        }
        Scenes.LateUpdate();
        if (world is { IsCreated: true } && ReferenceEquals(world, World.Default)) world.PresentationGroup?.Update();
    }
}
