using Engine.Core.Mathematics;
using Engine.Core.Time;
using Engine.Scenes;
using Engine.UI;

namespace Game.presentation;

/// <summary>The two gamepad-driven pointers, out of battle and in battle; both start switched off.</summary>
public sealed class virtual_cursor_mgr : Behaviour
{
    public SceneObject? virtual_cursor_out_battle;
    public SceneObject? virtual_cursor_in_battle;

    protected override void Start()
    {
        virtual_cursor_out_battle?.SetActive(false);
        virtual_cursor_in_battle?.SetActive(false);
    }
}

/// <summary>On a virtual cursor: fades it to a quarter when it has not moved for more than five seconds of game time.</summary>
public sealed class virtual_curso_auto_fade : Behaviour
{
    public const float still_seconds = 5f;
    public const float faded_alpha = 0.25f;

    public CanvasGroup? cg;
    public RectTransform? rect_t;
    public float last_move_time;
    public float2 last_pos;

    protected override void Start()
    {
        cg ??= GetComponent<CanvasGroup>();
        rect_t ??= GetComponent<RectTransform>();
        last_move_time = (float)Clock.Main.Time;
        if (rect_t is not null) last_pos = rect_t.anchoredPosition;
    }

    protected override void Update()
    {
        if (rect_t is null || cg is null) return;
        var now = (float)Clock.Main.Time;
        var pos = rect_t.anchoredPosition;
        if (!pos.Equals(last_pos))
        {
            last_move_time = now;
            last_pos = pos;
        }
        cg.alpha = now - last_move_time > still_seconds ? faded_alpha : 1f;
    }
}
