using Engine.Core.Collections;
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Rendering;
using Engine.Scenes;

namespace Game.presentation;

/// <summary>
/// The lines of the battle: one pooled line renderer per line, by line id (the carrier entity's index), made from
/// the line template and reused through a pool, so a line that comes and goes never makes or destroys an object
/// once the pool is warm. The pool grows ahead of the lines alive: past a new high it makes half as many again at
/// once, so a fight whose lines keep growing makes objects in a few steps, not in every one. Main thread, but for moving lines already drawn (see <see cref="try_move_line"/>).
/// </summary>
public sealed class line_renderer_mgr : SingletonBehaviour<line_renderer_mgr>
{
    /// <summary>A line renderer in use: its object and part, and the look its carrier asked for.</summary>
    public sealed class linerenderer_object(SceneObject holder, LineRenderer lr, int prefab_id)
    {
        public readonly SceneObject holder = holder;
        public readonly LineRenderer lr = lr;
        public int prefab_id = prefab_id;
    }

    /// <summary>The line template's name among the effect templates.</summary>
    public string line_prefab = "line";

    /// <summary>The content file of effect templates the line template is found in.</summary>
    public string templates = "Effects/effects";

    /// <summary>Objects made at once when the pool runs dry (and at least this many).</summary>
    public const int min_growth = 16;

    public readonly Dictionary<int, linerenderer_object> line_renderer_map = [];
    private ObjectPool<linerenderer_object>? _line_pool;
    private readonly List<linerenderer_object> _growing = [];

    public ObjectPool<linerenderer_object>? line_pool => _line_pool;

    protected override void Awake()
    {
        if (effect_templates.get(templates, line_prefab) is not { } template)
        {
            Log.Error($"line_renderer_mgr: no line template '{line_prefab}' in {templates}; lines are not drawn");
            return;
        }
        if (EffectParts.FirstLine(template) is null)
        {
            Log.Error($"line_renderer_mgr: the line template '{line_prefab}' has no line part; lines are not drawn");
            return;
        }
        // PERF: a renderer is given back only as its id leaves the map, so it can never be given back twice; the
        // pool's check for that searched every kept renderer on each release.
        _line_pool = new ObjectPool<linerenderer_object>(() => make(template), get => get.holder.SetActive(true),
            release => release.holder.SetActive(false), drop => SceneObject.Destroy(drop.holder), collectionCheck: false, defaultCapacity: 10, maxSize: 10000);
    }

    private linerenderer_object make(SceneObject template)
    {
        var copy = SceneObject.Instantiate(template, SceneObject);
        return new linerenderer_object(copy, EffectParts.FirstLine(copy)!, 0);
    }

    /// <summary>Moves the line of <paramref name="id"/> to its two ends, taking a renderer from the pool when it has none yet.</summary>
    public void update_data(int id, float3 a, float3 b, int prefab_index)
    {
        if (try_move_line(id, a, b)) return;
        if (create_line(prefab_index, a, b) is { } made) line_renderer_map.Add(id, made);
    }

    /// <summary>
    /// Moves the line of <paramref name="id"/> to its two ends when it has a renderer; false when it has none. Workers
    /// may call this (and <see cref="has_line"/>) at once for different ids while nothing takes or gives back a line:
    /// they only read the map, and each writes only its own line's renderer.
    /// </summary>
    public bool try_move_line(int id, float3 a, float3 b)
    {
        if (!line_renderer_map.TryGetValue(id, out var line)) return false;
        line.lr.SetPosition(0, a);
        line.lr.SetPosition(1, b);
        return true;
    }

    /// <summary>Whether <paramref name="id"/> holds a renderer now.</summary>
    public bool has_line(int id) => line_renderer_map.ContainsKey(id);

    public linerenderer_object? create_line(int prefab_index, float3 a, float3 b)
    {
        if (_line_pool is null) return null;
        if (_line_pool.CountInactive == 0) grow(_line_pool);
        var line = _line_pool.Get();
        line.prefab_id = prefab_index;
        line.lr.SetPosition(0, a);
        line.lr.SetPosition(1, b);
        return line;
    }

    /// <summary>Makes half as many renderers again as the pool holds (at least <see cref="min_growth"/>), no more than it may keep, and keeps them.</summary>
    private void grow(ObjectPool<linerenderer_object> pool)
    {
        var count = Math.Min(Math.Max(min_growth, pool.CountAll / 2), pool.MaxSize);
        for (var i = 0; i < count; i++) _growing.Add(pool.Get());
        foreach (var made in _growing) pool.Release(made);
        _growing.Clear();
        line_renderer_map.EnsureCapacity(pool.CountAll);
    }

    /// <summary>Gives the line of <paramref name="id"/> back to the pool; an unknown id is ignored.</summary>
    public void destroy_line(int id)
    {
        if (!line_renderer_map.Remove(id, out var line)) return;
        _line_pool?.Release(line);
    }

    /// <summary>Destroys every line's object, without giving it back to the pool, and forgets them.</summary>
    public void clear()
    {
        foreach (var line in line_renderer_map.Values) SceneObject.Destroy(line.holder);
        line_renderer_map.Clear();
    }
}
