namespace Engine.Scenes;

/// <summary>
/// A named object in a scene with ordered children and components (the game's managers and interface pieces).
/// A root object belongs to a <see cref="Scenes.Scene"/>; a child belongs to its parent's scene. A template
/// (<see cref="CreateTemplate"/>) belongs to no scene: it is an original for <see cref="Instantiate(SceneObject, SceneObject?)"/>
/// and its components never get callbacks.
/// </summary>
/// <remarks>
/// Not thread-safe: create, change and destroy objects on the main thread only.
/// </remarks>
public sealed partial class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Behaviour> _components = [];
    private SceneObject? _parent;
    private Scene? _scene;
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private readonly bool _isTemplate;
    internal bool _destroyRequested;
    private bool _destroyed;

    /// <summary>Creates a root object in the active scene of <see cref="SceneRuntime.Main"/>.</summary>
    public SceneObject(string name)
        : this(name, SceneRuntime.Main.ActiveScene
            ?? throw new InvalidOperationException("no active scene: load or create a scene first"))
    {
    }

    /// <summary>Creates a root object in <paramref name="scene"/> (which must be loaded or being built).</summary>
    public SceneObject(string name, Scene scene) : this(name, isTemplate: false)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsPresent) throw new InvalidOperationException($"scene '{scene.Name}' is not loaded");
        _scene = scene;
        scene.AddRoot(this);
    }

    /// <summary>Creates the last child of <paramref name="parent"/>, in its scene (a template's child is a template).</summary>
    public SceneObject(string name, SceneObject parent) : this(name, parent?._isTemplate ?? false)
    {
        ArgumentNullException.ThrowIfNull(parent);
        parent.ThrowIfDestroyed();
        _parent = parent;
        _scene = parent._scene;
        _activeInHierarchy = parent._activeInHierarchy;
        parent._children.Add(this);
        parent.NotifyHierarchyChanged();
    }

    private SceneObject(string name, bool isTemplate)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        InstanceId = InstanceIds.Next();
        _isTemplate = isTemplate;
    }

    /// <summary>Creates a template root: outside every scene, no callbacks, only to be instantiated.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, isTemplate: true);

    public string Name { get; set; }

    /// <summary>Unique among objects and components of this process; increases with creation order.</summary>
    public int InstanceId { get; }

    /// <summary>The scene this object is in; null for templates.</summary>
    public Scene? Scene => _scene;

    public bool IsTemplate => _isTemplate;

    public SceneObject? Parent => _parent;

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o._parent is not null) o = o._parent;
            return o;
        }
    }

    /// <summary>Children in sibling order.</summary>
    public IReadOnlyList<SceneObject> Children => _children;

    public int ChildCount => _children.Count;

    public SceneObject GetChild(int index) => _children[index];

    /// <summary>Components in the order they were added.</summary>
    public IReadOnlyList<Behaviour> Components => _components;

    /// <summary>The object's own flag, whatever its parents are.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active. Only such objects in a scene get callbacks.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>True once destroyed (its components' callbacks done). A request takes effect at the end of the pass.</summary>
    public bool IsDestroyed => _destroyed;

    public bool IsAlive => !_destroyed;

    /// <summary>True while in the runtime's persistent scene (see <see cref="DontDestroyOnLoad"/>).</summary>
    public bool IsKeptAcrossLoads => _scene is { IsPersistent: true };

    internal SceneRuntime? Runtime => _scene?.Runtime;

    internal List<SceneObject> ChildList => _children;

    internal List<Behaviour> ComponentList => _components;

    /// <summary>
    /// Activates or deactivates this object. Components of objects that become active in their hierarchy get
    /// Awake (the first time) and OnEnable; those that stop get OnDisable; parent before children, components
    /// in order.
    /// </summary>
    public void SetActive(bool active)
    {
        ThrowIfDestroyed();
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    /// <summary>
    /// Makes this the last child of <paramref name="parent"/>, or a root of its current scene when null. The
    /// subtree moves to the parent's scene; activity callbacks run as for <see cref="SetActive"/>. The local pose
    /// is kept as it is (so the world pose may change). Templates and scene objects cannot be mixed (instantiate
    /// the template instead).
    /// </summary>
    public void SetParent(SceneObject? parent)
    {
        ThrowIfDestroyed();
        if (ReferenceEquals(parent, _parent)) return;
        if (parent is not null)
        {
            parent.ThrowIfDestroyed();
            if (parent._isTemplate != _isTemplate)
                throw new InvalidOperationException("a template and a scene object cannot be parented to each other");
            if (parent.Runtime != Runtime) throw new InvalidOperationException("the parent belongs to another scene runtime");
            for (var p = parent; p is not null; p = p._parent)
                if (ReferenceEquals(p, this)) throw new ArgumentException($"'{parent.Name}' is inside '{Name}'", nameof(parent));
        }

        var oldParent = _parent;
        if (oldParent is not null) oldParent._children.Remove(this);
        else _scene?.RemoveRoot(this);

        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            if (!ReferenceEquals(parent._scene, _scene)) SetSceneRecursive(parent._scene);
        }
        else
        {
            _scene?.AddRoot(this);
        }
        RefreshActive();
        oldParent?.NotifyHierarchyChanged();
        parent?.NotifyHierarchyChanged();
        NotifyHierarchyChanged();
    }

    /// <summary>Place among the parent's children (or the scene's roots); 0 is drawn first in interfaces.</summary>
    public int GetSiblingIndex() => _parent is not null ? _parent._children.IndexOf(this) : _scene?.RootIndexOf(this) ?? 0;

    /// <summary>Moves this object to <paramref name="index"/> among its siblings (clamped to the ends).</summary>
    public void SetSiblingIndex(int index)
    {
        ThrowIfDestroyed();
        if (_parent is null)
        {
            _scene?.MoveRoot(this, index);
            return;
        }
        var list = _parent._children;
        var from = list.IndexOf(this);
        var to = Math.Clamp(index, 0, list.Count - 1);
        if (from == to) return;
        list.RemoveAt(from);
        list.Insert(to, this);
        _parent.NotifyHierarchyChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public override string ToString() => Name;

    /// <summary>Moves a root object to another scene of the same runtime.</summary>
    internal void MoveRootToScene(Scene scene)
    {
        _scene!.RemoveRoot(this);
        scene.AddRoot(this);
        SetSceneRecursive(scene);
    }

    internal void MarkDestroyed()
    {
        _destroyed = true;
        _activeInHierarchy = false;
    }

    internal void DetachFromParentOrScene()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent.NotifyHierarchyChanged();
        }
        else _scene?.RemoveRoot(this);
    }

    // Interfaces keep layout and draw order cached; they learn of changes here instead of polling every frame.
    private void NotifyHierarchyChanged()
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is IHierarchyChangeListener listener) listener.OnHierarchyChanged();
    }

    internal void ThrowIfDestroyed()
    {
        if (_destroyed) throw new InvalidOperationException($"scene object '{Name}' has been destroyed");
    }

    private void SetSceneRecursive(Scene? scene)
    {
        _scene = scene;
        foreach (var child in _children) child.SetSceneRecursive(scene);
    }

    private void RefreshActive()
    {
        var runtime = Runtime;
        if (runtime is null)
        {
            RefreshActiveRecursive(null);
            return;
        }
        runtime.BeginDispatch();
        try { RefreshActiveRecursive(runtime); }
        finally { runtime.EndDispatch(); }
    }

    private void RefreshActiveRecursive(SceneRuntime? runtime)
    {
        var now = _activeSelf && (_parent?._activeInHierarchy ?? true);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        // Index loops: callbacks may add components or children while we walk.
        if (runtime is not null)
            for (var i = 0; i < _components.Count; i++) runtime.OnActiveInHierarchyChanged(_components[i]);
        for (var i = 0; i < _children.Count; i++) _children[i].RefreshActiveRecursive(runtime);
    }
}
