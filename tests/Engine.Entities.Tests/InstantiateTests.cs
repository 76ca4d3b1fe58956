/*
 * Checks how a template entity is copied, destroyed, hidden and disabled together with the
 * entities linked to it. Template builds the common starting point: a root, three members and one
 * outside entity, tied together by references in components and buffers. The tests copy it
 * directly or through a command buffer, then compare the copy's references with the entities in
 * its own LinkedEntityGroup. Several checks rely on the order of that group, in which the root
 * comes first and the members follow in creation order.
 */
using Engine.Entities.Collections;
using Engine.Entities.Transforms;

namespace Engine.Entities.Tests;

/// <summary>Names one member of its own group and one entity outside it.</summary>
public struct Squad : IComponentData
{
    public Entity Leader;
    public Entity Home;
}

public struct Member : IComponentData
{
    /// <summary>
    /// Copies have new handles, so this number is what tells a test which template member a copy
    /// came from.
    /// </summary>
    public int Number;
    public Entity Root;
}

public class InstantiateTests
{
    /// <summary>A template root with three linked members (children), references inward and outward.</summary>
    private sealed class Template
    {
        public readonly Entity Root;
        public readonly Entity[] Members = new Entity[3];
        public readonly Entity Outside;

        /// <summary>
        /// Members are created before the root's Squad and buffers because those store their
        /// handles. The group lists the root first and then the members, so in a full copy group[i
        /// + 1] corresponds to Members[i]. Each buffer is filled before the next one is added, so
        /// no buffer handle is used across a change to the root's components.
        /// </summary>
        public Template(EntityManager em)
        {
            Outside = em.CreateEntity(ComponentType.ReadWrite<Health>());
            Root = em.CreateEntity(ComponentType.ReadWrite<Prefab>(), ComponentType.ReadWrite<Health>());
            em.SetComponent(Root, new Health { Value = 40 });
            for (int i = 0; i < 3; i++)
            {
                Members[i] = em.CreateEntity(ComponentType.ReadWrite<Prefab>());
                em.AddComponent(Members[i], new Member { Number = i, Root = Root });
                em.AddComponent(Members[i], new Parent { Value = Root });
                em.AddComponent(Members[i], new PreviousParent { Value = Root });
            }
            // Leader points inside the group and must be redirected in a copy, while Home points
            // outside and must be kept as it is.
            em.AddComponent(Root, new Squad { Leader = Members[1], Home = Outside });
            var group = em.AddBuffer<LinkedEntityGroup>(Root);
            group.Add(Root);
            foreach (var member in Members) group.Add(member);
            var children = em.AddBuffer<Child>(Root);
            foreach (var member in Members) children.Add(new Child { Value = member });
            var items = em.AddBuffer<Item>(Root);
            items.Add(new Item { Value = 0, Ref = Members[2] });
            items.Add(new Item { Value = 1, Ref = Outside });
            items.Add(new Item { Value = 2, Ref = Root });
        }
    }

    /// <summary>
    /// Returns the new root by either path. The handle from a command buffer stands for the copy
    /// only within that buffer, so this path tags the copy with Velocity and finds it by query
    /// after playback. It needs a world in which nothing else has Velocity, since it takes the
    /// first match.
    /// </summary>
    private static Entity InstantiateBy(string path, EntityManager em, Entity template)
    {
        if (path == "entity manager") return em.Instantiate(template);
        using var buffer = new EntityCommandBuffer(Allocator.Temp);
        var deferred = buffer.Instantiate(template);
        buffer.AddComponent(deferred, new Velocity { X = 3 }); // the deferred root resolves to the new root
        buffer.Playback(em);
        using var roots = em.CreateEntityQuery(ComponentType.ReadOnly<Velocity>()).ToEntityArray(Allocator.Temp);
        return roots[0];
    }

    [Theory]
    [InlineData("entity manager")]
    [InlineData("command buffer")]
    public void Instantiate_copies_the_linked_group_and_points_references_at_the_copies(string path)
    {
        using var world = new World("instantiate");
        var em = world.EntityManager;
        var template = new Template(em);

        var root = InstantiateBy(path, em, template.Root);

        var group = em.GetBuffer<LinkedEntityGroup>(root).AsSpan().ToArray().Select(l => l.Value).ToArray();
        Assert.Equal(4, group.Length);
        Assert.Equal(root, group[0]);
        Assert.All(group, e => Assert.True(em.Exists(e)));
        Assert.All(group, e => Assert.False(em.HasComponent<Prefab>(e)));
        // A template entity left in the copy's group would be destroyed or disabled along with the
        // copy.
        Assert.Empty(group.Intersect([template.Root, .. template.Members]));
        var copies = group[1..];
        Assert.Equal([0, 1, 2], copies.Select(c => em.GetComponent<Member>(c).Number));

        var squad = em.GetComponent<Squad>(root);
        Assert.Equal(copies[1], squad.Leader);
        Assert.Equal(template.Outside, squad.Home);
        Assert.All(copies, c => Assert.Equal(root, em.GetComponent<Member>(c).Root));
        Assert.All(copies, c => Assert.Equal(root, em.GetComponent<Parent>(c).Value));
        Assert.All(copies, c => Assert.Equal(root, em.GetComponent<PreviousParent>(c).Value));
        Assert.Equal(copies, em.GetBuffer<Child>(root).AsSpan().ToArray().Select(c => c.Value));
        // The template's three items name Members[2], Outside and Root in that order. The first
        // and last are redirected to the copies, the middle one is kept.
        Assert.Equal([copies[2], template.Outside, root], em.GetBuffer<Item>(root).AsSpan().ToArray().Select(i => i.Ref));
        Assert.Equal(40, em.GetComponent<Health>(root).Value);

        // The template is untouched.
        Assert.Equal(template.Members[1], em.GetComponent<Squad>(template.Root).Leader);
        Assert.Equal(template.Root, em.GetComponent<Parent>(template.Members[0]).Value);
    }

    [Theory]
    [InlineData("count")]
    [InlineData("span")]
    [InlineData("command buffer span")]
    public void Each_of_many_copies_gets_its_own_group(string path)
    {
        using var world = new World("many");
        var em = world.EntityManager;
        var template = new Template(em);

        Entity[] roots;
        if (path == "count") roots = em.Instantiate(template.Root, 3);
        else if (path == "span")
        {
            roots = new Entity[3];
            em.Instantiate(template.Root, roots);
        }
        else
        {
            using var buffer = new EntityCommandBuffer(Allocator.Temp);
            var deferred = new Entity[3];
            buffer.Instantiate(template.Root, deferred);
            for (int i = 0; i < 3; i++) buffer.AddComponent(deferred[i], new Velocity { X = i });
            buffer.Playback(em);
            using var found = em.CreateEntityQuery(ComponentType.ReadOnly<Velocity>()).ToEntityArray(Allocator.Temp);
            // The query's order need not match the order of the deferred handles, so X, which
            // holds each copy's number, is used to sort the roots.
            roots = found.ToArray().OrderBy(r => em.GetComponent<Velocity>(r).X).ToArray();
        }

        Assert.Equal(3, roots.Distinct().Count());
        var all = new HashSet<Entity>();
        foreach (var root in roots)
        {
            var group = em.GetBuffer<LinkedEntityGroup>(root).AsSpan().ToArray().Select(l => l.Value).ToArray();
            Assert.Equal(4, group.Length);
            Assert.Equal(root, group[0]);
            // The root takes index 0, so index 2 is the copy of Members[1], the template's leader.
            Assert.Equal(group[2], em.GetComponent<Squad>(root).Leader);
            Assert.All(group[1..], c => Assert.Equal(root, em.GetComponent<Parent>(c).Value));
            // Add returns false for an entity already collected, so two roots sharing a member
            // would fail here.
            foreach (var e in group) Assert.True(all.Add(e));
        }
        // Four template entities, three copies of four, and the outside entity make 17; a higher
        // count would reveal stray entities.
        Assert.Equal(4 + 12 + 1, em.EntityCount);
    }

    /// <summary>
    /// The world holds 4 template entities, 1 outside and 4 copied, so the count must fall from 9
    /// to 5. The outside entity has to survive although the root's Home and an item name it,
    /// because only the group decides what is destroyed.
    /// </summary>
    [Theory]
    [InlineData("entity manager")]
    [InlineData("command buffer")]
    public void Destroying_a_root_destroys_its_whole_group(string path)
    {
        using var world = new World("destroy");
        var em = world.EntityManager;
        var template = new Template(em);
        var root = em.Instantiate(template.Root);
        var group = em.GetBuffer<LinkedEntityGroup>(root).AsSpan().ToArray().Select(l => l.Value).ToArray();
        int before = em.EntityCount;

        if (path == "entity manager") em.DestroyEntity(root);
        else
        {
            using var buffer = new EntityCommandBuffer(Allocator.Temp);
            buffer.DestroyEntity(root);
            buffer.Playback(em);
        }

        Assert.All(group, e => Assert.False(em.Exists(e)));
        Assert.Equal(before - 4, em.EntityCount);
        Assert.True(em.Exists(template.Root));
        Assert.All(template.Members, m => Assert.True(em.Exists(m)));
        Assert.True(em.Exists(template.Outside));
    }

    [Fact]
    public void A_member_removed_from_the_group_survives_the_roots_destroy_and_gone_members_are_skipped()
    {
        using var world = new World("detach");
        var em = world.EntityManager;
        var template = new Template(em);
        var root = em.Instantiate(template.Root);
        var group = em.GetBuffer<LinkedEntityGroup>(root);
        // Both handles are read before the buffer changes. Removing index 3 takes the last member
        // out of the group only; the entity itself lives on.
        var detached = group[3].Value;
        var alreadyGone = group[1].Value;
        group.RemoveAt(3);
        // This member has no group of its own, so it is destroyed alone. Its handle stays in the
        // root's buffer as a dead entry, which the root's destroy below has to pass over.
        em.DestroyEntity(alreadyGone);

        em.DestroyEntity(root);

        Assert.True(em.Exists(detached));
        Assert.False(em.Exists(root));
        Assert.Equal(2 + 3 + 1, em.EntityCount); // template (4), outside (1), the detached member (1)
    }

    /// <summary>
    /// The template's group buffer still lists the destroyed member. Copying leaves that entry out,
    /// so the new group has 3 entries instead of 4, and the members numbered 1 and 2 keep their
    /// order.
    /// </summary>
    [Fact]
    public void A_template_member_that_died_is_left_out_of_the_copys_group()
    {
        using var world = new World("dead member");
        var em = world.EntityManager;
        var template = new Template(em);
        em.DestroyEntity(template.Members[0]);

        var root = em.Instantiate(template.Root);

        var group = em.GetBuffer<LinkedEntityGroup>(root).AsSpan().ToArray().Select(l => l.Value).ToArray();
        Assert.Equal(3, group.Length);
        Assert.Equal(root, group[0]);
        Assert.Equal([1, 2], group[1..].Select(c => em.GetComponent<Member>(c).Number));
    }

    [Fact]
    public void Templates_are_hidden_from_ordinary_queries_but_readable_through_the_entity_manager()
    {
        using var world = new World("hidden");
        var em = world.EntityManager;
        var template = new Template(em);
        // Health is on the template root and the outside entity, so this query counts 1 and the
        // one with IncludePrefab counts 2. A copy does not carry Prefab, so after Instantiate the
        // same query objects count 2 with Health and 3 members.
        var ordinary = em.CreateEntityQuery(ComponentType.ReadOnly<Health>());
        var members = em.CreateEntityQuery(ComponentType.ReadOnly<Member>());
        var withTemplates = em.CreateEntityQuery(new EntityQueryDesc { All = [ComponentType.ReadOnly<Health>()], Options = EntityQueryOptions.IncludePrefab });

        Assert.Equal(1, ordinary.CalculateEntityCount()); // the outside entity only
        Assert.True(members.IsEmpty);
        Assert.Equal(2, withTemplates.CalculateEntityCount());
        Assert.Equal(40, em.GetComponent<Health>(template.Root).Value);
        Assert.Equal(template.Members[1], em.GetComponent<Squad>(template.Root).Leader);
        Assert.Equal(3, em.GetBuffer<Item>(template.Root).Length);

        em.Instantiate(template.Root);
        Assert.Equal(2, ordinary.CalculateEntityCount());
        Assert.Equal(3, members.CalculateEntityCount());
    }

    [Theory]
    [InlineData("entity manager")]
    [InlineData("command buffer")]
    public void A_copied_buffer_past_its_inline_room_takes_room_for_its_elements_only_and_still_grows(string path)
    {
        using var world = new World("buffers");
        var em = world.EntityManager;
        var template = new Template(em); // three items, inline room for two: the template's buffer grew to 8
        Assert.Equal(8, em.GetBuffer<Item>(template.Root).Capacity);

        var copy = InstantiateBy(path, em, template.Root);

        var items = em.GetBuffer<Item>(copy);
        // Capacity matches the 3 copied elements rather than the template's 8, so the first Add
        // below already has to grow the buffer.
        Assert.Equal(3, items.Capacity);
        for (int i = 3; i < 10; i++) items.Add(new Item { Value = i });
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8, 9], [.. items.AsSpan().ToArray().Select(item => item.Value)]);
        // Seven more elements went into the copy; an unchanged length here shows that they did not
        // reach the template's buffer.
        Assert.Equal(3, em.GetBuffer<Item>(template.Root).Length);
    }

    /// <summary>
    /// First names the source itself and must become the copy. Second sits in a nested struct and
    /// names another entity, so it must come through unchanged. The final count of 3 is other,
    /// source and the copy.
    /// </summary>
    [Fact]
    public void An_entity_without_a_group_is_copied_alone_with_references_to_itself_remapped()
    {
        using var world = new World("single");
        var em = world.EntityManager;
        var other = em.CreateEntity();
        var source = em.CreateEntity(ComponentType.ReadWrite<Prefab>());
        em.AddComponent(source, new Link { Flag = true, First = source, Inner = new LinkInner { Number = 4, Second = other } });

        var copy = em.Instantiate(source);

        var link = em.GetComponent<Link>(copy);
        Assert.Equal(copy, link.First);
        Assert.Equal(other, link.Inner.Second);
        Assert.Equal(3, em.EntityCount);
    }

    [Fact]
    public void Disabling_a_root_disables_its_group()
    {
        using var world = new World("enable");
        var em = world.EntityManager;
        var template = new Template(em);
        var root = em.Instantiate(template.Root);
        // The handles are taken into an array first, so the checks look at the four entities
        // themselves. The outside entity is named by the root but absent from the group, and must
        // stay enabled throughout.
        var group = em.GetBuffer<LinkedEntityGroup>(root).AsSpan().ToArray().Select(l => l.Value).ToArray();

        em.SetEnabled(root, false);
        Assert.All(group, e => Assert.False(em.IsEnabled(e)));
        em.SetEnabled(root, true);
        Assert.All(group, e => Assert.True(em.IsEnabled(e)));
        Assert.True(em.IsEnabled(template.Outside));
    }
}
