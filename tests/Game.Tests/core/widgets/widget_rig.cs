using Engine.Core.Flows;
using Engine.Core.Mathematics;
using Engine.Core.Time;
using Engine.Core.Tweening;
using Engine.Input;
using Engine.Scenes;
using Engine.UI;

namespace Game.Tests.core.widgets;

/// <summary>
/// A scene, an interface context, a tween manager and a manual clock installed as the main ones, stepped as the
/// host steps a frame; disposing puts the previous ones back.
/// </summary>
internal sealed class widget_rig : IDisposable
{
    private readonly Clock _clock = Engine.Core.Time.Clock.Main;
    private readonly FlowScheduler _flows = FlowScheduler.Main;
    private readonly SceneRuntime _runtime = SceneRuntime.Main;
    private readonly UIContext _ui = UIContext.Main;
    private readonly TweenManager _tweens = TweenManager.Main;
    private readonly InputSystem _input = InputSystem.Main;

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
        Tweens = new TweenManager();
        TweenManager.Main = Tweens;
        Scene = Runtime.CreateScene("widgets");
        Canvas = new SceneObject("canvas", Scene).AddComponent<Canvas>();
        Canvas.SceneObject.AddComponent<GraphicRaycaster>();
    }

    public ManualClock Clock { get; }
    public FlowScheduler Flows { get; }
    public SceneRuntime Runtime { get; }
    public UIContext Ui { get; }
    public TweenManager Tweens { get; }
    public Scene Scene { get; }
    public Canvas Canvas { get; }
    public ScriptedUIInput Input { get; } = new();

    /// <summary>The scripted keyboard, mouse, pads and fingers the game's input reads, once <see cref="UseDevice"/> installed it.</summary>
    public ScriptedInput? Device { get; private set; }

    /// <summary>Makes the game's input read a scripted device (with the game's actions bound), updated at each frame's start.</summary>
    public ScriptedInput UseDevice()
    {
        Device = new ScriptedInput();
        InputSystem.Main = new InputSystem(Device);
        Game.Boot.InputBindings.Install(InputSystem.Main.Actions);
        return Device;
    }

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
            if (Device is not null) InputSystem.Main.Update((float)Clock.UnscaledDeltaTime);
            Ui.ProcessInput(Input, (float)Clock.UnscaledDeltaTime);
            Runtime.Update();
            Flows.Update();
            Tweens.Update(Clock.DeltaTime, Clock.UnscaledDeltaTime);
            Ui.Physics.Step(Clock.DeltaTime);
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
        TweenManager.Main = _tweens;
        InputSystem.Main = _input;
    }
}
