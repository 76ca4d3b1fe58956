/*
 * Covers a damage record's stored values and the route by which a placed object's number reaches
 * an entity. The second test registers an authoring type and its baker, bakes a small content tree
 * into a fresh world, then queries the entities as a reader would.
 */
using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Engine.Scenes.Content;
using Game.core;

namespace Game.Tests.core.utility_tests;

public sealed class damage_and_identity_tests
{
    [Theory]
    [InlineData(35, damage_crit_type.normal, 0.0)]
    [InlineData(-7, damage_crit_type.crit, 0.25)]
    [InlineData(int.MaxValue, damage_crit_type.normal, 1.5)]
    public void A_damage_record_holds_the_integer_value_exactly(int value, damage_crit_type type, double hero_ratio)
    {
        var d = new damage_data(value, type, hero_ratio);
        // The double matters at the extreme: as a float, 2147483647 would round to 2147483648.
        Assert.Equal((double)value, d.damage_value);
        Assert.Equal(type, d.damage_value_type);
        Assert.Equal(hero_ratio, d.damage_to_hero_ratio_offset);
    }

    [Fact]
    public void Placed_objects_bake_their_number_and_themselves_and_a_reader_finds_every_match()
    {
        var types = new ContentTypes();
        types.Register(typeof(unique_idAuthoring));
        var bakers = new BakerRegistry();
        bakers.Register(new unique_idAuthoring_baker());
        using var world = DefaultWorldInitialization.CreateWorld("unique id test", []);
        var session = new BakeSession(world, new ContentBaking(types, bakers));
        var root = new ContentObject("map", "test", "$");
        // Two objects share number 7, so a reader that stopped at the first match would fail; the
        // 8 must be left out.
        foreach (var (name, id) in new[] { ("gate", 7), ("tower", 7), ("well", 8) })
        {
            var child = new ContentObject(name, "test", "$." + name);
            child.AddComponent(new unique_idAuthoring { unique_id = new unique_id { id = id } });
            root.AddChild(child);
        }
        session.BakeTree(root);
        session.Finish();

        var em = world.EntityManager;
        using var found = em.CreateEntityQuery(ComponentType.ReadOnly<unique_id>()).ToEntityArray(Engine.Entities.Collections.Allocator.Temp);
        var matches = new List<string>();
        foreach (var e in found)
        {
            var uid = em.GetComponent<unique_id>(e);
            // The baked component points back at its own entity, which lets the name be looked up
            // through self alone.
            Assert.Equal(e, uid.self);
            if (uid.id == 7) matches.Add(em.GetName(uid.self));
        }
        // Names are sorted first, so the test doesn't depend on the query's entity order.
        Assert.Equal(["gate", "tower"], matches.Order());
    }
}
