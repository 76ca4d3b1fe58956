using System.Text.Json.Serialization;
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Core.Time;
using Engine.Entities;
using Engine.Rendering;
using Engine.Scenes;
using Game.battle.lifecycle;
using Game.core;

namespace Game.presentation;

/// <summary>
/// On the root of every effect template: tints the effect in its team's colour, scales it to its entity's range
/// when asked, gives it back to the pool when its own life time ends, and stops or gives it back when its entity is
/// destroyed. Its parts (particle systems, trails, lines) are those of the effect players on its objects. A copy
/// with neither a life time nor a delayed give-back due gives itself back once its parts have all ended (every
/// system done and faded, every trail empty), so an effect that ends on its own never keeps its copy from the pool.
/// </summary>
public sealed class particle_controller : Behaviour
{
    public Entity bind_entity;
    public team_info ti;
    public common_state_component cs;

    /// <summary>Seconds after which the effect gives itself back; 0 for never.</summary>
    public float life_time;

    public float timer;

    /// <summary>Game seconds until a stopped effect is given back; negative while none is due.</summary>
    private float _recycle_in = -1f;

    /// <summary>The spawn the due give-back is for: if the copy has been handed out again since, it is not given back.</summary>
    private int _recycle_spawn;
    public float stop_then_recycle_delay = 2f;
    public bool should_set_color = true;
    public float3 orgininal_scale = new(1f);

    /// <summary>Stretch the effect along its forward axis to its entity's range, <see cref="prefab_range"/> being its length unstretched.</summary>
    public bool range_bind_scale;

    public float prefab_range = 8f;

    /// <summary>Raised once the spawn's data is set, for parts that follow it (an alert decal).</summary>
    public event Action? data_inited;

    [JsonIgnore] public List<IPoolListener> trcs { get; private set; } = [];
    [JsonIgnore] public List<ParticleSystem> pss { get; private set; } = [];
    [JsonIgnore] public List<TrailRenderer> trs { get; private set; } = [];
    [JsonIgnore] public List<LineRenderer> lrs { get; private set; } = [];

    // A copy finds its own parts: the lists and listeners of the template are not shared.
    protected override Behaviour Clone()
    {
        var copy = (particle_controller)base.Clone();
        copy.trcs = [];
        copy.pss = [];
        copy.trs = [];
        copy.lrs = [];
        copy.data_inited = null;
        return copy;
    }

    protected override void Awake()
    {
        orgininal_scale = SceneObject.LocalScale;
        if (pss.Count + trs.Count + lrs.Count == 0) EffectParts.Collect(SceneObject, pss, trs, lrs);
        if (trcs.Count == 0)
        {
            // Told of a timed give-back before it happens, so no trail is left drawn from the old place.
            var clearers = new List<trail_renderer_clear>();
            SceneObject.GetComponentsInChildren(clearers, includeInactive: true);
            trcs.AddRange(clearers);
        }
    }

    protected override void OnEnable()
    {
        timer = 0f;
        _recycle_in = -1f;
    }

    protected override void OnDisable()
    {
        stop();
        SceneObject.LocalScale = orgininal_scale;
    }

    protected override void Update()
    {
        var dt = Clock.Main.DeltaTime;
        if (_recycle_in >= 0f)
        {
            _recycle_in -= dt;
            if (_recycle_in < 0f && (GetComponent<PoolableInfo>()?.spawns ?? 0) == _recycle_spawn)
            {
                Tarnwell.Instance?.Despawn(SceneObject, keepParent: false);
                return;
            }
        }
        timer += dt;
        if (life_time > 0f && timer > life_time)
        {
            foreach (var clearer in trcs) clearer.OnDespawned();
            Tarnwell.Instance?.Despawn(SceneObject, keepParent: false);
            return;
        }
        // Only a copy with no give-back of its own due: a timed life or a delayed give-back keeps its own time.
        if (!(life_time > 0f) && _recycle_in < 0f && ended()) Tarnwell.Instance?.Despawn(SceneObject, keepParent: false);
    }

    /// <summary>The copy has parts that end and all of them have: no system plays or holds a particle, no trail emits or holds a point.</summary>
    public bool ended()
    {
        if (pss.Count + trs.Count == 0) return false;
        foreach (var ps in pss)
            if (ps.IsAlive(withChildren: false)) return false;
        foreach (var tr in trs)
            if (tr.PointCount > 0 || (tr.Enabled && tr.Emitting)) return false;
        return true;
    }

    /// <summary>Binds the copy to its entity for this spawn: tints and starts its particle systems, trails and lines.</summary>
    public void set_data(team_info ti, Entity bind_entity, common_state_component cs)
    {
        this.cs = cs;
        this.bind_entity = bind_entity;
        this.ti = ti;
        if (range_bind_scale) 实际射程改变粒子scale();
        try
        {
            data_inited?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception($"'{SceneObject.Name}': a listener of its data failed", e);
        }
        var colour = team_colour(ti);
        var rgb = new float3(colour.r, colour.g, colour.b);
        // Parts the effect marks as keeping their own colours (a white core, a fire) are left as authored.
        foreach (var ps in pss)
        {
            if (should_set_color && ps.Settings.Tintable) ps.StartColor = new float4(rgb, ps.StartColor.w);
            ps.Play(withChildren: false);
        }
        if (!should_set_color) return;
        foreach (var tr in trs)
        {
            if (!tr.Tintable) continue;
            tr.StartColor = new float4(rgb, tr.StartColor.w);
            tr.EndColor = new float4(rgb, tr.EndColor.w);
        }
        foreach (var lr in lrs)
        {
            if (!lr.Tintable) continue;
            lr.StartColor = new float4(rgb, lr.StartColor.w);
            lr.EndColor = new float4(rgb, lr.EndColor.w);
        }
    }

    /// <summary>The team's colour for effects: the battle palette's entry for team id − 1 (the first entry outside 1 to 20).</summary>
    public static LinearColor team_colour(in team_info ti) => battle_config.color_config.get_color_ui_c(ti.team_id - 1);

    /// <summary>Stops every particle system emitting; particles already out live on.</summary>
    public void stop()
    {
        foreach (var ps in pss) ps.Stop(withChildren: false);
    }

    /// <summary>Stops emitting, then gives the copy back once <see cref="stop_then_recycle_delay"/> seconds of game time have passed.</summary>
    public void stop_on_entity_destroy_then_recycle()
    {
        stop();
        // Counted down in whole milliseconds of scaled time, on the frame loop.
        _recycle_in = (int)(stop_then_recycle_delay * 1000f) / 1000f;
        _recycle_spawn = GetComponent<PoolableInfo>()?.spawns ?? 0;
    }

    /// <summary>Stretches the copy along its forward axis to the entity's inherited range.</summary>
    public void 实际射程改变粒子scale()
    {
        if (!(prefab_range > 0f))
        {
            Log.Warning($"'{SceneObject.Name}': prefab_range {prefab_range} cannot be stretched from; the scale stays");
            return;
        }
        SceneObject.LocalScale = new float3(1f, 1f, cs.inherit_range / prefab_range);
    }
}
