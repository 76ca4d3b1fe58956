using Engine.Core.Logging;
using Engine.Core.Time;
using Engine.Scenes;

namespace Game.presentation;

/// <summary>
/// The pool of effect objects, by template name. Every copy is made while the pool initialises (spread over
/// <see cref="framesForInit"/> frames), so a spawn in battle only places and switches on a free copy; an item may
/// grow up to its hard limit or take back its oldest copy in use when none is free. The pool has no per-frame
/// callback: the effect system of the fixed step drives it through <see cref="ecs_update"/>. Main thread only.
/// </summary>
public sealed partial class Tarnwell : SingletonBehaviour<Tarnwell>
{
    /// <summary>The hard limit of every item at the highest effects quality.</summary>
    public const int unlimited_hard_limit = 999999;

    public List<TarnwellItem> poolItems = [];
    public bool logMessages;

    /// <summary>A copy given back or found in a scene that belongs to no item makes an item for itself.</summary>
    public bool autoAddMissingPoolItems;

    /// <summary>Judges "in use" on give-back by the item's lists rather than by whether the copy is switched on.</summary>
    public bool allowDespawningInactive;

    public int framesForInit = 1;

    /// <summary>The content file whose objects are the templates that <see cref="TarnwellItem.prefabTransform"/> names.</summary>
    public string templates = "Effects/effects";

    public int _changes;
    public int _itemsInited;

    public static readonly Dictionary<string, PoolItemInstanceList> PoolItemsByName = new(StringComparer.Ordinal);

    // PERF: the effect system spawns by the fixed-size name entities carry; a second key saves making a string a spawn.
    private static readonly Dictionary<FixedString64, PoolItemInstanceList> PoolItemsByFixedName = [];
    public static bool _isReady;
    public static long _initFrameStart;
    public static float _itemsToInitPerFrame;
    public static long _lastFramInitContinued = -1;
    internal static readonly HashSet<PoolableInfo> _potentialInSceneObjects = [];

    public static bool IsReady => _isReady && Instance is not null;

    protected override void Awake() => Initialize();

    protected override void OnDestroy()
    {
        PoolItemsByName.Clear();
        PoolItemsByFixedName.Clear();
        _isReady = false;
    }

    public void Initialize()
    {
        _isReady = false;
        _lastFramInitContinued = -1;
        _initFrameStart = Clock.Main.FrameCount;
        if (framesForInit < 1)
        {
            Log.Warning($"Tarnwell: framesForInit {framesForInit} is below 1; 1 used");
            framesForInit = 1;
        }
        _itemsToInitPerFrame = poolItems.Count / (float)framesForInit;
        _itemsInited = 0;
        PoolItemsByName.Clear();
        PoolItemsByFixedName.Clear();
        _potentialInSceneObjects.Clear();
        ContinueInit();
    }

    /// <summary>One step of the pool: registers copies placed in the scene once ready, else makes the next slice of copies.</summary>
    public void ecs_update()
    {
        if (!_isReady)
        {
            ContinueInit();
            return;
        }
        RegisterInSceneObjects();
        _changes++;
    }

    private void ContinueInit()
    {
        var frame = Clock.Main.FrameCount;
        if (_isReady || frame <= _lastFramInitContinued) return;
        _lastFramInitContinued = frame;
        var count = poolItems.Count;
        var end = framesForInit == 1 ? count : Math.Min(count, (int)Math.Max(0f, (frame - _initFrameStart + 1) * _itemsToInitPerFrame));
        if (logMessages) Log.Info($"Tarnwell: frame {frame} makes items {_itemsInited + 1} to {end}");
        for (; _itemsInited < end; _itemsInited++) init_item(poolItems[_itemsInited]);
        if (end < count) return;
        if (logMessages) Log.Info($"Tarnwell: ready in frame {frame}");
        _isReady = true;
    }

    private void init_item(TarnwellItem item)
    {
        if (effect_templates.get(templates, item.prefabTransform) is not { } template)
        {
            Log.Error($"Tarnwell: pool item '{item.prefabTransform}' has no effect template in {templates}; skipped");
            return;
        }
        if (PoolItemsByName.ContainsKey(template.Name))
        {
            Log.Error($"Tarnwell: a second pool item '{template.Name}'; skipped");
            return;
        }
        if (item.enableNavMeshAgentOnSpawn) Log.Warning($"Tarnwell: pool item '{template.Name}' asks for a navigation agent, which effects do not carry; ignored");
        var list = new PoolItemInstanceList(template, item);
        for (var i = 0; i < item.instancesToPreload; i++) list.DespawnedClones.Add(make_copy(list));
        add_item(template.Name, list);
    }

    /// <summary>A switched-off copy of the item's template under the pool object, named after it and its number.</summary>
    private SceneObject make_copy(PoolItemInstanceList list)
    {
        var copy = SceneObject.Instantiate(list.SourceTrans, SceneObject);
        copy.Name = $"{list.SourceTrans.Name} (Clone {++list.made})";
        // Switched on once so its parts wake now (find their parts, make their lists and listeners) rather than
        // at their first spawn in the middle of a battle.
        copy.SetActive(true);
        copy.SetActive(false);
        var info = copy.GetComponent<PoolableInfo>() ?? copy.AddComponent<PoolableInfo>();
        info.poolItemName = list.SourceTrans.Name;
        return copy;
    }

    /// <summary>Effects quality 3 lifts every item's limit; any other level puts back the authored limits.</summary>
    public void set_vfx_quality(int level)
    {
        foreach (var list in PoolItemsByName.Values)
        {
            var authored = poolItems.Find(i => i.prefabTransform == list.SourceTrans.Name)?.itemHardLimit;
            list.ItemHardLimit = level == 3 ? unlimited_hard_limit : authored ?? list.ItemHardLimit;
        }
    }

    private void RegisterInSceneObjects()
    {
        if (_potentialInSceneObjects.Count == 0) return;
        foreach (var info in _potentialInSceneObjects.ToArray())
        {
            if (!info.IsAlive) continue;
            var list = find_or_add(info.ItemName, info.SceneObject, "registered");
            if (list is not null && !list.SpawnedClones.Contains(info.SceneObject)) list.SpawnedClones.Add(info.SceneObject);
        }
        _potentialInSceneObjects.Clear();
    }

    /// <summary>The item of a copy's name; with <see cref="autoAddMissingPoolItems"/> a new one with the copy as its template.</summary>
    private PoolItemInstanceList? find_or_add(string name, SceneObject copy, string what)
    {
        if (PoolItemsByName.TryGetValue(name, out var list)) return list;
        if (!autoAddMissingPoolItems)
        {
            Log.Warning($"Tarnwell: '{copy.Name}' could not be {what}: no pool item '{name}', and it could not be created because Auto-Add Missing Items is turned off.");
            return null;
        }
        list = new PoolItemInstanceList(copy, new TarnwellItem { prefabTransform = name });
        add_item(name, list);
        return list;
    }

    private static void add_item(string name, PoolItemInstanceList list)
    {
        PoolItemsByName.Add(name, list);
        if (FixedString64.TryCreate(name, out var fixed_name)) PoolItemsByFixedName.TryAdd(fixed_name, list);
    }
}
