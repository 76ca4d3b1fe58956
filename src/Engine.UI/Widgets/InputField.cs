using System.Globalization;
using System.Text;
using Engine.Core.Mathematics;
using Engine.Core.Time;

namespace Engine.UI;

public enum InputContentType
{
    Standard = 0,
    IntegerNumber = 1,
    DecimalNumber = 2,
    Alphanumeric = 3,
    Password = 4,
}

/// <summary>
/// One line of text the player types. Selecting it (pointer, or submit from the keyboard or gamepad) starts
/// editing: typed characters replace the selection, the edit keys move the caret (shift extends the selection),
/// copy, cut and paste use the event system's clipboard (never copying a password). Enter ends the edit with
/// <see cref="onSubmit"/> and <see cref="onEndEdit"/>; escape restores the text the edit began with; leaving
/// the field (deselect) ends the edit and raises <see cref="onDeselect"/>. What is typed is shown literally
/// (rich-text tags are escaped), as '*' in password fields.
/// </summary>
public sealed partial class InputField : Selectable, IUpdateSelectedHandler, ISubmitHandler, IPointerClickHandler
{
    private string _text = "";
    private string _textAtStart = "";
    private int _anchor, _caret;
    private bool _focused;
    private Image? _caretImage;
    private Image? _selectionImage;

    public Label? textComponent { get; set; }
    public Graphic? placeholder { get; set; }
    public InputContentType contentType { get; set; }
    public bool readOnly { get; set; }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int characterLimit { get; set; }

    public UIEvent<string> onValueChanged { get; private set; } = new();
    public UIEvent<string> onEndEdit { get; private set; } = new();
    public UIEvent<string> onSubmit { get; private set; } = new();
    public UIEvent<string> onDeselect { get; private set; } = new();

    public bool isFocused => _focused;

    public string text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public int caretPosition
    {
        get => _caret;
        set => _caret = _anchor = Math.Clamp(value, 0, _text.Length);
    }

    public int selectionAnchorPosition
    {
        get => _anchor;
        set => _anchor = Math.Clamp(value, 0, _text.Length);
    }

    public int selectionFocusPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public string selectedText => _text.Substring(SelectionStart, SelectionEnd - SelectionStart);

    private int SelectionStart => Math.Min(_anchor, _caret);
    private int SelectionEnd => Math.Max(_anchor, _caret);

    private void SetText(string? value, bool notify)
    {
        value = Filter(value ?? "", int.MaxValue);
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == _text)
        {
            UpdateDisplay();
            return;
        }
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        UpdateDisplay();
        if (notify) onValueChanged.Invoke(_text);
    }

    /// <summary>Starts editing: the caret goes to the end with nothing selected.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable() || readOnly || _focused) return;
        _focused = true;
        _textAtStart = _text;
        _anchor = _caret = _text.Length;
        UpdateDisplay();
    }

    /// <summary>Ends editing (and tells <see cref="onEndEdit"/>) without leaving the selection.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        UpdateDisplay();
        onEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
        onDeselect.Invoke(_text);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == InputButton.Left) ActivateInputField();
    }

    // Submit from a gamepad or the keyboard starts editing; while editing, Enter is read as an edit key instead.
    public void OnSubmit(BaseEventData eventData)
    {
        if (!_focused) ActivateInputField();
    }

    public override void OnMove(AxisEventData eventData)
    {
        // Left and right move the caret while editing; up and down still leave the field.
        if (_focused && eventData.moveDir is MoveDirection.Left or MoveDirection.Right) return;
        base.OnMove(eventData);
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused || eventData.eventSystem.CurrentInput is not { } input) return;
        var keys = input.EditKeys;
        if (keys != UIEditKeys.None) HandleKeys(keys, input.ShiftHeld, eventData);
        if (!_focused) return;
        var typed = input.TypedText;
        if (!typed.IsEmpty) Insert(typed.ToString());
        UpdateCaretVisual();
    }

    protected override void OnDisable()
    {
        _focused = false;
        base.OnDisable();
    }

    protected override Engine.Scenes.Behaviour Clone()
    {
        var copy = (InputField)base.Clone();
        copy.onValueChanged = new UIEvent<string>();
        copy.onEndEdit = new UIEvent<string>();
        copy.onSubmit = new UIEvent<string>();
        copy.onDeselect = new UIEvent<string>();
        copy._caretImage = copy._selectionImage = null;
        return copy;
    }
}
