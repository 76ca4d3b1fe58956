/*
 * Checks the two target buffers of an entity: that authoring adds both of them empty, and that the
 * target list is plain storage which does not follow the life of the entities it names.
 */
using Engine.Entities;
using Game.core;

namespace Game.Tests.core.units;

[Collection(GameFlowCollection.Name)]
public sealed class targets_component_tests
{
    [Fact]
    public void Authoring_gives_both_buffers_empty()
    {
        using var bake = new unit_baking();
        var e = bake.Bake("""{ "name": "carrier", "components": [ { "$type": "targetsAuthoring" } ] }""");
        Assert.Equal(0, bake.EM.GetBuffer<targets_component>(e).Length);
        Assert.Equal(0, bake.EM.GetBuffer<targets_exclude_component>(e).Length);
    }

    [Fact]
    public void A_removed_target_stays_listed_until_cleared_and_the_buffer_reads_as_an_entity_list()
    {
        using var world = new World("targets test");
        var em = world.EntityManager;
        var owner = em.CreateEntity();
        var a = em.CreateEntity();
        var b = em.CreateEntity();
        var targets = em.AddBuffer<targets_component>(owner);
        targets.Add(new targets_component { value = a });
        targets.Add(new targets_component { value = b });

        em.DestroyEntity(a);

        // Fetched again after the destroy instead of reusing the earlier handle. Reinterpret gives
        // a view of the same memory, not a copy, which is why the RemoveAt below shows up in the
        // buffer.
        var list = em.GetBuffer<targets_component>(owner).Reinterpret<Entity>();
        Assert.Equal(2, list.Length);
        Assert.Equal(a, list[0]);
        Assert.Equal(b, list[1]);
        // The entry for a is still listed though a is gone, so code reading the list has to check
        // Exists itself.
        Assert.False(em.Exists(list[0]));
        Assert.True(em.Exists(list[1]));
        list.RemoveAt(0);
        Assert.Equal(b, em.GetBuffer<targets_component>(owner)[0].value);
        em.GetBuffer<targets_component>(owner).Clear();
        Assert.Equal(0, em.GetBuffer<targets_component>(owner).Length);
    }
}
