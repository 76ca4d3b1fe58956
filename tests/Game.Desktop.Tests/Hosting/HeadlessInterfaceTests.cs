using Engine.Core.Mathematics;
using Engine.Input;
using Engine.Scenes;
using Engine.UI;
using Game.Boot;
using Game.Desktop.Hosting;

namespace Game.Desktop.Tests.Hosting;

/// <summary>
/// A screen driven end to end in the headless host through the input layer's scripted device: once with the
/// mouse and keyboard, once with a gamepad alone.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class HeadlessInterfaceTests : IDisposable
{
    private readonly UIContext _previousUi = UIContext.Main;

    public void Dispose() => UIContext.Main = _previousUi;

    private sealed class Screen
    {
        public required Toggle Sound;
        public required Slider Volume;
        public required InputField Name;
        public required Button Apply;
        public readonly List<string> Applied = [];
    }

    // A settings panel: a sound toggle, a volume slider, a name field and an apply button, top to bottom.
    private static Screen Build(SceneRuntime runtime)
    {
        var root = new SceneObject("settings", runtime.CreateScene("settings"));
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        RectTransform Row(string name, float y, float width = 300f)
        {
            var rt = new SceneObject(name, root).AddComponent<RectTransform>();
            rt.anchorMin = rt.anchorMax = rt.pivot = float2.zero;
            rt.anchoredPosition = new float2(100, y);
            rt.sizeDelta = new float2(width, 40);
            rt.SceneObject.AddComponent<Image>();
            return rt;
        }
        var sound = Row("sound", 500).SceneObject.AddComponent<Toggle>();
        var volume = Row("volume", 400).SceneObject.AddComponent<Slider>();
        volume.maxValue = 10;
        volume.wholeNumbers = true;
        var nameRow = Row("name", 300);
        var name = nameRow.SceneObject.AddComponent<InputField>();
        var text = new SceneObject("text", nameRow.SceneObject).AddComponent<RectTransform>();
        text.anchorMin = float2.zero;
        text.anchorMax = new float2(1f);
        text.sizeDelta = float2.zero;
        name.textComponent = text.SceneObject.AddComponent<Label>();
        var apply = Row("apply", 200).SceneObject.AddComponent<Button>();
        var screen = new Screen { Sound = sound, Volume = volume, Name = name, Apply = apply };
        apply.onClick.AddListener(() => screen.Applied.Add($"{sound.isOn} {volume.value} {name.text}"));
        return screen;
    }

    /// <summary>Runs the headless host with a behaviour that plays <paramref name="script"/> one step per frame.</summary>
    private static Screen Run(Action<ScriptedInput, int> script, int frames)
    {
        UIContext.Main = new UIContext();
        var loop = new GameLoop(HeadlessHost.CreateClock());
        loop.InstallAsMain();
        var screen = Build(loop.Scenes);
        var device = (ScriptedInput)loop.Input.Backend;
        var driver = new SceneObject("script", loop.Scenes.ActiveScene!).AddComponent<ScriptDriver>();
        driver.Step = frame => script(device, frame);
        new HeadlessHost().Run(loop, new HostOptions { Headless = true, Frames = frames });
        return screen;
    }

    // Runs in the frame's updates: what it presses is read by the next frame's input.
    private sealed class ScriptDriver : Behaviour
    {
        public Action<int> Step = _ => { };
        private int _frame;

        protected override void Update() => Step(_frame++);
    }

    [Fact]
    public void The_mouse_and_keyboard_fill_in_and_apply_the_settings()
    {
        var screen = Run((d, f) =>
        {
            switch (f)
            {
                case 2: d.MoveMouse(new float2(120, 520)); d.Press(MouseButton.Left); break;          // the toggle
                case 3: d.Release(MouseButton.Left); break;
                case 5: d.MoveMouse(new float2(130, 420)); d.Press(MouseButton.Left); break;          // press the slider at 1/10
                case 6: d.MoveMouse(new float2(280, 420)); break;                                    // drag to 6/10
                case 7: d.Release(MouseButton.Left); break;
                case 9: d.MoveMouse(new float2(200, 320)); d.Press(MouseButton.Left); break;          // the name field
                case 10: d.Release(MouseButton.Left); break;
                case 12: d.Type("Ada"); break;
                case 14: d.Press(Key.Backspace); break;
                case 15: d.Release(Key.Backspace); break;
                case 16: d.Type("a!"); break;
                case 18: d.Press(Key.Enter); break;
                case 19: d.Release(Key.Enter); break;
                case 21: d.MoveMouse(new float2(150, 220)); d.Press(MouseButton.Left); break;          // apply
                case 22: d.Release(MouseButton.Left); break;
            }
        }, 30);
        Assert.Equal(["True 6 Ada!"], screen.Applied);
        Assert.False(screen.Name.isFocused);
    }

    [Fact]
    public void A_gamepad_alone_reaches_every_control_and_presses_apply()
    {
        var screen = Run((d, f) =>
        {
            if (f == 0)
            {
                d.MousePresent = false;
                d.ConnectGamepad(0);
            }
            // Press and release one button every fourth frame.
            (GamepadButton Button, int At)[] steps =
            [
                (GamepadButton.South, 2),       // nothing selected: selects the first control (the toggle)
                (GamepadButton.South, 6),       // flips it on
                (GamepadButton.DpadDown, 10),   // to the slider
                (GamepadButton.DpadRight, 14),  // one step up
                (GamepadButton.DpadRight, 18),
                (GamepadButton.DpadDown, 22),   // past the name field...
                (GamepadButton.DpadDown, 26),   // ...to apply
                (GamepadButton.South, 30),
            ];
            foreach (var (button, at) in steps)
            {
                if (f == at) d.Press(0, button);
                if (f == at + 1) d.Release(0, button);
            }
        }, 40);
        Assert.Equal(["True 2 "], screen.Applied);
    }
}
