namespace Engine.UI;

/// <summary>Keeps at most one of its toggles on: turning one on turns the others off (they are notified).</summary>
public sealed class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> _toggles = [];

    /// <summary>Whether the "on" toggle may be switched off by clicking it, leaving none on.</summary>
    public bool allowSwitchOff { get; set; }

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify = true)
    {
        for (var i = 0; i < _toggles.Count; i++)
            if (!ReferenceEquals(_toggles[i], on)) _toggles[i].Set(false, notify);
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
            if (t.isOn) return true;
        return false;
    }

    /// <summary>The first toggle of the group (in the order they joined) that is on; null when none is.</summary>
    public Toggle? GetFirstActiveToggle()
    {
        foreach (var t in _toggles)
            if (t.isOn) return t;
        return null;
    }

    public IEnumerable<Toggle> ActiveToggles()
    {
        foreach (var t in _toggles.ToArray())
            if (t.isOn) yield return t;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        foreach (var t in _toggles.ToArray()) t.Set(false, sendCallback);
    }
}
