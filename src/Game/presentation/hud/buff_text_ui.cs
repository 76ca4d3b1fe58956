using System.Globalization;
using Engine.Core.Mathematics;
using Engine.Core.Time;
using Engine.Core.Tweening;
using Engine.Input;
using Engine.Scenes;
using Engine.UI;
using Game.battle.combat;
using Game.core;
using Game.meta;

namespace Game.presentation;

/// <summary>
/// One floating number. Shown at an event's world point, it follows the point on screen while it rises beside it
/// (by pose), then falls a little with a bounce as it fades, and goes back to its pool. A critical hit shows the
/// crit icon and swells, on real time, so it swells even while the game is paused; the rise and fall run on game
/// time and snap to whole units. A hit on the player's commander vibrates, at most once per text and frame.
/// </summary>
public sealed class buff_text_ui : Behaviour
{
    public const float crit_scale = 1.3f;
    public static readonly LinearColor gain_color = new(0f, 1f, 0f, 1f);

    public bool target_is_leader;
    public Label? tmp;
    public Image? image;
    public RectTransform? this_rect;
    public RectTransform? tween_rect;
    public CanvasGroup? cg;
    public RectTransform? parent_rect;
    public float time1 = 0.65f;
    public float time2 = 0.45f;
    public float offset = 22f;
    public float3 world_pos;
    public long last_haptic_frame = -1;

    internal buff_text_ui_mgr? mgr;
    private bool _free;
    private Func<float>? _get_y, _get_alpha;
    private Action<float>? _set_y, _set_alpha;
    private Func<float3>? _get_scale;
    private Action<float3>? _set_scale;
    private Action? _hide;

    /// <summary>In its pool, waiting for an event.</summary>
    public bool is_free => _free;

    protected override void Awake()
    {
        var root = SceneObject;
        tmp = root.FindCopyOf(tmp);
        image = root.FindCopyOf(image);
        tween_rect = root.FindCopyOf(tween_rect);
        cg = root.FindCopyOf(cg);
        this_rect = GetComponent<RectTransform>();
        parent_rect = this_rect?.ParentTransform;
        // PERF: one set of delegates per text, made once, so showing a text allocates no closures.
        _get_y = () => tween_rect?.localPosition.y ?? 0f;
        _set_y = y =>
        {
            if (tween_rect is { } rt) rt.localPosition = new float3(rt.localPosition.x, y, 0f);
        };
        _get_alpha = () => cg?.alpha ?? 0f;
        _set_alpha = a =>
        {
            if (cg is not null) cg.alpha = a;
        };
        _get_scale = () => tween_rect?.localScale ?? new float3(1f);
        _set_scale = s =>
        {
            if (tween_rect is not null) tween_rect.localScale = s;
        };
        _hide = hide;
    }

    /// <summary>
    /// Starts the text for <paramref name="data"/>. <paramref name="pose"/> picks the side and height of its rise;
    /// <paramref name="random_offset"/> (4 to 12) scatters it.
    /// </summary>
    public void show(in buff_text_data_raw data, int pose, float random_offset)
    {
        _free = false;
        var tweens = TweenManager.Main;
        tweens.Kill(this);
        _set_alpha!(1f);
        world_pos = data.world_pos;
        update_position();
        float o = offset, r = random_offset, x, y;
        switch (pose)
        {
            case 0: x = 2f * o + r; y = 2f * o + r; break;
            case 1: x = o + r; y = o + r; break;
            case 3: x = -2f * o - r; y = 2f * o - r; break;
            default: x = -o - r; y = o + r; break;
        }
        if (tween_rect is not null) tween_rect.localPosition = new float3(x, 0f, 0f);

        float fall_to;
        if (data.is_debuff)
        {
            var frame = Clock.Main.FrameCount;
            if (data.target_is_local_leader && last_haptic_frame != frame)
            {
                last_haptic_frame = frame;
                settings_ui_mgr.Instance?.play_vibrate(HapticPreset.Warning);
            }
            var crit = data.damage_data.damage_value_type == damage_crit_type.crit;
            show_icon(crit);
            // The swell carries no target, so a new show of this text does not cut it short.
            if (crit) tweens.To(_get_scale!, _set_scale!, new float3(crit_scale, crit_scale, 1f), time1).SetEase(Ease.OutBack).SetUnscaled();
            set_color(data.target_is_local_leader ? battle_config.color_config.local_leader_damage_color : battle_config.color_config.enemy_damage_color);
            set_text(data.damage_data.damage_value);
            fall_to = y - 10f;
        }
        else
        {
            show_icon(false);
            if (tmp is not null) tmp.text = "+" + data.value.ToString(CultureInfo.InvariantCulture);
            set_color(gain_color);
            fall_to = 30f;
        }

        var rise = tweens.To(_get_y!, _set_y!, y, time1).SetEase(Ease.OutBack).SetSnapping();
        var fall = tweens.To(_get_y!, _set_y!, fall_to, time2).SetEase(Ease.OutBounce).SetSnapping();
        var fade = tweens.To(_get_alpha!, _set_alpha!, 0f, time2);
        tweens.Sequence().Append(rise).Append(fall).Join(fade).Handle.SetTarget(this).OnComplete(_hide!);
    }

    /// <summary>Back to its pool: invisible, inner area at rest. A text already in its pool stays there once.</summary>
    public void hide()
    {
        _set_alpha!(0f);
        if (tween_rect is not null)
        {
            tween_rect.localPosition = float3.zero;
            tween_rect.localScale = new float3(1f);
        }
        if (_free) return;
        _free = true;
        mgr?.give_back(this);
    }

    /// <summary>Puts the text where its world point shows on screen.</summary>
    public void update_position()
    {
        if (this_rect is null || parent_rect is null) return;
        var view = utility.get_view_point(hud_camera.current, world_pos);
        var size = parent_rect.rect.size;
        this_rect.localPosition = new float3(view.x * size.x, view.y * size.y, 0f);
    }

    public void set_text(double value)
    {
        if (tmp is not null) tmp.text = value.ToString(CultureInfo.InvariantCulture);
    }

    public void set_text(int value)
    {
        if (tmp is not null) tmp.text = value.ToString(CultureInfo.InvariantCulture);
    }

    public void set_color(LinearColor color)
    {
        if (tmp is not null) tmp.color = color;
    }

    // While fully shown it follows its point; once it fades it stays where it was.
    protected override void Update()
    {
        if (cg is not null && cg.alpha == 1f) update_position();
    }

    protected override void OnDestroy() => TweenManager.Main.Kill(this);

    private void show_icon(bool visible)
    {
        if (image is not null) image.Enabled = visible;
    }
}
