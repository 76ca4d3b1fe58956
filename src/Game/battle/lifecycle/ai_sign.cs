/*
 * Bakes a field-less tag onto an authored object's entity, which queries can match by presence.
 */
using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.battle.lifecycle;

/// <summary>A computer-controlled unit (the rogue battle's opponent drives it).</summary>
public struct ai_sign : IComponentData;

public sealed class ai_signAuthoring : AuthoringComponent;

public sealed class ai_signAuthoring_baker : Baker<ai_signAuthoring>
{
    /// <summary>
    /// No flag is checked: having the authoring component is enough.
    /// </summary>
    public override void Bake(ai_signAuthoring authoring) => AddComponent<ai_sign>(GetEntity(TransformUsageFlags.Dynamic));
}
