/*
 * Supplies the components, authoring types, bakers and factories that the baking tests share.
 * Create registers them in a new ContentBaking, through which a session turns SoldierAuthoring
 * into Soldier and MarkerAuthoring into Marker. The baking system then stamps the baked markers
 * with their total, which lets a test see what one bake covered.
 */
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Engine.Scenes.Content;

namespace Engine.Scenes.Tests.Baking;

public struct Soldier : IComponentData
{
    public int hp;
    public Entity projectile;
    public Entity muzzle;
}

public struct Marker : IComponentData
{
    public int value;
}

public struct BakedByPass : IComponentData
{
    public int count;
}

[DisallowMultiple]
public sealed class SoldierAuthoring : AuthoringComponent
{
    public int hp = 10;
    public ContentRef projectile;
    public ContentRef muzzle;
    public bool still;
}

public sealed class MarkerAuthoring : AuthoringComponent
{
    public int value;
}

public sealed class SoldierBaker : Baker<SoldierAuthoring>
{
    public override void Bake(SoldierAuthoring authoring)
    {
        // The still flag picks the transform components: Renderable leaves a world matrix alone,
        // while Dynamic also adds a LocalTransform so the entity can move.
        var entity = GetEntity(authoring.still ? TransformUsageFlags.Renderable : TransformUsageFlags.Dynamic);
        AddComponent(entity, new Soldier
        {
            hp = authoring.hp,
            projectile = GetEntity(authoring.projectile, TransformUsageFlags.Dynamic),
            muzzle = GetEntity(authoring.muzzle, TransformUsageFlags.Dynamic),
        });
    }
}

public sealed class MarkerBaker : Baker<MarkerAuthoring>
{
    /// <summary>
    /// None asks for no transform components, so an object with only a marker gets neither a matrix
    /// nor a LocalTransform.
    /// </summary>
    public override void Bake(MarkerAuthoring authoring) =>
        AddComponent(GetEntity(TransformUsageFlags.None), new Marker { value = authoring.value });
}

/// <summary>Counts, on every marker being baked, how many markers the same bake produced.</summary>
[BakingSystem, DisableAutoCreation]
public sealed partial class MarkerCountingBakingSystem : SystemBase
{
    protected override void OnUpdate()
    {
        // Template entities are prefabs, which a query skips unless IncludePrefab is set.
        // Requiring BakingEntity keeps out markers left by earlier bakes.
        var query = GetEntityQuery(new EntityQueryDesc
        {
            All = [ComponentType.ReadOnly<Marker>(), ComponentType.ReadOnly<BakingEntity>()],
            Options = EntityQueryOptions.IncludePrefab,
        });
        using var markers = query.ToEntityArray(Allocator.Temp);
        // Adding a component is a structural change, so the loop walks an array filled beforehand.
        // With two markers, both get count 2.
        foreach (var e in markers) EntityManager.AddComponent(e, new BakedByPass { count = markers.Length });
    }
}

internal static class TestBaking
{
    public static ContentBaking Create(ContentReport? report = null)
    {
        var types = new ContentTypes();
        types.Register(typeof(SoldierAuthoring));
        types.Register(typeof(MarkerAuthoring));
        types.Register(typeof(SubScenes.SubScene));
        var bakers = new BakerRegistry();
        bakers.Register(new SoldierBaker());
        bakers.Register(new MarkerBaker());
        bakers.RegisterBakingSystem(typeof(MarkerCountingBakingSystem));
        return new ContentBaking(types, bakers, report);
    }

    public static World World(string name = "bake test") => DefaultWorldInitialization.CreateWorld(name, []);
}
