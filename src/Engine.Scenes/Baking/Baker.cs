using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Scenes.Authoring;

namespace Engine.Scenes.Baking;

/// <summary>Untyped view of a baker, for the registry and the bake session.</summary>
public interface IBaker
{
    Type AuthoringType { get; }

    void Bake(BakeSession session, ContentObject owner, AuthoringComponent authoring);
}

/// <summary>
/// Converts one authoring type into entity data. Implementers override <see cref="Bake(TAuthoring)"/> and use only
/// the protected members, which act on the object being baked; they must not keep state between calls (one
/// instance bakes every object) and must not touch entities other than the ones these members return.
/// Bakers run only for enabled authoring components.
/// </summary>
public abstract class Baker<TAuthoring> : IBaker where TAuthoring : AuthoringComponent
{
    private BakeSession? _session;
    private ContentObject? _owner;

    public Type AuthoringType => typeof(TAuthoring);

    public abstract void Bake(TAuthoring authoring);

    void IBaker.Bake(BakeSession session, ContentObject owner, AuthoringComponent authoring)
    {
        // One baker instance serves every object of its type, and baking a referenced template can re-enter it
        // (a create list naming a template with its own create list): restore the outer call's object afterwards.
        var (outerSession, outerOwner) = (_session, _owner);
        _session = session;
        _owner = owner;
        try { Bake((TAuthoring)authoring); }
        finally { _session = outerSession; _owner = outerOwner; }
    }

    private BakeSession Session => _session ?? throw new InvalidOperationException("baker members are only usable inside Bake");

    /// <summary>The object being baked.</summary>
    protected ContentObject Object => _owner ?? throw new InvalidOperationException("baker members are only usable inside Bake");

    protected EntityManager EntityManager => Session.EntityManager;

    /// <summary>The authored name of the object being baked.</summary>
    protected string GetName() => Object.Name;

    /// <summary>The entity of the object being baked, with the transform it needs.</summary>
    protected Entity GetEntity(TransformUsageFlags usage) => Session.GetEntity(Object, usage);

    /// <summary>The entity of another object of the same file.</summary>
    protected Entity GetEntity(ContentObject other, TransformUsageFlags usage) => Session.GetEntity(other, usage);

    /// <summary>
    /// The entity an authored reference names: an object of this file ("#path"), or the template baked from a
    /// template file. <see cref="Entity.Null"/> (reported) when it names nothing.
    /// </summary>
    protected Entity GetEntity(ContentRef reference, TransformUsageFlags usage) => Session.Resolve(Object, reference, usage);

    /// <summary>
    /// The object of this file a reference ("#path") names, for reading its authored pose; null when the reference
    /// is empty, and null and reported when it names a template file or nothing in the file.
    /// </summary>
    protected ContentObject? GetObject(ContentRef reference) => Session.ResolveObject(Object, reference);

    /// <summary>Reports an error at the object being baked (its file and JSON path), for content the baker cannot use.</summary>
    protected void ReportError(string message) => Session.Content.Report.Error(Object.File, Object.JsonPath, message);

    /// <summary>A further entity that belongs with the object (in its template's linked group, in its sub-scene).</summary>
    protected Entity CreateAdditionalEntity(TransformUsageFlags usage, string? name = null) =>
        Session.CreateAdditionalEntity(Object, usage, name);

    protected void AddComponent<T>(Entity entity, T value) where T : unmanaged, IComponentData => EntityManager.AddComponent(entity, value);

    protected void AddComponent<T>(Entity entity) where T : unmanaged, IComponentData => EntityManager.AddComponent<T>(entity);

    protected void SetComponent<T>(Entity entity, T value) where T : unmanaged, IComponentData => EntityManager.SetComponent(entity, value);

    protected DynamicBuffer<T> AddBuffer<T>(Entity entity) where T : unmanaged, IBufferElementData => EntityManager.AddBuffer<T>(entity);

    protected void AddComponentObject<T>(Entity entity, T value) where T : class, IComponentData => EntityManager.AddComponentObject(entity, value);

    /// <summary>Another authoring component of the same object (enabled or not).</summary>
    protected T? GetComponent<T>() where T : AuthoringComponent => Object.GetComponent<T>();

    /// <summary>The first authoring component of this type on this object or below it, depth first.</summary>
    protected T? GetComponentInChildren<T>() where T : AuthoringComponent
    {
        foreach (var o in Object.SelfAndDescendants())
            if (o.GetComponent<T>() is { } found) return found;
        return null;
    }

    protected IReadOnlyList<ContentObject> GetChildren() => Object.Children;

    /// <summary>The authored world matrix of an object of this file (its pose through all its parents).</summary>
    protected float4x4 GetWorldMatrix(ContentObject obj) => AuthoredPose.WorldMatrix(obj);
}
