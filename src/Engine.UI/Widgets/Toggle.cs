namespace Engine.UI;

/// <summary>
/// An on/off switch: a click or submit flips it (in a group that allows no switch-off, an "on" toggle stays on).
/// <see cref="graphic"/> (the check mark) is shown while on. Setting <see cref="isOn"/> notifies
/// <see cref="onValueChanged"/> when the value changes; <see cref="SetIsOnWithoutNotify"/> does not.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public Graphic? graphic { get; set; }

    public UIEvent<bool> onValueChanged { get; private set; } = new();

    public bool isOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            if (value is not null && IsActiveAndEnabled) value.Register(this);
            if (value is not null && _isOn && IsActiveAndEnabled) value.NotifyToggleOn(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    internal void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (_group is not null && IsActiveAndEnabled && value) _group.NotifyToggleOn(this, notify);
        ShowCheck();
        if (notify) onValueChanged.Invoke(value);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == InputButton.Left) Flip();
    }

    public void OnSubmit(BaseEventData eventData) => Flip();

    private void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (_isOn && _group is { allowSwitchOff: false }) return;
        isOn = !_isOn;
    }

    private void ShowCheck()
    {
        if (graphic is { IsAlive: true } g) g.SceneObject.SetActive(_isOn);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _group?.Register(this);
        ShowCheck();
    }

    protected override void OnDisable()
    {
        _group?.Unregister(this);
        base.OnDisable();
    }

    protected override Engine.Scenes.Behaviour Clone()
    {
        var copy = (Toggle)base.Clone();
        copy.onValueChanged = new UIEvent<bool>();
        return copy;
    }
}
