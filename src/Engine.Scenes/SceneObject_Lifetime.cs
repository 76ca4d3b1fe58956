namespace Engine.Scenes;

// Creating copies and ending lifetimes. Statics, so game code reads `SceneObject.Destroy(x)` from any behaviour.
public sealed partial class SceneObject
{
    /// <summary>
    /// Destroys an object and its whole subtree. First every live component of the subtree gets OnDisable, then
    /// every awakened one gets OnDestroy; both passes go parent before children, components in order.
    /// Inside a <see cref="SceneRuntime"/> pass (Update/LateUpdate) the destroy happens at the end of that pass;
    /// called from a callback outside a pass (Awake during a scene build, say) it happens when that dispatch
    /// returns; called from anywhere else (a flow, a test, a host) it happens at once. Null, destroyed or
    /// already-requested objects are ignored.
    /// </summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj._destroyed || obj._destroyRequested) return;
        if (obj.Runtime is { } runtime) runtime.RequestDestroy(obj);
        else DestroyTemplate(obj);
    }

    /// <summary>Destroys <paramref name="obj"/> once <paramref name="delaySeconds"/> of scaled time have passed on its runtime's clock (at the end of that frame's update pass).</summary>
    public static void Destroy(SceneObject? obj, float delaySeconds)
    {
        if (obj is null || obj._destroyed) return;
        if (delaySeconds > 0 && obj.Runtime is { } runtime) runtime.DestroyLater(obj, null, delaySeconds);
        else Destroy(obj);
    }

    /// <summary>Destroys one component (OnDisable if live, then OnDestroy if awakened), with the timing of <see cref="Destroy(SceneObject?)"/>.</summary>
    public static void Destroy(Behaviour? component)
    {
        if (component is null || component._destroyed || component._destroyRequested) return;
        if (component._owner?.Runtime is { } runtime) runtime.RequestDestroy(component);
        else
        {
            component._destroyed = true;
            component._owner?._components.Remove(component);
        }
    }

    public static void Destroy(Behaviour? component, float delaySeconds)
    {
        if (component is null || component._destroyed) return;
        if (delaySeconds > 0 && component._owner?.Runtime is { } runtime) runtime.DestroyLater(null, component, delaySeconds);
        else Destroy(component);
    }

    /// <summary>
    /// Copies <paramref name="original"/> and its subtree as the last child of <paramref name="parent"/>, or as a
    /// root of the active scene (the original's runtime, else <see cref="SceneRuntime.Main"/>) when null. The root
    /// copy is named "Name(Clone)"; local poses, activity and enabled flags are copied; components are copied with
    /// <see cref="Behaviour"/>'s Clone (shallow: references into the original tree are not remapped). Copies in a
    /// scene are then awakened as a batch, in execution order; a copy under a template parent is a template.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        original.ThrowIfDestroyed();
        if (parent is not null)
        {
            parent.ThrowIfDestroyed();
            return CopyAsBatch(parent.Runtime, () => CopyTree(original, parent, null, isRoot: true));
        }
        var runtime = original.Runtime ?? SceneRuntime.Main;
        var scene = runtime.ActiveScene ?? throw new InvalidOperationException("no active scene to instantiate into");
        return Instantiate(original, scene);
    }

    /// <summary>Copies <paramref name="original"/> as a root of <paramref name="scene"/>; otherwise as <see cref="Instantiate(SceneObject, SceneObject?)"/>.</summary>
    public static SceneObject Instantiate(SceneObject original, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(original);
        ArgumentNullException.ThrowIfNull(scene);
        original.ThrowIfDestroyed();
        return CopyAsBatch(scene.Runtime, () => CopyTree(original, null, scene, isRoot: true));
    }

    /// <summary>Instantiates the object <paramref name="original"/> is on and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, SceneObject? parent = null) where T : Behaviour
    {
        ArgumentNullException.ThrowIfNull(original);
        var source = original.SceneObject;
        var index = source._components.IndexOf(original);
        var copy = Instantiate(source, parent);
        return (T)copy._components[index];
    }

    /// <summary>
    /// Keeps the root of <paramref name="obj"/> alive when its scene unloads by moving it to its runtime's
    /// persistent scene (which is never unloaded). Templates are ignored.
    /// </summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Runtime?.DontDestroyOnLoad(obj);
    }

    private static SceneObject CopyAsBatch(SceneRuntime? runtime, Func<SceneObject> copy)
    {
        if (runtime is null) return copy();
        runtime.BeginBatch();
        try { return copy(); }
        finally { runtime.EndBatch(); }
    }

    private static SceneObject CopyTree(SceneObject source, SceneObject? parent, Scene? scene, bool isRoot)
    {
        var name = isRoot ? source.Name + "(Clone)" : source.Name;
        var copy = parent is not null ? new SceneObject(name, parent) : new SceneObject(name, scene!);
        copy.CopyPoseFrom(source);
        if (!source._activeSelf)
        {
            copy._activeSelf = false;
            copy._activeInHierarchy = false;
        }
        foreach (var component in source._components)
            if (!component._destroyed) copy.AddComponent(component.CopyForInstantiate());
        // Count fixed up front: the copy may be going under the original itself.
        for (int i = 0, n = source._children.Count; i < n; i++)
            CopyTree(source._children[i], copy, null, isRoot: false);
        return copy;
    }

    private static void DestroyTemplate(SceneObject obj)
    {
        obj.DetachFromParentOrScene();
        MarkTreeDestroyed(obj);
    }

    private static void MarkTreeDestroyed(SceneObject obj)
    {
        foreach (var c in obj._components) c._destroyed = true;
        foreach (var child in obj._children) MarkTreeDestroyed(child);
        obj.MarkDestroyed();
    }
}
