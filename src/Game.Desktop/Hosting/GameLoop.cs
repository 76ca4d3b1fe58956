using Engine.Core.Flows;
using Engine.Core.Time;
using Engine.Scenes;

namespace Game.Desktop.Hosting;

/// <summary>
/// One frame of the game, the same in every host: scene-object updates, then due flow continuations,
/// then (once it exists) the entity world, then late updates. Input before and drawing after belong to the host.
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

    /// <summary>Runs the frame that the clock has just begun.</summary>
    public void RunFrame()
    {
        Scenes.Update();
        Flows.Update();
        Scenes.LateUpdate();
    }
}
