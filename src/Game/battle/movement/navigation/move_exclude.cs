using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.battle.movement;

/// <summary>A unit that does not walk: path finding, the formation destination, locomotion's drive jobs and the stuck check leave it out.</summary>
public struct move_exclude : IComponentData;

/// <summary>A unit that locomotion does not turn toward its rotation to face.</summary>
public struct rotate_exclude : IComponentData;

/// <summary>Keeps a template out of walking and turning; with both defaults it is neither moved nor turned.</summary>
public sealed class move_excludeAuthoring : AuthoringComponent
{
    public bool move_exclude = true;
    public bool rotate_exclude = true;
}

public sealed class move_excludeAuthoring_baker : Baker<move_excludeAuthoring>
{
    public override void Bake(move_excludeAuthoring authoring)
    {
        var entity = GetEntity(TransformUsageFlags.Dynamic);
        if (authoring.move_exclude) AddComponent<move_exclude>(entity);
        if (authoring.rotate_exclude) AddComponent<rotate_exclude>(entity);
    }
}
