/*
 * Two bakers here turn authored settings into entity data: one adds an empty tag, the other copies
 * its struct unchanged. The two behaviours have no baker beside them, so their values stay on the
 * behaviour objects.
 */
using Engine.Entities;
using Engine.Scenes;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;

namespace Game.battle.lifecycle;

// Authoring-only markers kept beside the pickups; no battle system reads them yet.

/// <summary>Marks types whose instances are meant to come from a pool.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ClaimToPoolAttribute : Attribute;

public struct claimAll_pickable : IComponentData;

[ClaimToPool]
public sealed class claimAll_pickableAuthoring : AuthoringComponent;

public sealed class claimAll_pickableAuthoring_baker : Baker<claimAll_pickableAuthoring>
{
    /// <summary>
    /// The tag has no fields, so adding the type is enough and the authoring instance goes unread.
    /// </summary>
    public override void Bake(claimAll_pickableAuthoring authoring) =>
        AddComponent<claimAll_pickable>(GetEntity(TransformUsageFlags.Dynamic));
}

public struct claim_role : IComponentData
{
    /// <summary>Metres.</summary>
    public float radius;
}

public sealed class claim_roleAuthoring : AuthoringComponent
{
    public claim_role claim_role;
}

public sealed class claim_roleAuthoring_baker : Baker<claim_roleAuthoring>
{
    /// <summary>
    /// The struct is added whole, so a new field in it is baked without a change here.
    /// </summary>
    public override void Bake(claim_roleAuthoring authoring) =>
        AddComponent(GetEntity(TransformUsageFlags.Dynamic), authoring.claim_role);
}

public sealed class claim_to_vfx_pool : Behaviour
{
    public int instancesToPreload = 1;
    public int max_count = 100;
}

[ClaimToPool]
public sealed class ClaimToPoolMono : Behaviour
{
    protected override void Start() { }
}
