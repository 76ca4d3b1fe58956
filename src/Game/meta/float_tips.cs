using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Core.Time;
using Engine.Core.Tweening;
using Engine.Input;
using Engine.Scenes;
using Engine.UI;

namespace Game.meta;

public enum float_tip_side
{
    center = 0,
    top = 1,
    down = 2,
}

/// <summary>
/// The shared floating tooltip: one bubble of text next to an interface element, kept inside the screen, that
/// fades after its show time in real time (so also while the game is paused) and goes at once when the player
/// touches the screen more than half a second after it appeared. A new tip replaces the current one.
/// </summary>
public sealed class float_tips : SingletonBehaviour<float_tips>
{
    /// <summary>Gap between the element and a bubble above or below it.</summary>
    public const float side_gap = 38f;
    public const float margin_x = 20f;
    public const float margin_y = 100f;
    public const float fade_seconds = 1f;
    /// <summary>A touch this soon after showing does not hide the tip (it is usually the touch that asked for it).</summary>
    public const float touch_grace_seconds = 0.5f;

    public Label? text;
    public CanvasGroup? cg;
    public RectTransform? bg_rect;
    public RectTransform? this_rect;
    public TweenHandle tw;
    /// <summary>Real time, seconds, when the current tip was shown.</summary>
    public float show_start_time;
    public RectTransform? parent_rect;

    /// <summary>The last tip asked for, whether or not a tooltip layer was there to show it.</summary>
    public static string current_tip { get; private set; } = "";
    public static SceneObject? current_anchor { get; private set; }
    public static float_tip_side current_side { get; private set; }
    /// <summary>Unscaled time at which the last tip asked for starts to fade.</summary>
    public static double hide_at_unscaled { get; private set; }

    private Func<float>? _get_alpha;
    private Action<float>? _set_alpha;
    private InputSystem? _tracking;

    protected override void Awake()
    {
        this_rect = GetComponent<RectTransform>();
        parent_rect = this_rect?.ParentTransform;
        _get_alpha = () => cg?.alpha ?? 0f;
        _set_alpha = a =>
        {
            if (cg is not null) cg.alpha = a;
        };
        hide();
    }

    // The per-frame check needs fingers reported.
    protected override void OnEnable()
    {
        _tracking = InputSystem.Main;
        _tracking.EnableTouchTracking();
    }

    protected override void OnDisable() => _tracking?.DisableTouchTracking();

    /// <summary>Shows <paramref name="tip"/> at <paramref name="ui_rect"/> for <paramref name="show_time"/> seconds, on the given side.</summary>
    public static void show_tip(SceneObject? ui_rect, string tip, float show_time, float_tip_side side)
    {
        current_anchor = ui_rect;
        current_tip = tip;
        current_side = side;
        hide_at_unscaled = Clock.Main.UnscaledTime + show_time;
        if (Instance is not { } tips)
        {
            Log.Info($"tip (no tooltip layer): {tip}");
            return;
        }
        var anchor = ui_rect?.GetComponent<RectTransform>();
        var local = float3.zero;
        if (anchor is not null && tips.this_rect is not null && tips.this_rect.ScreenPointToLocal(anchor.LocalToScreenPoint(float2.zero), out var p))
            local = new float3(p, 0f);
        tips.show_tip(local, tip, show_time, side);
    }

    /// <summary>Shows the tip at a point of the tooltip layer (origin at its lower-left corner).</summary>
    public void show_tip(float3 position, string tip, float show_time, float_tip_side side)
    {
        show_start_time = (float)Clock.Main.UnscaledTime;
        if (text is not null) text.text = tip;
        if (bg_rect is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(bg_rect);
        var half = (bg_rect?.rect.size ?? float2.zero) * 0.5f;
        float w = half.x, h = half.y;
        if (side == float_tip_side.top) position.y += h + side_gap;
        else if (side == float_tip_side.down) position.y -= h + side_gap;
        var size = this_rect?.rect.size ?? float2.zero;
        position.x = clamp(position.x, w + margin_x, size.x - (w + margin_x));
        position.y = clamp(position.y, h + margin_y, size.y - (h + margin_y));
        if (bg_rect is not null) bg_rect.localPosition = position;
        _set_alpha!(1f);
        tw.Kill();
        tw = TweenManager.Main.To(_get_alpha!, _set_alpha!, 0f, fade_seconds).SetDelay(MathF.Max(0f, show_time)).SetUnscaled().SetEase(Ease.Linear).SetTarget(this);
    }

    public void hide()
    {
        tw.Kill();
        _set_alpha!(0f);
    }

    protected override void Update()
    {
        if (cg is not { alpha: > 0f }) return;
        if (InputSystem.Main.ActiveTouchCount > 0 && Clock.Main.UnscaledTime - show_start_time > touch_grace_seconds) hide();
    }

    protected override void OnDestroy() => tw.Kill();

    // A layer too small for the bubble centres it rather than throwing.
    private static float clamp(float v, float min, float max) => min <= max ? Math.Clamp(v, min, max) : (min + max) * 0.5f;
}
