using System.Diagnostics;
using Engine.Core.Flows;
using Engine.Core.Mathematics;
using Engine.Core.Time;
using Engine.Scenes;
using Engine.Core.Tweening;
using Engine.UI;

namespace Game.Bench.Scenarios;

/// <summary>
/// A 1280×720 screen of 500 widgets (50 panels in a grid, each a vertical layout of 4 labels, 200 in all, in the
/// seventeen languages' scripts, some with rich-text tags, 4 images and a button) under the battle screen's
/// interface as the game builds it, with 500 floating numbers alive over the battle, the commander's spell buttons
/// (one cooling down) and the energy counter. Measures a frame's interface work (the widgets' updates, tweens,
/// interface bodies, layout and draw-list build) with the game paused and nothing changing, with one floating
/// number's text changing each frame, and with the game running (every number rising, falling and fading, given
/// out again as it ends), and what a paused frame allocates.
/// </summary>
public sealed partial class UIScenario : IScenario
{
    private static readonly string[] Texts =
    [
        "Warning", "警告：敌人正在攻击", "プレイヤーレベル3で解放", "플레이어 레벨 3", "機械車間", "Débloqué au niveau 3",
        "Freigeschaltet <b>ab</b> Stufe 3", "Se desbloquea", "Desbloqueia", "Terbuka di level", "Открывается на уровне",
        "يُفتح عند مستوى اللاعب 3", "Mở khóa ở cấp", "Si <color=#5aff00>sblocca</color>", "Oyuncu seviyesi İş",
        "ปลดล็อกเมื่อผู้เล่นถึงระดับ", "खिलाड़ी स्तर 3 पर अनलॉक",
    ];

    public string Name => "ui";

    public void Run(BenchContext context)
    {
        var clock = new ManualClock(1.0 / 60.0);
        var flows = new FlowScheduler(clock);
        var runtime = new SceneRuntime(clock, flows);
        var ui = new UIContext { ScreenSize = new float2(1280, 720) };
        var tweens = new TweenManager();
        Clock.Main = clock;
        FlowScheduler.Main = flows;
        SceneRuntime.Main = runtime;
        UIContext.Main = ui;
        TweenManager.Main = tweens;
        var scene = runtime.CreateScene("bench");
        var labels = BuildScreen(scene, out var widgets);
        var hud = BattleHud.Build(scene);

        void Frame()
        {
            clock.Step();
            runtime.Update();
            flows.Update();
            tweens.Update(clock.DeltaTime, clock.UnscaledDeltaTime);
            ui.Physics.Step(clock.DeltaTime);
            runtime.LateUpdate();
            ui.Rebuild();
        }

        for (var i = 0; i < 30; i++) Frame();
        hud.Start();
        Frame();
        Console.Error.WriteLine($"ui: {widgets} widgets, {labels.Count} labels, {hud.Alive} floating numbers alive");

        // Paused: the numbers stay up and follow their points, the cooldown holds, nothing changes.
        clock.TimeScale = 0f;
        for (var i = 0; i < 30; i++) Frame();
        var changes = 0;
        void ChangedFrame()
        {
            hud.ChangeOne(changes++);
            Frame();
        }
        // Half a second of changed frames first, so even the quick run times optimised code, not the first JIT tier.
        var warm = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(warm).TotalSeconds < 0.5) ChangedFrame();

        int frames = context.Quick ? 200 : 2000;
        context.Report("ui_unchanged_us", MedianMicroseconds(frames, Frame, context.Quick), "us");
        context.Report("ui_one_change_us", MedianMicroseconds(frames / 4, ChangedFrame, context.Quick), "us");
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) Frame();
        context.Report("ui_alloc_bytes_per_frame", (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames, "bytes");

        clock.TimeScale = 1f;
        void RunningFrame()
        {
            hud.KeepAlive();
            Frame();
        }
        for (var i = 0; i < 60; i++) RunningFrame();
        context.Report("ui_hud_running_us", MedianMicroseconds(frames / 4, RunningFrame, context.Quick), "us");
    }

    private static double MedianMicroseconds(int frames, Action frame, bool quick)
    {
        var samples = new double[quick ? 3 : 7];
        for (var s = 0; s < samples.Length; s++)
        {
            var start = Stopwatch.GetTimestamp();
            for (var f = 0; f < frames; f++) frame();
            samples[s] = Stopwatch.GetElapsedTime(start).TotalMicroseconds / frames;
        }
        Array.Sort(samples);
        return samples[samples.Length / 2];
    }

    private static List<Label> BuildScreen(Scene scene, out int widgets)
    {
        var root = new SceneObject("screen", scene);
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        var grid = root.AddComponent<GridLayoutGroup>();
        grid.cellSize = new float2(125, 140);
        grid.spacing = new float2(3, 3);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 10;
        var labels = new List<Label>();
        widgets = 0;
        for (var p = 0; p < 50; p++)
        {
            var panel = new SceneObject("panel " + p, root);
            panel.AddComponent<Image>().color = new LinearColor(0.2f, 0.22f, 0.3f, 0.9f);
            var column = panel.AddComponent<VerticalLayoutGroup>();
            column.childControlWidth = true;
            column.childControlHeight = false;
            column.padding = new RectOffset(4, 4, 4, 4);
            widgets++;
            for (var l = 0; l < 4; l++)
            {
                var o = new SceneObject("label", panel);
                o.AddComponent<RectTransform>().sizeDelta = new float2(100, 20);
                var label = o.AddComponent<Label>();
                label.fontSize = 13;
                label.enableWordWrapping = false;
                label.overflowMode = TextOverflow.Ellipsis;
                label.text = Texts[(p * 4 + l) % Texts.Length];
                labels.Add(label);
                widgets++;
            }
            var icons = new SceneObject("icons", panel);
            icons.AddComponent<RectTransform>().sizeDelta = new float2(100, 20);
            icons.AddComponent<HorizontalLayoutGroup>().spacing = 2;
            for (var i = 0; i < 4; i++)
            {
                var icon = new SceneObject("icon", icons);
                icon.AddComponent<RectTransform>().sizeDelta = new float2(20, 20);
                icon.AddComponent<Image>().color = new LinearColor(0.9f, 0.7f, 0.2f);
                widgets++;
            }
            var button = new SceneObject("button", panel);
            button.AddComponent<RectTransform>().sizeDelta = new float2(100, 22);
            button.AddComponent<Image>();
            button.AddComponent<Button>();
            widgets++;
        }
        return labels;
    }
}
