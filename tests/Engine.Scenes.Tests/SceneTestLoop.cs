using Engine.Core.Flows;
using Engine.Core.Time;

namespace Engine.Scenes.Tests;

/// <summary>A clock, a flow scheduler and a scene runtime stepped the way a host steps them, one frame per call.</summary>
internal sealed class SceneTestLoop
{
    public SceneTestLoop(double stepSeconds = 1.0 / 60.0)
    {
        Clock = new ManualClock(stepSeconds);
        Flows = new FlowScheduler(Clock);
        Runtime = new SceneRuntime(Clock, Flows, Catalog);
    }

    public ManualClock Clock { get; }
    public FlowScheduler Flows { get; }
    public SceneCatalog Catalog { get; } = new();
    public SceneRuntime Runtime { get; }

    /// <summary>An empty loaded scene (active if it is the first).</summary>
    public Scene Scene(string name = "test") => Runtime.CreateScene(name);

    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Step();
            Runtime.Update();
            Flows.Update();
            Runtime.LateUpdate();
        }
    }
}
