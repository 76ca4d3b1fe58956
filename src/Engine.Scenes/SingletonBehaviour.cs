using Engine.Core.Logging;

namespace Engine.Scenes;

/// <summary>
/// A behaviour of which one instance at a time is reachable through <see cref="Instance"/> (the game's managers).
/// </summary>
/// <remarks>
/// <see cref="Instance"/> is set just before the instance's own Awake runs (so subclasses need not call
/// base.Awake, and behaviours awakened after it, in execution order, can use it) and cleared right after its
/// OnDestroy. It reads null once the instance is destroyed, so a stale reference never looks present.
/// A second instance awakened while the first is alive is refused: a warning names both, the duplicate gets no
/// callback at all and its component (only the component, not its object) is destroyed. The first one stays.
/// </remarks>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
{
    private static T? _instance;

    /// <summary>The live instance, or null when there is none or it has been destroyed.</summary>
    public static T? Instance => _instance is { IsDestroyed: false } instance ? instance : null;

    internal override bool ClaimOnAwake()
    {
        if (Instance is { } first && !ReferenceEquals(first, this))
        {
            Log.Warning($"a second {typeof(T).Name} on '{_owner?.Name}' was removed; the one on '{first._owner?.Name}' stays");
            return false;
        }
        _instance = (T)this;
        return true;
    }

    internal override void ReleaseOnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
