using Engine.Core.Logging;
using Engine.Scenes;
using Engine.UI;

namespace Game.presentation;

/// <summary>The screen area other interfaces place floating pieces in; the wave markers go under <see cref="physic2d_parent"/>.</summary>
public sealed class temp_ui_container : SingletonBehaviour<temp_ui_container>
{
    public RectTransform? rect_t;
    public RectTransform? physic2d_parent;

    protected override void Awake() => rect_t = GetComponent<RectTransform>();
}

/// <summary>Interface templates other code instantiates by place; entry 0 is the wave marker.</summary>
public sealed class ui_prefabs : SingletonBehaviour<ui_prefabs>
{
    public SceneObject?[] prefabs = [];

    private readonly HashSet<int> _reported = [];

    /// <summary>Entry <paramref name="index"/>; null (logged once per entry) when the list has none there.</summary>
    public SceneObject? get(int index)
    {
        if ((uint)index < (uint)prefabs.Length && prefabs[index] is { IsAlive: true } prefab) return prefab;
        if (_reported.Add(index)) Log.Error($"ui_prefabs on '{SceneObject.Name}' has no template at entry {index} ({prefabs.Length} listed)");
        return null;
    }
}

/// <summary>Authored references of an interface template, read by the screens that fill it (leaderboard rows, faction toggles).</summary>
public sealed class ui_refs : Behaviour
{
    public Image?[] images = [];
    public RawImage?[] rawImages = [];
    public Label?[] txts = [];
    public List<int> ints = [];
    public Button?[] btns = [];
    public SceneObject?[] gos = [];

    protected override Behaviour Clone()
    {
        var copy = (ui_refs)base.Clone();
        copy.ints = [];
        return copy;
    }
}

/// <summary>Scene helper: makes one of each sound object at start.</summary>
public sealed class sound_prefab_pool : Behaviour
{
    public List<SceneObject?> sound_prefabs = [];

    protected override void Start()
    {
        foreach (var prefab in sound_prefabs)
            if (prefab is { IsAlive: true }) SceneObject.Instantiate(prefab, SceneObject);
    }
}
