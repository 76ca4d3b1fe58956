using System.Diagnostics.CodeAnalysis;

namespace Engine.Scenes;

// Adding and finding components. Lookups accept any class or interface type; "InChildren" searches this object
// first, then its subtree depth first in sibling order; without includeInactive they skip objects (and so whole
// subtrees) that are not active in their hierarchy. A component whose destroy is pending is still found.
public sealed partial class SceneObject
{
    /// <summary>Adds a new <typeparamref name="T"/>; it is awakened at once if this object is active in a scene.</summary>
    public T AddComponent<T>() where T : Behaviour, new() => AddComponent(new T());

    /// <summary>
    /// Adds a component built by the caller (a builder or loader that passes settings through its constructor).
    /// It must not be on any object yet.
    /// </summary>
    public T AddComponent<T>(T component) where T : Behaviour
    {
        ArgumentNullException.ThrowIfNull(component);
        ThrowIfDestroyed();
        if (component._owner is not null || component._destroyed)
            throw new ArgumentException($"{component.GetType().Name} is already on '{component._owner?.Name}'", nameof(component));
        component._owner = this;
        _components.Add(component);
        Runtime?.OnComponentAdded(component);
        return component;
    }

    /// <summary>Adds a component of a type known only at run time (content loading); it needs a public parameterless constructor.</summary>
    public Behaviour AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Behaviour).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete Behaviour", nameof(type));
        return AddComponent((Behaviour)Activator.CreateInstance(type)!);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return [.. results];
    }

    /// <summary>Appends the matches to <paramref name="results"/> (no allocation when it has room).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t) results.Add(t);
    }

    /// <summary>This object's component, else the nearest parent's.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var o = this; o is not null; o = o._parent)
        {
            if (!includeInactive && !o._activeInHierarchy) continue;
            if (o.GetComponent<T>() is { } found) return found;
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in _children)
            if (child.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return [.. results];
    }

    /// <summary>Appends the matches, in hierarchy order, to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        foreach (var child in _children) child.GetComponentsInChildren(results, includeInactive);
    }
}
