using Engine.Scenes;
using Engine.UI;

namespace Game.meta;

/// <summary>
/// Base of the game's popups: shows and hides a popup through its canvas group and keeps the one ordered list of
/// open popups that the camera, the pause popup and the menu keys consult. Subclasses that override
/// <see cref="show"/> or <see cref="hide"/> call the base first.
/// </summary>
public abstract class popup_ui_base : Behaviour
{
    /// <summary>The open popups, oldest first; a popup is never in it twice.</summary>
    public static readonly List<popup_ui_base> stack = [];

    private CanvasGroup? _cg;

    /// <summary>A modal popup is never closed by <see cref="hide_last_popup"/>, and protects the popups below it.</summary>
    public bool modality;

    /// <summary>The popup's canvas group, looked up once (none when the popup has no canvas group).</summary>
    public CanvasGroup? cg => _cg is { IsAlive: true } ? _cg : _cg = GetComponent<CanvasGroup>();

    /// <summary>True while any popup is open.</summary>
    public static bool popup_ui_exist()
    {
        // A popup destroyed without being hidden must not hold the list (and everything that tests it) for ever.
        stack.RemoveAll(static p => !p.IsAlive);
        return stack.Count > 0;
    }

    /// <summary>Closes the newest popup unless it is modal.</summary>
    public static void hide_last_popup()
    {
        if (!popup_ui_exist() || stack[^1].modality) return;
        stack[^1].hide();
    }

    public virtual void show()
    {
        if (!stack.Contains(this)) stack.Add(this);
        set_shown(true);
    }

    public virtual void hide()
    {
        stack.Remove(this);
        set_shown(false);
    }

    /// <summary>True exactly when the canvas group is fully shown.</summary>
    public bool is_shown() => cg is { } group && group.alpha == 1f;

    protected override void OnDestroy() => stack.Remove(this);

    private void set_shown(bool shown)
    {
        if (cg is not { } group) return;
        group.alpha = shown ? 1f : 0f;
        group.interactable = shown;
        group.blocksRaycasts = shown;
    }
}
