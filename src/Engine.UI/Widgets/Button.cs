/*
 * Turns left clicks and submits into one onClick call through Press, which drops them when the
 * button is inactive, disabled or not interactable.
 */
namespace Engine.UI;

/// <summary>Calls <see cref="onClick"/> when clicked (left button, released over it) or submitted while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent onClick { get; private set; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        Press();
    }

    public void OnSubmit(BaseEventData eventData) => Press();

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    protected override Engine.Scenes.Behaviour Clone()
    {
        var copy = (Button)base.Clone();
        // The copy gets an event of its own, so listeners added to either button stay with it.
        copy.onClick = new UIEvent();
        return copy;
    }
}
