using System.Diagnostics.CodeAnalysis;

namespace Engine.Scenes;

/// <summary>
/// A component of a <see cref="SceneObject"/>: plain data, behaviour, or both. Override only the callbacks you
/// need; the base ones are empty, so calling them is harmless and not required.
/// </summary>
/// <remarks>
/// <para>Every callback runs on the main thread. "Live" below means: in a scene (not a template), the object
/// active in its hierarchy, and <see cref="Enabled"/>.</para>
/// <list type="bullet">
/// <item><see cref="Awake"/>: once, when the component is first on an object active in a scene's hierarchy (at
/// AddComponent, or when the object first becomes active). It runs even if the component is disabled. Objects
/// created together (a scene build, an Instantiate) are awakened after the whole batch exists, sorted by
/// <see cref="ExecutionOrderAttribute"/> then creation order; each behaviour gets Awake then OnEnable before the
/// next one's Awake.</item>
/// <item><see cref="OnEnable"/>: right after Awake if live, and every time it becomes live again.</item>
/// <item><see cref="Start"/>: once, at the start of the first <see cref="SceneRuntime.Update"/> pass that begins
/// while it is live, before any Update of that pass, in execution order. A behaviour that becomes live during a
/// pass starts at the next pass and gets no Update or LateUpdate before it has started.</item>
/// <item><see cref="Update"/> / <see cref="LateUpdate"/>: each pass while live and started, ascending execution
/// order, ties by creation order.</item>
/// <item><see cref="OnDisable"/>: when it stops being live (disabled, object or a parent deactivated, destroyed).</item>
/// <item><see cref="OnDestroy"/>: once, when destroyed, only if it was awakened.</item>
/// </list>
/// <para>A callback that throws is logged; the frame and the other behaviours run on. Holders of a reference
/// must check <see cref="IsAlive"/>: a destroyed component stays a valid C# object.</para>
/// </remarks>
public abstract partial class Behaviour
{
    protected Behaviour()
    {
        _instanceId = InstanceIds.Next();
        TypeInfo = BehaviourTypeInfo.Get(GetType());
    }

    /// <summary>The object this component is on. Throws before the component has been added to one.</summary>
    public SceneObject SceneObject =>
        _owner ?? throw new InvalidOperationException($"{GetType().Name} has not been added to a scene object");

    /// <summary>Unique among objects and components of this process; increases with creation order.</summary>
    public int InstanceId => _instanceId;

    /// <summary>True once added to an object (and until destroyed); <see cref="SceneObject"/> may then be read.</summary>
    public bool IsAttached => _owner is not null;

    /// <summary>The order from <see cref="ExecutionOrderAttribute"/> on this type (0 without one).</summary>
    public int ExecutionOrder => TypeInfo.Order;

    /// <summary>Setting it on a live object runs OnEnable or OnDisable at once (Awake first, if not yet run).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!_destroyed) _owner?.Runtime?.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object active in a scene: the state in which it gets per-frame callbacks.</summary>
    public bool IsActiveAndEnabled => _live;

    /// <summary>True once destroyed (its callbacks done). A destroy request takes effect at the end of the pass.</summary>
    public bool IsDestroyed => _destroyed;

    public bool IsAlive => !_destroyed;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class =>
        SceneObject.TryGetComponent(out component);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInParent<T>(includeInactive);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>
    /// The copy Instantiate puts on the copied object. The default is a shallow copy of every field: references
    /// (also to objects inside the copied tree) still point at what the original pointed at. Override to give the
    /// copy its own lists or to drop run-time state; return a new instance of the same type.
    /// </summary>
    protected virtual Behaviour Clone() => (Behaviour)MemberwiseClone();

    public override string ToString() => $"{GetType().Name} on '{_owner?.Name}'";
}
