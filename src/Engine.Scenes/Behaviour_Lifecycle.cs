using Engine.Core.Logging;

namespace Engine.Scenes;

// Engine-side state of a component and the guarded calls into its callbacks. Only SceneObject and SceneRuntime
// move a behaviour through these states.
public abstract partial class Behaviour
{
    internal readonly BehaviourTypeInfo TypeInfo;
    internal SceneObject? _owner;
    private int _instanceId;
    private bool _enabled = true;

    internal bool _awakened;
    internal bool _awakeQueued;   // waiting in a creation batch
    internal bool _live;          // OnEnable has run and OnDisable has not
    internal bool _started;
    internal bool _startQueued;
    internal bool _destroyRequested;
    internal bool _destroyed;

    /// <summary>Called instead of Awake's first step; false means this instance must not come to life (a duplicate singleton).</summary>
    internal virtual bool ClaimOnAwake() => true;

    /// <summary>Called after OnDestroy.</summary>
    internal virtual void ReleaseOnDestroy() { }

    internal void InvokeAwake()
    {
        if (!TypeInfo.Has(Callbacks.Awake)) return;
        try { Awake(); }
        catch (Exception e) { Report(nameof(Awake), e); }
    }

    internal void InvokeOnEnable()
    {
        if (!TypeInfo.Has(Callbacks.OnEnable)) return;
        try { OnEnable(); }
        catch (Exception e) { Report(nameof(OnEnable), e); }
    }

    internal void InvokeStart()
    {
        if (!TypeInfo.Has(Callbacks.Start)) return;
        try { Start(); }
        catch (Exception e) { Report(nameof(Start), e); }
    }

    internal void InvokeUpdate()
    {
        try { Update(); }
        catch (Exception e) { Report(nameof(Update), e); }
    }

    internal void InvokeLateUpdate()
    {
        try { LateUpdate(); }
        catch (Exception e) { Report(nameof(LateUpdate), e); }
    }

    internal void InvokeOnDisable()
    {
        if (!TypeInfo.Has(Callbacks.OnDisable)) return;
        try { OnDisable(); }
        catch (Exception e) { Report(nameof(OnDisable), e); }
    }

    internal void InvokeOnDestroy()
    {
        if (TypeInfo.Has(Callbacks.OnDestroy))
        {
            try { OnDestroy(); }
            catch (Exception e) { Report(nameof(OnDestroy), e); }
        }
        ReleaseOnDestroy();
    }

    /// <summary>A fresh, unattached copy for Instantiate: same fields, new identity, no lifecycle state.</summary>
    internal Behaviour CopyForInstantiate()
    {
        Behaviour copy;
        try { copy = Clone(); }
        catch (Exception e)
        {
            Report(nameof(Clone), e);
            copy = (Behaviour)MemberwiseClone();
        }
        if (ReferenceEquals(copy, this) || copy.GetType() != GetType())
        {
            Log.Error($"{GetType().Name}.Clone must return a new {GetType().Name}; a shallow copy is used instead");
            copy = (Behaviour)MemberwiseClone();
        }
        copy.ResetForCopy(_enabled);
        return copy;
    }

    private void ResetForCopy(bool enabled)
    {
        _owner = null;
        _instanceId = InstanceIds.Next();
        _enabled = enabled;
        _awakened = _awakeQueued = _live = _started = _startQueued = _destroyRequested = _destroyed = false;
    }

    private void Report(string callback, Exception e) =>
        Log.Exception($"{GetType().Name}.{callback} failed on '{_owner?.Name}'", e);
}
