using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.core;

/// <summary>
/// Bakes a list of template files into a buffer on the object's entity, one element per template that loads, in
/// list order; empty entries and templates that do not load are skipped (the latter reported by the bake).
/// Implementers give the list and make the element from the template's name and entity.
/// </summary>
public abstract class template_list_baker<TAuthoring, TElement> : Baker<TAuthoring>
    where TAuthoring : AuthoringComponent where TElement : unmanaged, IBufferElementData
{
    protected abstract List<ContentRef> templates(TAuthoring authoring);

    protected abstract TElement element(string name, Entity prefab);

    public override void Bake(TAuthoring authoring)
    {
        var entity = GetEntity(TransformUsageFlags.Dynamic);
        AddBuffer<TElement>(entity);
        foreach (var entry in templates(authoring))
        {
            if (entry.IsEmpty) continue;
            var prefab = GetEntity(entry, TransformUsageFlags.Dynamic);
            if (prefab == Entity.Null) continue;
            // Read the buffer again: baking the template may have moved this entity between chunks.
            EntityManager.GetBuffer<TElement>(entity).Add(element(EntityManager.GetName(prefab), prefab));
        }
    }
}
