/*
 * Checks which entities a query selects, in what order it copies their data, and how singleton
 * access differs from a plain query. The matching test builds a small named population in a fresh
 * world, then compares three answers of the same query: its entity array, its count and its
 * per-entity match. The copy test depends on one iteration order shared by entities, values and
 * write-back, with no structural change in between. The singleton test moves one world from zero
 * to one to two holders of the same component, so its steps must stay in order.
 */
using Engine.Entities.Collections;

namespace Engine.Entities.Tests;

public class QueryTests
{
    /// <summary>
    /// Keys are the words used in the population and in the test data; a word missing here throws
    /// KeyNotFoundException instead of quietly matching nothing.
    /// </summary>
    private static readonly Dictionary<string, ComponentType> Types = new()
    {
        ["P"] = ComponentType.ReadOnly<Position>(),
        ["V"] = ComponentType.ReadWrite<Velocity>(),
        ["A"] = ComponentType.ReadOnly<TagA>(),
        ["B"] = ComponentType.ReadOnly<TagB>(),
        ["Prefab"] = ComponentType.ReadOnly<Prefab>(),
    };

    // Entities named by their components; "pre" is a template, "dis" disabled.
    private static readonly (string Name, string Components, bool Disabled)[] Population =
    [
        ("p", "P", false), ("pv", "P V", false), ("pa", "P A", false), ("pva", "P V A", false),
        ("pb", "P B", false), ("v", "V", false), ("pre", "P Prefab", false), ("dis", "P", true),
    ];

    /// <summary>
    /// A template or disabled entity is left out unless its option is set, but naming Prefab in the
    /// required list also lets the template in: "P Prefab" finds "pre" under the default options.
    /// </summary>
    [Theory]
    [InlineData("P", "", "", EntityQueryOptions.Default, "p pv pa pva pb")]
    [InlineData("P V", "", "", EntityQueryOptions.Default, "pv pva")]
    [InlineData("P", "A", "", EntityQueryOptions.Default, "p pv pb")]
    [InlineData("", "", "A B", EntityQueryOptions.Default, "pa pva pb")]
    [InlineData("P", "V", "A B", EntityQueryOptions.Default, "pa pb")]
    [InlineData("P", "", "", EntityQueryOptions.IncludePrefab, "p pv pa pva pb pre")]
    [InlineData("P", "", "", EntityQueryOptions.IncludeDisabled, "p pv pa pva pb dis")]
    [InlineData("P Prefab", "", "", EntityQueryOptions.Default, "pre")]
    [InlineData("P", "", "", EntityQueryOptions.IncludePrefab | EntityQueryOptions.IncludeDisabled, "p pv pa pva pb pre dis")]
    public void Query_matches_exactly_the_described_entities(string all, string none, string any, EntityQueryOptions options, string expected)
    {
        using var world = new World("queries");
        var em = world.EntityManager;
        var names = new Dictionary<Entity, string>();
        foreach (var (name, components, disabled) in Population)
        {
            var entity = em.CreateEntity([.. components.Split(' ').Select(c => Types[c])]);
            // Disabling comes after creation because it is a state set on the entity, not one of
            // the components listed for it.
            if (disabled) em.SetEnabled(entity, false);
            // Maps entities back to names, so results can be compared with the readable expected
            // list.
            names[entity] = name;
        }
        var query = em.CreateEntityQuery(new EntityQueryDesc { All = Parse(all), None = Parse(none), Any = Parse(any), Options = options });

        using var found = query.ToEntityArray(Allocator.Temp);
        // Both sides are sorted by name, since this test does not care in which order the query
        // visits entities.
        var expectedNames = expected.Split(' ').Order().ToArray();
        Assert.Equal(expectedNames, found.ToArray().Select(e => names[e]).Order());
        Assert.Equal(expectedNames.Length, query.CalculateEntityCount());
        // Asks about the whole population, so an entity wrongly accepted by Matches is caught as
        // well as one wrongly refused.
        foreach (var (entity, name) in names) Assert.Equal(expectedNames.Contains(name), query.Matches(entity));
    }

    /// <summary>
    /// The empty case is needed because splitting an empty string yields one empty word, which the
    /// lookup would reject; "A B" gives two types.
    /// </summary>
    private static ComponentType[] Parse(string list) => list.Length == 0 ? [] : [.. list.Split(' ').Select(c => Types[c])];

    [Fact]
    public void Copies_follow_iteration_order_and_write_back_in_it()
    {
        using var world = new World("copies");
        var em = world.EntityManager;
        // Even numbers get the tag and move to another archetype, 750 entities on each side, so
        // iteration order differs from creation order.
        for (int i = 0; i < 1500; i++)
        {
            var entity = em.CreateEntity(ComponentType.ReadWrite<Health>());
            em.SetComponent(entity, new Health { Value = i });
            if (i % 2 == 0) em.AddComponent<TagA>(entity); // two archetypes, several chunks
        }
        var query = em.CreateEntityQuery(ComponentType.ReadWrite<Health>());
        using var entities = query.ToEntityArray(Allocator.Temp);
        using var values = query.ToComponentDataArray<Health>(Allocator.Temp);
        // Health values are unique, 0 to 1499, so a value paired with the wrong entity shows up
        // here.
        for (int i = 0; i < entities.Length; i++) Assert.Equal(em.GetComponent<Health>(entities[i]).Value, values[i].Value);

        // Doubling goes into a new array and leaves values as it was, which gives the final loop
        // its reference: 7 must have become 14 on the same entity.
        var doubled = values.ToArray().Select(h => new Health { Value = h.Value * 2 }).ToArray();
        query.CopyFromComponentDataArray<Health>(doubled);
        for (int i = 0; i < entities.Length; i++) Assert.Equal(values[i].Value * 2, em.GetComponent<Health>(entities[i]).Value);
    }

    [Fact]
    public void Singletons_need_exactly_one_entity_and_see_system_entities()
    {
        using var world = TestWorlds.Create();
        var em = world.EntityManager;
        // With no holder the Try form reports false while the plain getter throws.
        Assert.False(em.TryGetSingleton<Health>(out _));
        Assert.Throws<InvalidOperationException>(() => em.GetSingleton<Health>());

        var systemEntity = world.GetExistingSystem<SimulationSystemGroup>()!.SystemEntity;
        em.AddComponent(systemEntity, new Health { Value = 5 });
        Assert.Equal(5, em.GetSingleton<Health>().Value);
        em.SetSingleton(new Health { Value = 6 });
        Assert.Equal(6, em.GetComponent<Health>(systemEntity).Value);
        Assert.Equal(systemEntity, em.GetSingletonEntity<Health>());
        Assert.True(em.CreateEntityQuery(ComponentType.ReadOnly<Health>()).IsEmpty); // plain queries skip system entities

        // Adds a second holder beside the system entity, so the getter must now refuse for having
        // two, where it earlier refused for having none.
        em.CreateSingleton(new Health { Value = 7 });
        Assert.Throws<InvalidOperationException>(() => em.GetSingleton<Health>());
    }
}
