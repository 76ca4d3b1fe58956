using Engine.Core.Mathematics;
using Engine.Core.Tweening;
using Engine.Scenes;
using Engine.UI;

namespace Game.presentation;

/// <summary>
/// The wave banner the story flow shows when a wave starts: up at once, gone with a half-second fade after
/// <see cref="duration"/> seconds; the last wave's banner first grows a little. Hidden at creation.
/// </summary>
public sealed class wave_index_ui : SingletonBehaviour<wave_index_ui>
{
    public const float grow_scale = 1.1f;
    public const float grow_seconds = 0.3f;
    public const float fade_seconds = 0.5f;

    public CanvasGroup? cg;
    public Label? text;
    public float duration = 3f;

    private Func<float>? _get_alpha;
    private Action<float>? _set_alpha;
    private Func<float3>? _get_scale;
    private Action<float3>? _set_scale;
    private Action? _fade_out;
    private RectTransform? _rect;

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        _get_alpha = () => cg?.alpha ?? 0f;
        _set_alpha = a =>
        {
            if (cg is not null) cg.alpha = a;
        };
        _get_scale = () => _rect.localScale;
        _set_scale = s => _rect.localScale = s;
        _fade_out = () => TweenManager.Main.To(_get_alpha, _set_alpha, 0f, fade_seconds).SetDelay(duration).SetTarget(this);
        hide();
    }

    public void show(string info, bool last)
    {
        TweenManager.Main.Kill(this);
        if (cg is not null) cg.alpha = 1f;
        if (text is not null) text.text = info;
        _set_scale!(new float3(1f));
        if (last) TweenManager.Main.To(_get_scale!, _set_scale!, new float3(grow_scale, grow_scale, 1f), grow_seconds).SetTarget(this).OnComplete(_fade_out!);
        else _fade_out!();
    }

    public void hide()
    {
        TweenManager.Main.Kill(this);
        if (cg is not null) cg.alpha = 0f;
    }

    protected override void OnDestroy() => TweenManager.Main.Kill(this);
}
