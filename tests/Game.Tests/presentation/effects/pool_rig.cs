using Engine.Core.Flows;
using Engine.Core.Mathematics;
using Engine.Core.Resources;
using Engine.Core.Time;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Scenes.Content;
using Game.Boot;
using Game.presentation;

namespace Game.Tests.presentation.effects;

/// <summary>Hears a pooled copy's notifications, in order, across all copies.</summary>
public sealed class pool_probe : Behaviour, IPoolListener
{
    public static readonly List<string> heard = [];

    public void OnSpawned() => heard.Add("spawned " + SceneObject.Name);

    public void OnDespawned() => heard.Add("despawned " + SceneObject.Name);
}

/// <summary>
/// A scene on a manual clock with an effect pool whose templates come from a content file of its own: each
/// template named in <c>templates</c> is a root object with a <see cref="pool_probe"/>. Effect players of the templates
/// may play the rig's own effect parts: <c>test_loop</c> (a looping, tintable system whose start colour has alpha
/// 0.5), <c>test_once</c> (one short burst), <c>test_line</c> and <c>test_decal</c>. Disposing puts back the clock,
/// scheduler, scene runtime and content root.
/// </summary>
internal sealed class pool_rig : IDisposable
{
    private static readonly (string name, string json)[] parts =
    [
        ("test_loop", """{ "systems": [ { "loop": true, "duration": 1, "rate": 20, "lifetime": 0.5, "color": [1, 1, 1, 0.5], "tintable": true } ] }"""),
        ("test_once", """{ "systems": [ { "duration": 0.1, "lifetime": 0.2, "bursts": [ { "time": 0, "count": 3 } ] } ] }"""),
        ("test_line", """{ "lines": [ { "start_color": [1, 1, 1, 1], "end_color": [1, 1, 1, 0.5], "tintable": true } ] }"""),
        ("test_decal", """{ "decals": [ { "size": [4, 2, 4], "color": [1, 1, 1, 0.5] } ] }"""),
    ];

    private readonly Clock _clock = Engine.Core.Time.Clock.Main;
    private readonly FlowScheduler _flows = FlowScheduler.Main;
    private readonly SceneRuntime _runtime = SceneRuntime.Main;
    private readonly string _root = ContentResources.Root;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pool-rig-" + Guid.NewGuid().ToString("N"));

    public pool_rig(params string[] templates) : this(templates.Select(t => (t, "")).ToArray())
    {
    }

    /// <param name="templates">Each template's name and the JSON of the components it carries beside its probe ("" for none).</param>
    public pool_rig(params (string name, string components)[] templates)
    {
        GameBoot.RegisterCode();
        ContentTypes.Main.Register(typeof(pool_probe));
        Directory.CreateDirectory(Path.Combine(_folder, "Effects"));
        Directory.CreateDirectory(Path.Combine(_folder, "EffectParts"));
        foreach (var (name, json) in parts) File.WriteAllText(Path.Combine(_folder, "EffectParts", name + ".json"), json);
        var objects = string.Join(",", templates.Select(t =>
            $$"""{ "name": "{{t.name}}", "components": [ { "$type": "pool_probe" }{{(t.components.Length > 0 ? ", " + t.components : "")}} ] }"""));
        File.WriteAllText(Path.Combine(_folder, "Effects", "test.json"), $$"""{ "objects": [ {{objects}} ] }""");
        ContentResources.Root = _folder;
        effect_templates.clear();
        EffectLibrary.Forget();
        pool_probe.heard.Clear();
        Clock = new ManualClock(1.0 / 60.0);
        Flows = new FlowScheduler(Clock);
        Runtime = new SceneRuntime(Clock, Flows);
        Engine.Core.Time.Clock.Main = Clock;
        FlowScheduler.Main = Flows;
        SceneRuntime.Main = Runtime;
        Scene = Runtime.CreateScene("pool");
        Clock.Step();
    }

    public ManualClock Clock { get; }
    public FlowScheduler Flows { get; }
    public SceneRuntime Runtime { get; }
    public Scene Scene { get; }

    /// <summary>A pool object with these items, awakened (so initialised as far as its first frame goes).</summary>
    public Tarnwell Pool(int framesForInit, params TarnwellItem[] items)
    {
        var holder = new SceneObject("effect pool", Scene);
        holder.SetActive(false);
        var pool = holder.AddComponent<Tarnwell>();
        pool.templates = "Effects/test";
        pool.framesForInit = framesForInit;
        pool.poolItems.AddRange(items);
        holder.SetActive(true);
        return pool;
    }

    /// <summary>A frame in which the pool takes its step, as the effect system drives it.</summary>
    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Step();
            Runtime.Update();
            Tarnwell.Instance?.ecs_update();
            Flows.Update();
            Runtime.LateUpdate();
        }
    }

    public void Dispose()
    {
        foreach (var root in Scene.GetRootObjects()) SceneObject.Destroy(root);
        effect_templates.clear();
        EffectLibrary.Forget();
        ContentResources.Root = _root;
        Engine.Core.Time.Clock.Main = _clock;
        FlowScheduler.Main = _flows;
        SceneRuntime.Main = _runtime;
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
