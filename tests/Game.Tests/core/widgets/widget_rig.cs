using Engine.Core.Flows;
using Engine.Core.Mathematics;
using Engine.Core.Time;
using Engine.Scenes;
using Engine.UI;

namespace Game.Tests.core.widgets;

/// <summary>
/// A scene, an interface context and a manual clock installed as the main ones, stepped as the host steps a
/// frame; disposing puts the previous ones back.
/// </summary>
internal sealed class widget_rig : IDisposable
{
    private readonly Clock _clock = Engine.Core.Time.Clock.Main;
    private readonly FlowScheduler _flows = FlowScheduler.Main;
    private readonly SceneRuntime _runtime = SceneRuntime.Main;
    private readonly UIContext _ui = UIContext.Main;

    public widget_rig(float width = 1280, float height = 720)
    {
        Clock = new ManualClock(1.0 / 60.0);
        Flows = new FlowScheduler(Clock);
        Runtime = new SceneRuntime(Clock, Flows);
        Engine.Core.Time.Clock.Main = Clock;
        FlowScheduler.Main = Flows;
        SceneRuntime.Main = Runtime;
        Ui = new UIContext { ScreenSize = new float2(width, height) };
        UIContext.Main = Ui;
        Scene = Runtime.CreateScene("widgets");
        Canvas = new SceneObject("canvas", Scene).AddComponent<Canvas>();
        Canvas.SceneObject.AddComponent<GraphicRaycaster>();
    }

    public ManualClock Clock { get; }
    public FlowScheduler Flows { get; }
    public SceneRuntime Runtime { get; }
    public UIContext Ui { get; }
    public Scene Scene { get; }
    public Canvas Canvas { get; }
    public ScriptedUIInput Input { get; } = new();

    /// <summary>A full-canvas child object with a rectangle.</summary>
    public SceneObject Child(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent ?? Canvas.SceneObject);
        var rt = o.AddComponent<RectTransform>();
        rt.anchorMin = float2.zero;
        rt.anchorMax = new float2(1f);
        rt.sizeDelta = float2.zero;
        return o;
    }

    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Step();
            Ui.ProcessInput(Input, (float)Clock.UnscaledDeltaTime);
            Runtime.Update();
            Flows.Update();
            Runtime.LateUpdate();
            Ui.Rebuild();
            Input.EndFrame();
        }
    }

    public void Dispose()
    {
        foreach (var root in Scene.GetRootObjects()) SceneObject.Destroy(root);
        Engine.Core.Time.Clock.Main = _clock;
        FlowScheduler.Main = _flows;
        SceneRuntime.Main = _runtime;
        UIContext.Main = _ui;
    }
}
