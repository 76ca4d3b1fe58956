using Engine.Core.Tweening;
using Engine.Scenes;
using Engine.UI;

namespace Game.presentation;

/// <summary>
/// One toast tip: its label and the group it fades with. It fades in when it appears and, when it has a life time,
/// out over the last part of it (on game time, as its life time runs).
/// </summary>
public sealed class tips_content_ui : Behaviour
{
    public const float fade_in_seconds = 0.15f;
    public const float fade_out_seconds = 0.3f;

    public Label? text;
    public CanvasGroup? cg;

    private Action<float>? _set_alpha;

    protected override void Awake()
    {
        text = SceneObject.FindCopyOf(text);
        cg = SceneObject.FindCopyOf(cg);
        _set_alpha = a =>
        {
            if (cg is { IsAlive: true } group) group.alpha = a;
        };
        if (cg is null) return;
        cg.alpha = 0f;
        TweenManager.Main.FromTo(_set_alpha, 0f, 1f, fade_in_seconds).SetEase(Ease.Linear).SetTarget(this);
    }

    public void set_text(string value)
    {
        if (text is not null) text.text = value;
    }

    /// <summary>Above 0: the tip goes after that many seconds; 0 or less keeps it until it is cleared.</summary>
    public void set_lifetime(float lifetime)
    {
        if (!(lifetime > 0f) || !float.IsFinite(lifetime)) return;
        SceneObject.Destroy(SceneObject, lifetime);
        if (_set_alpha is null || cg is null) return;
        var fade = MathF.Min(fade_out_seconds, lifetime * 0.5f);
        TweenManager.Main.FromTo(_set_alpha, 1f, 0f, fade).SetDelay(lifetime - fade).SetEase(Ease.Linear).SetTarget(this);
    }

    /// <summary>Removes the tip now.</summary>
    public void delete() => SceneObject.Destroy(SceneObject);

    protected override void OnDestroy() => TweenManager.Main.Kill(this);
}
