using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.battle.lifecycle;

/// <summary>Marks a boss's team. Nothing reads it yet.</summary>
public struct boss_team : IComponentData;

/// <summary>The authoring type's spelling is fixed by the content that names it.</summary>
public sealed class boss_teamAuthroing : AuthoringComponent
{
    public bool flag;
}

public sealed class boss_teamAuthroing_baker : Baker<boss_teamAuthroing>
{
    public override void Bake(boss_teamAuthroing authoring)
    {
        if (authoring.flag) AddComponent<boss_team>(GetEntity(TransformUsageFlags.Dynamic));
    }
}
