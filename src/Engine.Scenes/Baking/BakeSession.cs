using System.Reflection;
using Engine.Core.Logging;
using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Content.Validation;

namespace Engine.Scenes.Baking;

/// <summary>
/// One bake of content into a world. Every object gets an entity (named after it) when its file is first
/// touched; bakers then add data; <see cref="Finish"/> adds the transforms the bakers asked for, runs the baking
/// systems and clears <see cref="BakingEntity"/>. Template files named by references are baked once per
/// session into prefabs: every entity of the template carries <see cref="Prefab"/> and the root holds the
/// <see cref="LinkedEntityGroup"/> of all of them, root first.
/// </summary>
public sealed partial class BakeSession
{
    private readonly Dictionary<ContentObject, BakedObject> _objects = [];
    private readonly Dictionary<string, Entity> _templates = new(StringComparer.Ordinal);
    private readonly List<Entity> _baked = [];
    private readonly Action<Entity>? _onCreate;
    private bool _finished;

    /// <param name="onCreate">Called for every entity this session makes (a sub-scene tags its members here).</param>
    public BakeSession(World world, ContentBaking content, Action<Entity>? onCreate = null)
    {
        World = world;
        Content = content;
        _onCreate = onCreate;
    }

    public World World { get; }
    public EntityManager EntityManager => World.EntityManager;
    public ContentBaking Content { get; }

    /// <summary>Every entity made so far, in creation order.</summary>
    public IReadOnlyList<Entity> BakedEntities => _baked;

    /// <summary>Makes the entities of the trees under <paramref name="roots"/> (no bakers run yet).</summary>
    public void Prepare(IEnumerable<ContentObject> roots)
    {
        foreach (var root in roots)
            foreach (var obj in root.SelfAndDescendants())
                EntityOf(obj);
    }

    /// <summary>Runs the bakers of every object of the tree under <paramref name="root"/>.</summary>
    public void BakeTree(ContentObject root)
    {
        Prepare([root]);
        foreach (var obj in root.SelfAndDescendants()) RunBakers(obj);
    }

    /// <summary>The prefab root of a template file, baking it on first use; null entity (reported) when it cannot be read.</summary>
    public Entity BakeTemplate(string contentPath)
    {
        if (_templates.TryGetValue(contentPath, out var known)) return known;
        var root = Content.Templates.Get(contentPath);
        if (root is null)
        {
            _templates[contentPath] = Entity.Null;
            return Entity.Null;
        }
        // Registered before its bakers run, so a template that refers to itself gets its own root back.
        var rootEntity = EntityOf(root);
        _templates[contentPath] = rootEntity;
        BakeTree(root);
        var members = root.SelfAndDescendants().Select(o => _objects[o]).SelectMany(b => b.Entities).ToList();
        foreach (var member in members) EntityManager.AddComponent<Prefab>(member);
        var group = EntityManager.AddBuffer<LinkedEntityGroup>(rootEntity);
        foreach (var member in members) group.Add(member);
        return rootEntity;
    }

    /// <summary>Adds the transforms the bakers asked for, runs the baking systems once, and ends the bake.</summary>
    public void Finish()
    {
        if (_finished) return;
        _finished = true;
        AddTransforms();
        RunBakingSystems();
        foreach (var entity in _baked)
            if (EntityManager.Exists(entity)) EntityManager.RemoveComponent<BakingEntity>(entity);
    }

    internal Entity GetEntity(ContentObject obj, TransformUsageFlags usage)
    {
        var baked = EntityOf(obj);
        RequestUsage(obj, usage);
        return baked;
    }

    internal Entity Resolve(ContentObject from, ContentRef reference, TransformUsageFlags usage)
    {
        if (reference.IsEmpty) return Entity.Null;
        if (!reference.IsLocal)
        {
            var template = BakeTemplate(reference.Path!);
            if (template == Entity.Null)
                Content.Report.Error(from.File, from.JsonPath, $"'{from.Name}' refers to template '{ContentLimits.Quote(reference.Path)}', which did not load");
            else RequestUsage(Content.Templates.Get(reference.Path!)!, usage);
            return template;
        }
        var target = FindLocal(from.Root, reference.LocalPath);
        if (target is null)
        {
            Content.Report.Error(from.File, from.JsonPath, $"'{from.Name}' refers to '{ContentLimits.Quote(reference.Path)}', which is not in the file");
            return Entity.Null;
        }
        return GetEntity(target, usage);
    }

    internal ContentObject? ResolveObject(ContentObject from, ContentRef reference)
    {
        if (reference.IsEmpty) return null;
        var target = reference.IsLocal ? FindLocal(from.Root, reference.LocalPath) : null;
        if (target is null)
            Content.Report.Error(from.File, from.JsonPath,
                $"'{from.Name}' refers to '{ContentLimits.Quote(reference.Path)}', which is not an object of the file");
        return target;
    }

    internal Entity CreateAdditionalEntity(ContentObject owner, TransformUsageFlags usage, string? name)
    {
        var entity = NewEntity(name ?? owner.Name + " (additional)");
        var baked = _objects[owner];
        baked.Entities.Add(entity);
        baked.Additional.Add((entity, usage));
        // It hangs under the object's own entity, which must then move too.
        if ((usage & TransformUsageFlags.Dynamic) != 0 && (usage & TransformUsageFlags.WorldSpace) == 0)
            RequestUsage(owner, TransformUsageFlags.Dynamic);
        return entity;
    }

    private ContentObject? FindLocal(ContentObject root, string path)
    {
        // A template's paths start below its root; a sub-scene's first name is one of its root objects.
        if (root.Find(path) is { } below) return below;
        var cut = path.IndexOf('/');
        var first = cut < 0 ? path : path[..cut];
        var rest = cut < 0 ? "" : path[(cut + 1)..];
        foreach (var known in _objects.Keys)
            if (known.Parent is null && known.File == root.File && known.Name == first) return known.Find(rest);
        return null;
    }

    private Entity EntityOf(ContentObject obj)
    {
        if (_objects.TryGetValue(obj, out var baked)) return baked.Primary;
        var entity = NewEntity(obj.Name);
        _objects[obj] = new BakedObject(entity);
        return entity;
    }

    private Entity NewEntity(string name)
    {
        var entity = EntityManager.CreateEntity(ComponentType.ReadWrite<BakingEntity>());
        EntityManager.SetName(entity, name);
        _baked.Add(entity);
        _onCreate?.Invoke(entity);
        return entity;
    }

    private void RunBakers(ContentObject obj)
    {
        var seen = new HashSet<Type>();
        foreach (var component in obj.Components)
        {
            if (component is not AuthoringComponent authoring) continue;
            var type = authoring.GetType();
            if (!seen.Add(type) && type.GetCustomAttribute<DisallowMultipleAttribute>() is not null)
            {
                Content.Report.Error(obj.File, obj.JsonPath, $"'{obj.Name}' has a second {type.Name}; only the first is baked");
                continue;
            }
            if (!authoring.Enabled) continue;
            foreach (var baker in Content.Bakers.For(type))
            {
                try { baker.Bake(this, obj, authoring); }
                catch (Exception e)
                {
                    Log.Exception($"{baker.GetType().Name} failed on '{obj.Name}' ({obj.File} {obj.JsonPath})", e);
                }
            }
        }
    }

    private void RunBakingSystems()
    {
        foreach (var type in Content.Bakers.BakingSystems)
        {
            var system = World.CreateSystem(type);
            try { system.Update(); }
            catch (Exception e) { Log.Exception($"baking system {type.Name} failed", e); }
            finally { World.DestroySystem(system); }
        }
    }

    private sealed class BakedObject(Entity primary)
    {
        public Entity Primary { get; } = primary;
        public TransformUsageFlags Usage { get; set; }
        public List<Entity> Entities { get; } = [primary];
        public List<(Entity Entity, TransformUsageFlags Usage)> Additional { get; } = [];
    }
}
