using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Game.core;

namespace Game.battle.lifecycle;

public enum 生成物执行事务基类_type_enum
{
    /// <summary>Change the remaining cooldown of every active manual spell by <c>val</c> seconds.</summary>
    减少手动技能cd = 0,
    /// <summary>Summon a random unit of the commander's faction for <c>val</c> seconds.</summary>
    生成随机己方单位持续val秒 = 1,
}

/// <summary>
/// A created object whose effect reaches the game's managers, performed once on the main thread.
/// Field order is part of the contract.
/// </summary>
public struct 生成物执行事务基类 : IComponentData
{
    /// <summary>Draws of the summoning kind; state 0 = not yet seeded.</summary>
    public random_generator random;
    public bool worked;
    /// <summary>Seconds: the cooldown change (kind 0) or the summoned unit's life (kind 1).</summary>
    public float val;
    /// <summary>Metres: summoning point offset from the commander (kind 1).</summary>
    public float3 val2;
    /// <summary>Metres: x smallest and y largest horizontal distance from the summoning point (kind 1); z unused.</summary>
    public float3 val3;
    public 生成物执行事务基类_type_enum 生成物执行事务基类_type;
}

public sealed class 生成物执行事务基类Authoring : AuthoringComponent
{
    public 生成物执行事务基类 生成物执行事务基类;
}

public sealed class 生成物执行事务基类Authoring_baker : Baker<生成物执行事务基类Authoring>
{
    public override void Bake(生成物执行事务基类Authoring authoring) =>
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), authoring.生成物执行事务基类);
}
