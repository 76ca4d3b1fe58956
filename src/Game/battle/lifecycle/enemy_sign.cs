using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.battle.lifecycle;

/// <summary>The unit's alliance is not the local one. The shared-state initialisation adds it (or its friendly counterpart) once.</summary>
public struct enemy_sign : IComponentData;

public sealed class enemy_signAuthoring : AuthoringComponent;

public sealed class enemy_signAuthoring_baker : Baker<enemy_signAuthoring>
{
    public override void Bake(enemy_signAuthoring authoring) => AddComponent<enemy_sign>(GetEntity(TransformUsageFlags.Dynamic));
}
