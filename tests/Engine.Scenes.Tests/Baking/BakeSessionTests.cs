/*
 * Bakes JSON templates into entities and checks the components, names and problem reports that
 * come out. Each test writes its files to a temporary content folder, opens a session over a fresh
 * world with the fixture bakers and bakes a template. All but the broken-reference test call
 * Finish before they read results. The content folder redirects a static resource root, so it has
 * to stay alive for as long as templates are being read.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Scenes.Baking;
using Engine.Scenes.Content;
using Engine.Scenes.Tests.Content;

namespace Engine.Scenes.Tests.Baking;

/// <summary>
/// xUnit does not run tests of one collection in parallel. That matters here because two live
/// content folders would overwrite each other's resource root.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class BakeSessionTests : IDisposable
{
    private readonly ContentFolder _content = new();
    private readonly ContentReport _report = new();
    private readonly World _world = TestBaking.World();

    [Fact]
    public void A_template_bakes_into_a_prefab_whose_linked_group_and_references_name_its_own_entities()
    {
        _content
            .With("Templates/arrow", """{ "name": "arrow", "components": [ { "$type": "MarkerAuthoring", "value": 7 } ] }""")
            .With("Templates/archer", """
                { "name": "archer", "position": [10, 0, 0], "rotation": [0, 90, 0],
                  "components": [ { "$type": "SoldierAuthoring", "hp": 40, "projectile": "Templates/arrow", "muzzle": "#bow/tip" } ],
                  "children": [ { "name": "bow", "position": [0, 1, 0], "children": [ { "name": "tip", "position": [0, 0, 2] } ] } ] }
                """);
        var session = new BakeSession(_world, TestBaking.Create(_report));

        var archer = session.BakeTemplate("Templates/archer");
        session.Finish();

        var em = _world.EntityManager;
        Assert.Empty(_report.Problems);
        var soldier = em.GetComponent<Soldier>(archer);
        Assert.Equal(40, soldier.hp);
        Assert.Equal("tip", em.GetName(soldier.muzzle));
        // The arrow is never baked by an explicit call; resolving the archer's projectile path
        // bakes it, and as a prefab of its own.
        Assert.Equal(7, em.GetComponent<Marker>(soldier.projectile).value);
        Assert.True(em.HasComponent<Prefab>(soldier.projectile));

        // The group starts with the root and goes down the chain, so index 1 is the bow. The
        // parent check further down relies on that position.
        var group = em.GetBuffer<LinkedEntityGroup>(archer).AsSpan().ToArray().Select(l => em.GetName(l.Value));
        Assert.Equal(["archer", "bow", "tip"], group);
        Assert.All(em.GetBuffer<LinkedEntityGroup>(archer).AsSpan().ToArray(), l => Assert.True(em.HasComponent<Prefab>(l.Value)));
        // A query without IncludePrefab passes over prefab entities, so the count is 0 although
        // the archer does carry a Soldier.
        Assert.Equal(0, em.CreateEntityQuery(ComponentType.ReadOnly<Soldier>()).CalculateEntityCount());

        // The muzzle moves, so its parent chain does too; the tip's first world matrix is its authored world pose.
        Assert.Equal(em.GetComponent<Parent>(soldier.muzzle).Value, em.GetBuffer<LinkedEntityGroup>(archer)[1].Value);
        // The archer's 90 degree turn about Y takes the tip's (0, 0, 2) to (2, 0, 0). Adding the
        // bow's (0, 1, 0) and the archer's (10, 0, 0) gives (12, 1, 0); the tolerance absorbs
        // rounding in the rotation.
        var tip = em.GetComponent<LocalToWorld>(soldier.muzzle).Position;
        Assert.True(math.distance(new float3(12, 1, 0), tip) < 1e-4f, tip.ToString());
        // The local position stays relative to the bow, so it keeps the authored numbers.
        Assert.Equal(new float3(0, 0, 2), em.GetComponent<LocalTransform>(soldier.muzzle).Position);
        Assert.False(em.HasComponent<BakingEntity>(archer));
    }

    /// <summary>
    /// The three rows cover the usage flags the fixture bakers request: Renderable gives a world
    /// matrix only, Dynamic gives a matrix and a LocalTransform, and None gives neither, even
    /// though the template has a position.
    /// </summary>
    [Theory]
    [InlineData("""{ "$type": "SoldierAuthoring", "still": true }""", true, false)]
    [InlineData("""{ "$type": "SoldierAuthoring" }""", true, true)]
    [InlineData("""{ "$type": "MarkerAuthoring" }""", false, false)]
    public void Transform_components_follow_what_the_bakers_asked_for(string component, bool hasWorldMatrix, bool moves)
    {
        _content.With("Templates/t", $$"""{ "name": "t", "position": [1, 2, 3], "components": [ {{component}} ] }""");
        var session = new BakeSession(_world, TestBaking.Create(_report));
        var t = session.BakeTemplate("Templates/t");
        session.Finish();

        var em = _world.EntityManager;
        Assert.Equal(hasWorldMatrix, em.HasComponent<LocalToWorld>(t));
        Assert.Equal(moves, em.HasComponent<LocalTransform>(t));
        if (hasWorldMatrix) Assert.Equal(new float3(1, 2, 3), em.GetComponent<LocalToWorld>(t).Position);
    }

    [Fact]
    public void A_baker_that_bakes_a_referenced_template_of_its_own_type_goes_on_with_its_own_object()
    {
        // Both templates use SoldierAuthoring, so resolving the projectile re-enters the one
        // registered SoldierBaker while the archer's Bake is still running. Reading 40 on the
        // archer and 5 on the arrow shows that the inner run did not replace the outer run's
        // entity or values.
        _content
            .With("Templates/arrow", """{ "name": "arrow", "components": [ { "$type": "SoldierAuthoring", "hp": 5 } ] }""")
            .With("Templates/archer", """{ "name": "archer", "components": [ { "$type": "SoldierAuthoring", "hp": 40, "projectile": "Templates/arrow" } ] }""");
        var session = new BakeSession(_world, TestBaking.Create(_report));

        var archer = session.BakeTemplate("Templates/archer");
        session.Finish();

        Assert.Empty(_report.Problems);
        var soldier = _world.EntityManager.GetComponent<Soldier>(archer);
        Assert.Equal((40, 5), (soldier.hp, _world.EntityManager.GetComponent<Soldier>(soldier.projectile).hp));
    }

    [Fact]
    public void Disabled_and_second_single_components_bake_nothing_and_the_second_is_reported()
    {
        // SoldierAuthoring is marked DisallowMultiple, so the first one wins with hp 1 and the
        // second gives the only report. The disabled marker is dropped without any report.
        _content.With("Templates/t", """
            { "name": "t", "components": [
                { "$type": "MarkerAuthoring", "$enabled": false, "value": 1 },
                { "$type": "SoldierAuthoring", "hp": 1 },
                { "$type": "SoldierAuthoring", "hp": 2 } ] }
            """);
        var session = new BakeSession(_world, TestBaking.Create(_report));
        var t = session.BakeTemplate("Templates/t");
        session.Finish();

        var em = _world.EntityManager;
        Assert.False(em.HasComponent<Marker>(t));
        Assert.Equal(1, em.GetComponent<Soldier>(t).hp);
        var problem = Assert.Single(_report.Problems);
        Assert.Contains("second SoldierAuthoring", problem.Message);
    }

    [Fact]
    public void Broken_references_are_reported_and_yield_the_null_entity()
    {
        _content.With("Templates/t", """{ "name": "t", "components": [ { "$type": "SoldierAuthoring", "projectile": "Templates/none", "muzzle": "#no/such" } ] }""");
        var session = new BakeSession(_world, TestBaking.Create(_report));
        // Finish is not called here, so the baker's output must already be on the entity when
        // BakeTemplate returns.
        var soldier = _world.EntityManager.GetComponent<Soldier>(session.BakeTemplate("Templates/t"));

        Assert.Equal((Entity.Null, Entity.Null), (soldier.projectile, soldier.muzzle));
        Assert.Contains(_report.Problems, p => p.Message.Contains("'Templates/none', which did not load"));
        Assert.Contains(_report.Problems, p => p.Message.Contains("'#no/such', which is not in the file"));
    }

    [Fact]
    public void Baking_systems_see_only_this_bake_once_and_the_bake_mark_is_cleared()
    {
        _content
            .With("Templates/a", """{ "name": "a", "components": [ { "$type": "MarkerAuthoring" } ], "children": [ { "name": "b", "components": [ { "$type": "MarkerAuthoring" } ] } ] }""")
            .With("Templates/c", """{ "name": "c", "components": [ { "$type": "MarkerAuthoring" } ] }""");
        // Both sessions share one world, so the first bake's markers still exist while the second
        // runs. Without clearing the bake mark, the second pass would count 3 markers (a, b and c)
        // and overwrite the count on a.
        var first = new BakeSession(_world, TestBaking.Create(_report));
        var a = first.BakeTemplate("Templates/a");
        first.Finish();
        var second = new BakeSession(_world, TestBaking.Create(_report));
        var c = second.BakeTemplate("Templates/c");
        second.Finish();

        var em = _world.EntityManager;
        Assert.Equal((2, 1), (em.GetComponent<BakedByPass>(a).count, em.GetComponent<BakedByPass>(c).count));
        // The counting system ran in both bakes, yet it must not stay behind in the world, where
        // it would join normal updates.
        Assert.Null(_world.GetExistingSystem<MarkerCountingBakingSystem>());
    }

    public void Dispose()
    {
        _world.Dispose();
        _content.Dispose();
    }
}
