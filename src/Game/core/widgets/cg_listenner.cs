using Engine.Core.Logging;
using Engine.Scenes;
using Engine.UI;

namespace Game.core;

/// <summary>
/// Tells listeners when a canvas group becomes fully visible (alpha exactly 1) and when it stops being so. It
/// starts in the hidden state, so a group that is already visible is announced on the first frame.
/// </summary>
public sealed class cg_listenner : Behaviour
{
    public CanvasGroup? cg;
    public event Action<bool>? show_hide_event;
    public event Action? show_event;
    public event Action? hide_event;
    public bool old_show_hide;

    protected override void Start()
    {
        cg ??= GetComponentInParent<CanvasGroup>();
        if (cg is null) Log.Warning($"cg_listenner on '{SceneObject.Name}' finds no canvas group on its object or above; it stays silent");
    }

    protected override void Update()
    {
        if (cg is not { IsAlive: true }) return;
        bool shown = cg.alpha == 1f;
        if (shown == old_show_hide) return;
        old_show_hide = shown;
        show_hide_event?.Invoke(shown);
        if (shown) show_event?.Invoke();
        else hide_event?.Invoke();
    }
}
