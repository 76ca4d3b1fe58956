using Engine.Core.Logging;
using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.presentation;

/// <summary>
/// A unit template's anchor points: objects of its own hierarchy ("#anchors/weapon"), each optional, and the height
/// of its overhead point for readers that want one.
/// </summary>
[DisallowMultiple]
public sealed class skin_anchorAuthoring : AuthoringComponent
{
    public float overhead_height = 3f;
    public ContentRef overhead;
    public ContentRef head;
    public ContentRef weapon;
    public ContentRef center;
    public ContentRef feet;
    public ContentRef tail;
}

/// <summary>Names each anchor's entity, the unit itself for an anchor left out, with every matrix zero until the first copy.</summary>
public sealed class skin_anchorAuthoring_baker : Baker<skin_anchorAuthoring>
{
    public override void Bake(skin_anchorAuthoring authoring)
    {
        var unit = GetEntity(TransformUsageFlags.Dynamic);
        AddComponent(unit, new skin_anchor_ltw
        {
            overhead_e = anchor(authoring.overhead, unit, nameof(authoring.overhead)),
            head_e = anchor(authoring.head, unit, nameof(authoring.head)),
            weapon_e = anchor(authoring.weapon, unit, nameof(authoring.weapon)),
            center_e = anchor(authoring.center, unit, nameof(authoring.center)),
            feet_e = anchor(authoring.feet, unit, nameof(authoring.feet)),
            tail_e = anchor(authoring.tail, unit, nameof(authoring.tail)),
            root_e = unit,
            skin_anchor_ltw_data = new skin_anchor_ltw_data { overhead_height = authoring.overhead_height },
        });
    }

    /// <summary>The entity of an anchor, or the unit when it names none; one that names no object of the template is reported.</summary>
    private Entity anchor(ContentRef reference, Entity unit, string field)
    {
        if (reference.IsEmpty) return unit;
        if (!reference.IsLocal)
        {
            Log.Error($"{GetName()} ({Object.File} {Object.JsonPath}.{field}): anchor '{reference}' is not an object of this template; the unit's root is used");
            return unit;
        }
        var entity = GetEntity(reference, TransformUsageFlags.Dynamic);
        return entity == Entity.Null ? unit : entity;
    }
}
