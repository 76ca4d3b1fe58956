using Engine.Core.Flows;
using Engine.Core.Mathematics;
using Engine.Core.Resources;
using Engine.Core.Time;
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

/// <summary>A particle system part that records what the effect asked of it.</summary>
public sealed class test_particles : Behaviour, IParticleSystemPart
{
    public LinearColor startColor { get; set; } = new(1f, 1f, 1f, 0.5f);
    public bool isEmitting { get; private set; }
    public int plays;

    public void Play(bool withChildren)
    {
        plays++;
        isEmitting = true;
    }

    public void Stop() => isEmitting = false;
}

/// <summary>A line part that keeps its two points.</summary>
public sealed class test_line : Behaviour, ILinePart
{
    private float3[] _points = new float3[2];
    public LinearColor startColor { get; set; }
    public LinearColor endColor { get; set; }
    public void SetPosition(int index, float3 position) => _points[index] = position;
    public float3 GetPosition(int index) => _points[index];

    protected override Behaviour Clone()
    {
        var copy = (test_line)base.Clone();
        copy._points = new float3[2];
        return copy;
    }
}

/// <summary>A decal part that keeps what it was given.</summary>
public sealed class test_decal : Behaviour, IDecalPart
{
    public bool enabled { get; set; }
    public float3 size { get; set; }
    [System.Text.Json.Serialization.JsonIgnore]
    public Engine.Rendering.Material? material { get; set; }
}

/// <summary>
/// A scene on a manual clock with an effect pool whose templates come from a content file of its own: each
/// template named in <c>templates</c> is a root object with a <see cref="pool_probe"/>. Disposing puts back the clock,
/// scheduler, scene runtime and content root.
/// </summary>
internal sealed class pool_rig : IDisposable
{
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
        ContentTypes.Main.Register(typeof(test_particles));
        ContentTypes.Main.Register(typeof(test_line));
        ContentTypes.Main.Register(typeof(test_decal));
        Directory.CreateDirectory(Path.Combine(_folder, "Effects"));
        var objects = string.Join(",", templates.Select(t =>
            $$"""{ "name": "{{t.name}}", "components": [ { "$type": "pool_probe" }{{(t.components.Length > 0 ? ", " + t.components : "")}} ] }"""));
        File.WriteAllText(Path.Combine(_folder, "Effects", "test.json"), $$"""{ "objects": [ {{objects}} ] }""");
        ContentResources.Root = _folder;
        effect_templates.clear();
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
        ContentResources.Root = _root;
        Engine.Core.Time.Clock.Main = _clock;
        FlowScheduler.Main = _flows;
        SceneRuntime.Main = _runtime;
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
