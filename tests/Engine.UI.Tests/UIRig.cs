using Engine.Core.Flows;
using Engine.Core.Mathematics;
using Engine.Core.Time;
using Engine.Scenes;

namespace Engine.UI.Tests;

/// <summary>
/// A scene runtime and an interface context stepped the way a host steps them: input events, updates, late
/// updates, then layout and draw lists. Installs itself as the main context (tests using it run one at a time).
/// </summary>
internal sealed class UIRig : IDisposable
{
    private readonly UIContext? _previous;
    private readonly Clock _previousClock;

    public UIRig(float width = 1280f, float height = 720f)
    {
        Clock = new ManualClock(1.0 / 60.0);
        Flows = new FlowScheduler(Clock);
        Runtime = new SceneRuntime(Clock, Flows);
        Scene = Runtime.CreateScene("ui test");
        _previous = UIContext.Main;
        _previousClock = Engine.Core.Time.Clock.Main;
        Engine.Core.Time.Clock.Main = Clock;
        Context = new UIContext { ScreenSize = new float2(width, height) };
        UIContext.Main = Context;
    }

    public ManualClock Clock { get; }
    public FlowScheduler Flows { get; }
    public SceneRuntime Runtime { get; }
    public Scene Scene { get; }
    public UIContext Context { get; }
    public ScriptedUIInput Input { get; } = new();

    public EventSystem Events => Context.EventSystem;

    /// <summary>A root overlay canvas that takes pointer hits.</summary>
    public Canvas Canvas(string name = "canvas", int sortingOrder = 0)
    {
        var o = new SceneObject(name, Scene);
        var c = o.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        o.AddComponent<GraphicRaycaster>();
        return c;
    }

    /// <summary>A child rectangle at <paramref name="rect"/> (x, y, width, height from the parent's bottom-left corner).</summary>
    public static RectTransform Rect(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.anchorMin = float2.zero;
        rt.anchorMax = float2.zero;
        rt.pivot = float2.zero;
        rt.anchoredPosition = new float2(x, y);
        rt.sizeDelta = new float2(w, h);
        return rt;
    }

    /// <summary>A child with an image (a hit target) at the given rectangle.</summary>
    public static Image Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var rt = Rect(parent, name, x, y, w, h);
        return rt.SceneObject.AddComponent<Image>();
    }

    /// <summary>Runs one frame; the scripted input's presses are used up.</summary>
    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Step();
            Context.ProcessInput(Input, (float)Clock.UnscaledDeltaTime);
            Runtime.Update();
            Flows.Update();
            Runtime.LateUpdate();
            Context.Rebuild();
            Input.EndFrame();
        }
    }

    /// <summary>Moves pointer 0 to <paramref name="p"/> with the left button as given, for one frame.</summary>
    public void Pointer(float2 p, bool down, int id = 0)
    {
        Input.SetPointer(id, p, down ? PointerButtons.Left : PointerButtons.None);
        Frame();
    }

    /// <summary>Press and release at one point (two frames).</summary>
    public void Click(float2 p)
    {
        Pointer(p, true);
        Pointer(p, false);
    }

    public void Dispose()
    {
        foreach (var root in Scene.GetRootObjects()) SceneObject.Destroy(root);
        UIContext.Main = _previous ?? new UIContext();
        Engine.Core.Time.Clock.Main = _previousClock;
    }
}

/// <summary>Tests that swap the main interface context or the main clock run here, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UICollection
{
    public const string Name = "main interface context";
}
