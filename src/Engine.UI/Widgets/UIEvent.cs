using Engine.Core.Logging;

namespace Engine.UI;

/// <summary>
/// Listeners of a widget event, called in the order added. A listener added or removed during a call takes effect
/// from the next call; one that throws is logged and the rest still run.
/// </summary>
public sealed class UIEvent
{
    private Action[] _listeners = [];

    public int listenerCount => _listeners.Length;

    public void AddListener(Action listener) => _listeners = [.. _listeners, listener];

    public void RemoveListener(Action listener) => Listeners.Remove(ref _listeners, listener);

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        foreach (var l in _listeners)
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                Log.Exception("an interface event listener failed", e);
            }
        }
    }
}

// Listener arrays are replaced, never changed in place, so a call in progress keeps the list it started with.
internal static class Listeners
{
    /// <summary>Removes the listener once; a listener that is not there leaves the list as it is.</summary>
    public static void Remove<TDelegate>(ref TDelegate[] listeners, TDelegate listener) where TDelegate : Delegate
    {
        var i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var copy = new TDelegate[listeners.Length - 1];
        Array.Copy(listeners, 0, copy, 0, i);
        Array.Copy(listeners, i + 1, copy, i, listeners.Length - i - 1);
        listeners = copy;
    }
}

/// <summary>A widget event with a value (a toggle's state, a slider's value, a text field's text).</summary>
public sealed class UIEvent<T>
{
    private Action<T>[] _listeners = [];

    public int listenerCount => _listeners.Length;

    public void AddListener(Action<T> listener) => _listeners = [.. _listeners, listener];

    public void RemoveListener(Action<T> listener) => Listeners.Remove(ref _listeners, listener);

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        foreach (var l in _listeners)
        {
            try
            {
                l(value);
            }
            catch (Exception e)
            {
                Log.Exception("an interface event listener failed", e);
            }
        }
    }
}
