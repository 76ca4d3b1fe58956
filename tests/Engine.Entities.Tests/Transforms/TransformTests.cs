/*
 * Checks how local poses and parent links become world matrices and child lists. Most tests build
 * small hierarchies with Node, run world.Update, and read back what the transform systems wrote:
 * LocalToWorld, the Child buffer on parents and PreviousParent on children. TestWorlds removes the
 * rate manager, so each update holds exactly one fixed step, and that step runs before the
 * matrices are refreshed. Other tests compare TransformHelpers, which computes a matrix on demand,
 * with the stored one, and repeat the same scene with different worker counts to show that the
 * result does not change.
 */
using Engine.Core.Mathematics;
using Engine.Entities.Collections;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;

namespace Engine.Entities.Tests.Transforms;

public class TransformTests
{
    /// <summary>
    /// Largest accepted distance between points or between matrix columns. Tests that need exact
    /// results bypass Near and use Assert.Equal or compare bits.
    /// </summary>
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// Builds an entity with a local pose, an identity LocalToWorld and, if a parent is given, a
    /// Parent link. Child and PreviousParent are deliberately not added: producing them is the work
    /// of the update under test. The identity matrix also serves as a marker, since an entity that
    /// was never updated still shows it.
    /// </summary>
    private static Entity Node(EntityManager em, LocalTransform local, Entity parent = default)
    {
        var entity = em.CreateEntity();
        em.AddComponent(entity, local);
        em.AddComponent(entity, new LocalToWorld { Value = float4x4.identity });
        if (parent != Entity.Null) em.AddComponent(entity, new Parent { Value = parent });
        return entity;
    }

    private static void Near(float3 expected, float3 actual)
    {
        Assert.True(math.distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Compares column by column, so an error in rotation or scale is held to the same tolerance as
    /// one in position, and the message names the column.
    /// </summary>
    private static void Near(float4x4 expected, float4x4 actual)
    {
        for (int c = 0; c < 4; c++)
            Assert.True(math.length(expected[c] - actual[c]) < Tolerance, $"column {c}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Returns a copy of the list, in buffer order. A parent without a Child buffer gives an empty
    /// array, so callers cannot tell a removed buffer from an emptied one.
    /// </summary>
    private static Entity[] Children(EntityManager em, Entity parent) =>
        em.HasBuffer<Child>(parent) ? [.. em.GetBuffer<Child>(parent).AsSpan().ToArray().Select(c => c.Value)] : [];

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Three_levels_compose_rotation_and_scale_and_children_do_not_inherit_the_post_transform(int workers)
    {
        using var world = TestWorlds.Create(TestWorlds.Spread(workers, new JobStatistics()));
        var em = world.EntityManager;
        var rootLocal = LocalTransform.FromPositionRotationScale(new float3(10, 0, 0), quaternion.RotateY(math.PI / 2), 2f);
        var childLocal = LocalTransform.FromPositionRotationScale(new float3(1, 1, 0), quaternion.RotateZ(math.PI / 2), 0.5f);
        var grandLocal = LocalTransform.FromPositionRotation(new float3(0, 2, 3), quaternion.RotateX(0.3f));
        var root = Node(em, rootLocal);
        // Stretches the root's own matrix only. If children inherited it, the child's local y of 1
        // would end up 6 above the root (1 · 2 · 3) instead of 2.
        em.AddComponent(root, new PostTransformMatrix { Value = float4x4.Scale(1, 3, 1) });
        var child = Node(em, childLocal, root);
        var grand = Node(em, grandLocal, child);
        em.AddComponent(grand, new PostTransformMatrix { Value = float4x4.Scale(2, 1, 1) });
        // A parent with a world matrix but no LocalTransform: the update must leave its matrix
        // alone and still use it as the base for onFixed.
        var fixedPose = em.CreateEntity();
        em.AddComponent(fixedPose, new LocalToWorld { Value = float4x4.Translate(new float3(0, 0, 100)) });
        var onFixed = Node(em, LocalTransform.FromPosition(new float3(1, 0, 0)), fixedPose);

        world.Update(TestWorlds.Step);

        // Expected values by composing the poses point by point (not through matrices).
        var rootLtw = em.GetComponent<LocalToWorld>(root);
        Near(new float3(10, 0, 0), rootLtw.Position);
        Assert.Equal(6f, math.length(rootLtw.Up), 3); // uniform scale 2 times the post-transform's 3
        var childLtw = em.GetComponent<LocalToWorld>(child);
        Near(rootLocal.TransformPoint(childLocal.Position), childLtw.Position); // the root's y-stretch is not inherited
        var childRotation = math.mul(rootLocal.Rotation, childLocal.Rotation);
        Near(math.rotate(childRotation, new float3(0, 1, 0)), childLtw.Up); // scale 2 · 0.5
        var grandLtw = em.GetComponent<LocalToWorld>(grand);
        Near(rootLocal.TransformPoint(childLocal.TransformPoint(grandLocal.Position)), grandLtw.Position);
        var grandRotation = math.mul(childRotation, grandLocal.Rotation);
        // The uniform scales multiply to 2 · 0.5 · 1 = 1, so the length of 2 along x comes from
        // this entity's post-transform alone.
        Near(math.rotate(grandRotation, new float3(1, 0, 0)) * 2f, grandLtw.Right); // its own post-transform applies
        Near(math.rotate(grandRotation, new float3(0, 0, 1)), grandLtw.Forward);
        // A quaternion and its negation are the same rotation, so w is multiplied by its own sign
        // on both sides before the comparison.
        Assert.Equal(grandRotation.value.w * math.sign(grandRotation.value.w), grandLtw.Rotation.value.w * math.sign(grandLtw.Rotation.value.w), 3);

        Assert.Equal(float4x4.Translate(new float3(0, 0, 100)), em.GetComponent<LocalToWorld>(fixedPose).Value);
        Near(new float3(1, 0, 100), em.GetComponent<LocalToWorld>(onFixed).Position);

        // The on-demand computation must agree with the stored matrices at each level, including
        // for onFixed, whose parent has no local pose.
        var lookups = new TransformLookups(em);
        foreach (var entity in (Entity[])[root, child, grand, onFixed])
            Near(em.GetComponent<LocalToWorld>(entity).Value, TransformHelpers.ComputeWorldMatrix(entity, lookups));
        // Without a LocalTransform there is nothing to compute from: the helper returns false and
        // sets the output to the zero matrix, not to the stored one.
        Assert.False(TransformHelpers.TryComputeWorldMatrix(fixedPose, lookups, out var none));
        Assert.Equal(float4x4.zero, none);
    }

    /// <summary>
    /// Both paths make the same three changes in turn: switch the parent, remove it, add it back.
    /// Each step starts from the state the previous one left, so their order matters.
    /// </summary>
    [Theory]
    [InlineData("entity manager")]
    [InlineData("command buffer")]
    public void Re_parenting_moves_the_child_between_child_buffers_and_updates_previous_parent(string path)
    {
        using var world = TestWorlds.Create();
        var em = world.EntityManager;
        var a = Node(em, LocalTransform.FromPosition(new float3(100, 0, 0)));
        var b = Node(em, LocalTransform.FromPosition(new float3(0, 100, 0)));
        var first = Node(em, LocalTransform.FromPosition(new float3(1, 0, 0)), a);
        var moving = Node(em, LocalTransform.FromPosition(new float3(0, 0, 1)), a);
        world.Update(TestWorlds.Step);
        Assert.Equal([first, moving], Children(em, a));
        Assert.Equal(a, em.GetComponent<PreviousParent>(moving).Value);

        // Applies one change, either directly or recorded and played back, then runs one update so
        // that the assertions see its effect. Callers must pass two lambdas that do the same
        // thing.
        void Do(Action<EntityManager> direct, Action<EntityCommandBuffer> recorded)
        {
            if (path == "entity manager") direct(em);
            else
            {
                using var buffer = new EntityCommandBuffer(Allocator.Temp);
                recorded(buffer);
                buffer.Playback(em);
            }
            world.Update(TestWorlds.Step);
        }

        Do(m => m.SetComponent(moving, new Parent { Value = b }), c => c.SetComponent(moving, new Parent { Value = b }));
        Assert.Equal([first], Children(em, a));
        Assert.Equal([moving], Children(em, b));
        Assert.Equal(b, em.GetComponent<PreviousParent>(moving).Value);
        Near(new float3(0, 100, 1), em.GetComponent<LocalToWorld>(moving).Position);

        // Without a Parent the entity is a root again: it leaves b's list, loses PreviousParent,
        // and its world position falls back to its local (0, 0, 1).
        Do(m => m.RemoveComponent<Parent>(moving), c => c.RemoveComponent<Parent>(moving));
        Assert.Empty(Children(em, b));
        Assert.False(em.HasComponent<PreviousParent>(moving));
        Near(new float3(0, 0, 1), em.GetComponent<LocalToWorld>(moving).Position);

        Do(m => m.AddComponent(moving, new Parent { Value = b }), c => c.AddComponent(moving, new Parent { Value = b }));
        Assert.Equal([moving], Children(em, b));
        Assert.Equal(b, em.GetComponent<PreviousParent>(moving).Value);
        Near(new float3(0, 100, 1), em.GetComponent<LocalToWorld>(moving).Position);
    }

    [Fact]
    public void Children_gained_in_one_update_are_listed_in_entity_order_and_a_dead_parent_leaves_roots()
    {
        using var world = TestWorlds.Create();
        var em = world.EntityManager;
        var parent = Node(em, LocalTransform.FromPosition(new float3(5, 0, 0)));
        var kids = new Entity[3];
        for (int i = 0; i < 3; i++) kids[i] = Node(em, LocalTransform.FromPosition(new float3(0, i, 0)));
        using (var buffer = new EntityCommandBuffer(Allocator.Temp))
        {
            // Recorded from last to first, so a list built in recording order would come out
            // reversed. The expected order is that of the entities.
            for (int i = 2; i >= 0; i--) buffer.AddComponent(kids[i], new Parent { Value = parent });
            buffer.Playback(em);
        }
        world.Update(TestWorlds.Step);
        Assert.Equal(kids, Children(em, parent));

        // A child and the parent die in the same step, so the cleanup meets a dead entry in the
        // list as well as survivors whose parent is gone.
        em.DestroyEntity(kids[1]);
        em.DestroyEntity(parent);
        world.Update(TestWorlds.Step);

        foreach (var kid in (Entity[])[kids[0], kids[2]])
        {
            Assert.False(em.HasComponent<Parent>(kid));
            Assert.False(em.HasComponent<PreviousParent>(kid));
        }
        // The survivor's position drops the dead parent's x of 5: (5, 2, 0) becomes its local (0,
        // 2, 0).
        Near(new float3(0, 2, 0), em.GetComponent<LocalToWorld>(kids[2]).Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dead_child_leaves_its_parents_list_whether_the_parent_is_drawn_or_disabled(bool disabled)
    {
        using var world = TestWorlds.Create();
        var em = world.EntityManager;
        var parent = Node(em, LocalTransform.Identity);
        var kids = new Entity[3];
        for (int i = 0; i < 3; i++) kids[i] = Node(em, LocalTransform.FromPosition(new float3(0, i, 0)), parent);
        world.Update(TestWorlds.Step);
        // Added after the first update, so the Child list is already built and only the removal
        // has to reach a disabled parent.
        if (disabled) em.AddComponent<Disabled>(parent);

        em.DestroyEntity(kids[1]);
        world.Update(TestWorlds.Step);
        Assert.Equal([kids[0], kids[2]], Children(em, parent));
    }

    /// <summary>Records, in the fixed step, what systems there see of one entity.</summary>
    [UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
    private sealed class Probe : SystemBase
    {
        /// <summary>
        /// The entity to observe. While it does not exist, steps record nothing, so Seen[0] belongs
        /// to the first step in which it did.
        /// </summary>
        public Entity Target;
        /// <summary>
        /// When set, each step writes this position before reading, so both recorded matrices are
        /// taken after the move.
        /// </summary>
        public float3? MoveTo;
        /// <summary>
        /// One pair per step: the LocalToWorld as stored, and the matrix the helper computes at
        /// that moment from the local poses.
        /// </summary>
        public readonly List<(float4x4 Stored, float4x4 Now)> Seen = [];
        private TransformLookups _lookups;

        /// <summary>
        /// Created once and reused in later steps, so the second step also checks that old lookups
        /// see newly written poses.
        /// </summary>
        protected override void OnCreate() => _lookups = new TransformLookups(EntityManager);

        protected override void OnUpdate()
        {
            if (!EntityManager.Exists(Target)) return;
            if (MoveTo is { } position) EntityManager.SetComponent(Target, LocalTransform.FromPosition(position));
            Seen.Add((EntityManager.GetComponent<LocalToWorld>(Target).Value, TransformHelpers.ComputeWorldMatrix(Target, _lookups)));
        }
    }

    [Theory]
    [InlineData("created")]
    [InlineData("instantiated")]
    public void In_its_first_fixed_step_an_entity_has_the_matrix_it_was_created_with(string how)
    {
        using var world = TestWorlds.Create(typeof(Probe));
        var em = world.EntityManager;
        // Chosen to differ from the real pose, (5, 0, 0) under (0, 10, 0) = (5, 10, 0), so the
        // probe can tell an untouched matrix from a recomputed one.
        var baked = float4x4.Translate(new float3(1, 2, 3));
        var parent = Node(em, LocalTransform.FromPosition(new float3(0, 10, 0)));
        Entity entity;
        if (how == "created")
        {
            entity = Node(em, LocalTransform.FromPosition(new float3(5, 0, 0)), parent);
            em.SetComponent(entity, new LocalToWorld { Value = baked });
        }
        else
        {
            var template = Node(em, LocalTransform.FromPosition(new float3(5, 0, 0)), parent);
            em.SetComponent(template, new LocalToWorld { Value = baked });
            em.AddComponent<Prefab>(template);
            entity = em.Instantiate(template);
        }
        var probe = world.GetExistingSystem<Probe>()!;
        probe.Target = entity;

        world.Update(TestWorlds.Step);

        var expected = float4x4.Translate(new float3(5, 10, 0));
        // Compared exactly: nothing may write the matrix between creation and the first fixed
        // step. The refresh comes later in the same update, as the last of these three checks
        // shows.
        Assert.Equal(baked, probe.Seen[0].Stored);
        Near(expected, probe.Seen[0].Now);
        Near(expected, em.GetComponent<LocalToWorld>(entity).Value);

        // Fixed-step readers see the previous frame's matrices; the helper sees this step's change.
        probe.MoveTo = new float3(7, 0, 0);
        world.Update(TestWorlds.Step);
        Near(expected, probe.Seen[1].Stored);
        Near(float4x4.Translate(new float3(7, 10, 0)), probe.Seen[1].Now);
        Near(float4x4.Translate(new float3(7, 10, 0)), em.GetComponent<LocalToWorld>(entity).Value);
    }

    [Fact]
    public void An_instantiated_hierarchy_is_consistent_without_duplicate_children()
    {
        using var world = TestWorlds.Create();
        var em = world.EntityManager;
        var root = Node(em, LocalTransform.FromPosition(new float3(0, 0, 50)));
        var parts = new Entity[3];
        for (int i = 0; i < 3; i++) parts[i] = Node(em, LocalTransform.FromPosition(new float3(i, 0, 0)), root);
        // Baked as a template: Child buffer and group written, no PreviousParent yet.
        var children = em.AddBuffer<Child>(root);
        foreach (var part in parts) children.Add(new Child { Value = part });
        var group = em.AddBuffer<LinkedEntityGroup>(root);
        group.Add(root);
        foreach (var part in parts) group.Add(part);
        // The parts are tagged as well as the root; an untagged part would be updated as a live
        // entity and fail the identity check at the end.
        foreach (var e in (Entity[])[root, .. parts]) em.AddComponent<Prefab>(e);

        var copy = em.Instantiate(root);
        em.SetComponent(copy, LocalTransform.FromPosition(new float3(0, 0, -50)));
        world.Update(TestWorlds.Step);

        var copies = Children(em, copy);
        // The copied Child buffer already lists the three copies, which have no PreviousParent and
        // so look newly parented. An update that simply appended them would leave six.
        Assert.Equal(3, copies.Length);
        // References inside the group must point at the copies, so none of the template's parts
        // may appear.
        Assert.Empty(copies.Intersect(parts));
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(copy, em.GetComponent<PreviousParent>(copies[i]).Value);
            Near(new float3(i, 0, -50), em.GetComponent<LocalToWorld>(copies[i]).Position);
        }
        Assert.Equal(float4x4.identity, em.GetComponent<LocalToWorld>(parts[0]).Value); // templates are not updated
    }

    [Fact]
    public void Results_do_not_depend_on_the_worker_count()
    {
        var statistics = new JobStatistics();
        // Builds the same 600 three-level chains in a fresh world and returns the matrices in
        // creation order, so that index i means the same entity in both runs.
        float4x4[] Run(int workers)
        {
            using var world = TestWorlds.Create(TestWorlds.Spread(workers, statistics));
            var em = world.EntityManager;
            var all = new List<Entity>();
            for (int r = 0; r < 600; r++)
            {
                var root = Node(em, LocalTransform.FromPositionRotationScale(new float3(r, 0, 0), quaternion.RotateY(r * 0.01f), 1f + r % 3));
                var mid = Node(em, LocalTransform.FromPositionRotation(new float3(0, 1, 0), quaternion.RotateX(r * 0.02f)), root);
                var leaf = Node(em, LocalTransform.FromPosition(new float3(0, 0, 1)), mid);
                all.AddRange([root, mid, leaf]);
            }
            world.Update(TestWorlds.Step);
            return [.. all.Select(e => em.GetComponent<LocalToWorld>(e).Value)];
        }

        // Exact equality, with no tolerance: splitting the work differently must not change the
        // results at all.
        Assert.Equal(Run(1), Run(4));
        // Both runs share the statistics, but one worker means the calling thread, so pool work
        // can only come from the run with four. Without this check the comparison could pass with
        // no parallel work done.
        Workers.AssertTookPart(statistics);
    }

    [Fact]
    public void Child_lists_after_re_parenting_and_removals_do_not_depend_on_the_worker_count()
    {
        var statistics = new JobStatistics();
        string[] Run(int workers)
        {
            using var world = TestWorlds.Create(TestWorlds.Spread(workers, statistics));
            var em = world.EntityManager;
            var roots = new List<Entity>();
            var kids = new List<Entity>();
            for (int r = 0; r < 400; r++)
            {
                var root = Node(em, LocalTransform.FromPosition(new float3(r, 0, 0)));
                roots.Add(root);
                for (int k = 0; k < 4; k++) kids.Add(Node(em, LocalTransform.FromPosition(new float3(0, k, 0)), root));
            }
            world.Update(TestWorlds.Step);

            // One step with every kind of change the scan and the stale sweep see: moved, dead children, dead parents.
            for (int i = 0; i < kids.Count; i += 7) em.SetComponent(kids[i], new Parent { Value = roots[(i * 3 + 1) % roots.Count] });
            for (int i = 2; i < kids.Count; i += 5) em.DestroyEntity(kids[i]);
            for (int r = 3; r < roots.Count; r += 11) em.DestroyEntity(roots[r]);
            world.Update(TestWorlds.Step);

            // Names an entity by its position in the creation lists, which makes the text
            // comparable between worlds without relying on entity ids.
            string Name(Entity e) => roots.IndexOf(e) is var r and >= 0 ? $"r{r}" : $"k{kids.IndexOf(e)}";
            var lines = new List<string>();
            foreach (var root in roots)
            {
                if (!em.Exists(root)) continue;
                var listed = Children(em, root);
                // Checks the link from list to child; the loop over kids checks the other
                // direction, that each parented kid is listed exactly once. Together they rule out
                // stale, missing and duplicate entries.
                foreach (var kid in listed) Assert.Equal(root, em.GetComponent<Parent>(kid).Value);
                lines.Add($"{Name(root)}: {string.Join(' ', listed.Select(Name))}");
            }
            foreach (var kid in kids)
            {
                if (!em.Exists(kid)) continue;
                if (!em.HasComponent<Parent>(kid)) { lines.Add($"{Name(kid)} root"); continue; }
                var parent = em.GetComponent<Parent>(kid).Value;
                Assert.Equal(parent, em.GetComponent<PreviousParent>(kid).Value);
                Assert.Equal(1, Children(em, parent).Count(c => c == kid));
            }
            return [.. lines];
        }

        var one = Run(1);
        // Root 3 died: of its kids 12 died, 14 had moved to root 43, 13 and 15 are roots now. Root 43 lost 172 (dead) and 175 (moved).
        Assert.Contains("k13 root", one);
        Assert.Contains("k15 root", one);
        Assert.Contains("r43: k173 k174 k14", one);
        Assert.Equal(one, Run(8));
        Workers.AssertTookPart(statistics);
    }

    [Fact]
    public void A_childs_world_matrix_is_bit_for_bit_the_product_of_its_parents_and_its_local_matrix()
    {
        // The fixed seed makes case numbers repeatable. Adding, removing or reordering a draw
        // changes the cases that follow.
        var random = new RandomStream(7);
        float Any(float range) => random.NextRange(-range, range);
        for (int i = 0; i < 2000; i++)
        {
            var parentRotation = math.normalize(new quaternion(Any(1), Any(1), Any(1), Any(1)));
            // The uneven x and z scale makes the parent a general matrix, so MulPose cannot pass
            // by assuming a uniformly scaled parent.
            var parent = math.mul(float4x4.TRS(new float3(Any(500), Any(50), Any(500)), parentRotation, random.NextRange(0.01f, 20f)),
                float4x4.Scale(random.NextRange(0.1f, 3f), 1f, random.NextRange(0.1f, 3f)));
            // Every seventh case has a scale of exactly 1, a value the random range would hardly
            // ever produce.
            var local = LocalTransform.FromPositionRotationScale(new float3(Any(5), Any(5), Any(5)),
                math.normalize(new quaternion(Any(1), Any(1), Any(1), Any(1))), i % 7 == 0 ? 1f : random.NextRange(0.01f, 4f));
            var expected = math.mul(parent, local.ToMatrix());
            var actual = LocalToWorldSystem.MulPose(parent, local);
            for (int c = 0; c < 4; c++)
                for (int r = 0; r < 4; r++)
                    Assert.True(BitConverter.SingleToInt32Bits(expected[c][r]) == BitConverter.SingleToInt32Bits(actual[c][r]),
                        $"case {i}, column {c} row {r}: {expected[c][r]:R} expected, {actual[c][r]:R} computed");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_disabled_child_keeps_its_matrix_while_its_parent_moves_and_catches_up_in_the_update_that_enables_it(int workers)
    {
        using var world = TestWorlds.Create(TestWorlds.Spread(workers, new JobStatistics()));
        var em = world.EntityManager;
        var roots = new Entity[8];
        var bars = new Entity[8];
        for (int r = 0; r < roots.Length; r++)
        {
            roots[r] = Node(em, LocalTransform.FromPosition(new float3(r, 0, 0)));
            var plate = Node(em, LocalTransform.FromPosition(new float3(0, 1, 0)), roots[r]);
            bars[r] = Node(em, LocalTransform.FromPosition(new float3(0, 0, 2)), plate);
        }
        world.Update(TestWorlds.Step);
        // Only the leaf is disabled. All roots then move by 10 in z, so its neighbour at index 4
        // goes from (4, 1, 2) to (4, 1, 12) while bar 3 stays at z 2.
        em.AddComponent<Disabled>(bars[3]);
        foreach (var root in roots) em.SetComponent(root, LocalTransform.FromPosition(em.GetComponent<LocalTransform>(root).Position + new float3(0, 0, 10)));
        world.Update(TestWorlds.Step);

        Near(new float3(3, 1, 2), em.GetComponent<LocalToWorld>(bars[3]).Position);
        Near(new float3(4, 1, 12), em.GetComponent<LocalToWorld>(bars[4]).Position);
        // A disabled child stays in its parent's list; being disabled must not look like being
        // dead.
        Assert.Equal([em.GetBuffer<Child>(em.GetComponent<Parent>(bars[3]).Value)[0].Value], [bars[3]]);

        // No pose changes between these two updates, so enabling the entity has to be enough to
        // refresh it; recomputing only below moved parents would leave z at 2.
        em.RemoveComponent<Disabled>(bars[3]);
        world.Update(TestWorlds.Step);
        Near(new float3(3, 1, 12), em.GetComponent<LocalToWorld>(bars[3]).Position);
    }

    [Fact]
    public void Warm_transform_updates_allocate_nothing()
    {
        // One worker: every job runs on this thread, where the count looks.
        using var world = TestWorlds.Create(new WorldSettings { Jobs = new JobOptions { WorkerCount = 1 } });
        var em = world.EntityManager;
        for (int r = 0; r < 500; r++)
        {
            var root = Node(em, LocalTransform.FromPosition(new float3(r, 0, 0)));
            Node(em, LocalTransform.FromPosition(new float3(0, 1, 0)), Node(em, LocalTransform.Identity, root));
        }
        // Lets lists and caches grow to their working size first, so the count covers steady
        // running only.
        for (int i = 0; i < 20; i++) world.Update(TestWorlds.Step);

        // This counter covers the current thread alone, so tests running alongside cannot disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) world.Update(TestWorlds.Step);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
