using System.Text.Json.Serialization;
using Engine.Core.Mathematics;
using Engine.Rendering;
using Engine.Scenes;
using Game.battle.lifecycle;
using Game.core;

namespace Game.presentation;

/// <summary>
/// The behaviour on a unit's animation object: mirrors what <see cref="mono_animation_system"/> hands it (pose,
/// turret poses, aim point, team and buff shading, skill triggers, flying) onto the object, its parts, its
/// animator and its materials. Parts and the aim target are authored by the names of the object's descendants
/// (<see cref="x"/>, <see cref="y"/>, <see cref="target_go"/>, <see cref="fly_vfx"/>) and found when it wakes.
/// The materials it drives are its renderers' own copies, freed with the renderers. It wakes on the main thread;
/// what the system hands it and its late update touch only this object, its parts, its animator, its effects and
/// its materials, so objects are mirrored and late-updated on all workers.
/// </summary>
// Wakes after the object's renderers, whose own material copies it gathers: before them it found none, and no
// team colour, flash or tint ever reached the object.
[ExecutionOrder(100)]
[ParallelLateUpdate]
public sealed partial class mono_animation_reference_target : Behaviour
{
    public int entity;
    public int id;
    public string x = "";
    public float x_pos_lerpspeed = -1f;
    public float x_rot_lerp_speed = 6f;
    public string y = "";
    public float y_pos_lerpspeed = -1f;
    public float y_rot_lerp_speed = 6f;
    public string[] fly_vfx = [];
    public float locomotion_speed_offset = 1f;
    public float3 last_pos;
    public float3 velocity;
    public bool v_abs;
    public bool is_commander = true;
    public int team_id;
    public bool force_no_wierd_rotate;
    public bool exit_atk;
    public bool atk_speed;
    public bool atk_index;
    public bool atk;
    public string target_go = "";
    public float3 target_pos;
    public quaternion target_rot;
    public float4x4 x_target_pose;
    public float4x4 y_target_pose;
    public LinearColor last_color;
    public float fly_timer;

    private Animator? _animator;
    private bool _shaded;
    // The commander configuration last looked up, and the pool and id it was found for.
    private commander_config? _config;
    private commander_config_pool? _config_pool;
    private int _config_id = -1;
    private combine_skin_state_component _last_shading;
    // The animator parameters set every frame, found once for the animator they were found on.
    private Animator? _parameters_of;
    private AnimatorParameterId _fly, _move_speed, _h, _v, _exit_atk, _atk_speed, _atk_index, _atk;

    /// <summary>The materials whose shading this behaviour drives, one per distinct material of the object's renderers.</summary>
    [JsonIgnore] public List<Material> mats { get; private set; } = [];

    [JsonIgnore] public SceneObject? x_part { get; private set; }
    [JsonIgnore] public SceneObject? y_part { get; private set; }
    [JsonIgnore] public SceneObject? target_object { get; private set; }
    [JsonIgnore] public List<EffectPlayer> fly_effects { get; private set; } = [];

    /// <summary>The object's animator, looked up on the object when not known yet.</summary>
    [JsonIgnore] public Animator? animator => _animator ??= GetComponentInChildren<Animator>(includeInactive: true);

    /// <summary>
    /// A copy gets lists and caches of its own: shared with the template, every animation object gathered every other
    /// one's materials and painted them all with its own unit's shading.
    /// </summary>
    protected override Behaviour Clone()
    {
        var copy = (mono_animation_reference_target)base.Clone();
        copy.mats = [];
        copy.fly_effects = [];
        copy._animator = null;
        copy._shaded = false;
        copy._config = null;
        copy._config_pool = null;
        copy._config_id = -1;
        copy._parameters_of = null;
        return copy;
    }

    protected override void Awake()
    {
        x_part = Find(x);
        y_part = Find(y);
        target_object = Find(target_go);
        foreach (var name in fly_vfx)
            if (Find(name)?.GetComponent<EffectPlayer>() is { } player)
            {
                // Made here, on the main thread: an effect made on first use joins the shared effect world, and
                // the late updates that play it run on the workers.
                _ = player.Effect;
                fly_effects.Add(player);
            }
        if (animator is { } a)
        {
            exit_atk = a.ContainsParam("exit_atk");
            atk_speed = a.ContainsParam("atk_speed");
            atk_index = a.ContainsParam("atk_index");
            atk = a.ContainsParam("atk");
        }
        var renderers = new List<SkinnedMeshRenderer>();
        SceneObject.GetComponentsInChildren(renderers, includeInactive: true);
        // Every renderer already draws with a copy of its own; each distinct one is driven once.
        foreach (var renderer in renderers)
            if (renderer.SharedMaterial is { } m && !mats.Contains(m)) mats.Add(m);
        if (target_object is not null)
        {
            if (GetComponentInChildren<AimSolver>(includeInactive: true) is { } aim) aim.Target = target_object;
            if (GetComponentInChildren<LookAtSolver>(includeInactive: true) is { } look) look.Target = target_object;
        }
    }

    private SceneObject? Find(string name)
    {
        if (name.Length == 0) return null;
        return Search(SceneObject, name);

        static SceneObject? Search(SceneObject node, string name)
        {
            foreach (var child in node.Children)
            {
                if (child.Name == name) return child;
                if (Search(child, name) is { } found) return found;
            }
            return null;
        }
    }

    /// <summary>Stores the team and repaints "_team_color" when its colour changed.</summary>
    public void update_team(int team)
    {
        team_id = team;
        var color = battle_config.color_config.get_color_c(team - 1);
        if (team == (battle_config.Instance?.local_team_id ?? 1) && is_commander && commander_config() is { } config)
            color = team_color_config_struct.convert_f_c(config.default_skin_color);
        var d = new float4(color.r - last_color.r, color.g - last_color.g, color.b - last_color.b, color.a - last_color.a);
        if (math.dot(d, d) < 1e-10f) return;
        last_color = color;
        foreach (var m in mats) m.SetColor("_team_color", team_color_config_struct.convert_c_f(color));
        // The next shading writes its own team colour over this one again.
        _shaded = false;
    }

    /// <summary>
    /// The configuration of commander <see cref="id"/>. PERF: looked up again only when the id or the pool changes;
    /// the search allocated on every frame of every commander.
    /// </summary>
    private commander_config? commander_config()
    {
        var pool = configs_mgr.Instance?.commander_config_pool;
        if (!ReferenceEquals(pool, _config_pool) || id != _config_id)
        {
            _config_pool = pool;
            _config_id = id;
            _config = pool?.get_config_by_id(id);
        }
        return _config;
    }

    private static bool same(in combine_skin_state_component a, in combine_skin_state_component b) =>
        a.role_transparent.Equals(b.role_transparent) && a.buff_state_color.Equals(b.buff_state_color) && a.buff_rim_color.Equals(b.buff_rim_color)
        && a.buff_f_power.Equals(b.buff_f_power) && a.dizzy_val.Equals(b.dizzy_val) && a.team_color.Equals(b.team_color);

    /// <summary>
    /// Pushes the combined shading to the materials. PERF: most units' shading stays the same for many frames, and each
    /// property write searches the shader's properties by name; an unchanged shading is not written again.
    /// </summary>
    public void set_buff_color(in combine_skin_state_component combine)
    {
        if (_shaded && same(combine, _last_shading)) return;
        _shaded = true;
        _last_shading = combine;
        foreach (var m in mats)
        {
            if (!is_commander) m.SetColor("_team_color", combine.team_color);
            m.SetFloat("_role_transparent", combine.role_transparent);
            m.SetColor("_buff_state_color", combine.buff_state_color);
            m.SetColor("_buff_rim_color", combine.buff_rim_color);
            m.SetFloat("_buff_f_power", combine.buff_f_power);
            m.SetFloat("_dizzy_val", combine.dizzy_val);
        }
    }

    public void set_pose(float3 position, quaternion rotation)
    {
        if (float.IsNaN(position.x) || float.IsNaN(position.y) || float.IsNaN(position.z)) return;
        target_pos = position;
        target_rot = rotation;
    }

    public void update_target_pose(float3 point)
    {
        if (target_object is null || point.Equals(float3.zero)) return;
        ScenePose.SetWorldPosition(target_object, point);
    }

    public void set_turret(in float4x4 x_pose, in float4x4 y_pose)
    {
        x_target_pose = x_pose;
        y_target_pose = y_pose;
    }

    public void enter_skill(int animation_name, float speed)
    {
        if (parameters() is not { } a) return;
        if (exit_atk) a.SetBool(_exit_atk, false);
        if (atk_speed) a.SetFloat(_atk_speed, speed);
        if (atk_index) a.SetInteger(_atk_index, math.max(animation_name - 5, 0));
        if (atk) a.SetTrigger(_atk);
    }

    public void exit_skill()
    {
        if (exit_atk) parameters()?.SetBool(_exit_atk, true);
    }

    /// <summary>
    /// The animator, with the parameters this object sets found on it. PERF: found once per animator; a set by name
    /// searched the controller's parameters four times a frame for every unit. The skill ones are looked for only
    /// when the controller has them (a default id sets nothing).
    /// </summary>
    private Animator? parameters()
    {
        if (animator is not { } a) return null;
        if (ReferenceEquals(a, _parameters_of)) return a;
        _parameters_of = a;
        _fly = a.Parameter("fly", AnimatorParameterType.Bool);
        _move_speed = a.Parameter("move_speed", AnimatorParameterType.Float);
        _h = a.Parameter("h", AnimatorParameterType.Float);
        _v = a.Parameter("v", AnimatorParameterType.Float);
        _exit_atk = optional(a, "exit_atk", AnimatorParameterType.Bool);
        _atk_speed = optional(a, "atk_speed", AnimatorParameterType.Float);
        _atk_index = optional(a, "atk_index", AnimatorParameterType.Int);
        _atk = optional(a, "atk", AnimatorParameterType.Trigger);
        return a;
    }

    private static AnimatorParameterId optional(Animator a, string name, AnimatorParameterType type) =>
        a.ContainsParam(name) ? a.Parameter(name, type) : default;

    public void jump() => fly_timer = 1f;

    public void set_fly(bool flag, float dt)
    {
        if (flag) fly_timer += dt;
        else fly_timer = 0f;
    }
}
