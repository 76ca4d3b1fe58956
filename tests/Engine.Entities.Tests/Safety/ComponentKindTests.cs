/*
 * Tries to use a buffer element type as a plain component value along many routes, and once the
 * reverse, and expects an ArgumentException each time. The theory turns a route's name into a call
 * on an entity that holds one buffered item, then reads the buffer back to show it was not
 * changed. Message checks tie the exception to the kind mismatch and not to some other bad
 * argument. The world, query and command buffer are set up before the refused call, so an
 * exception from setup fails the test.
 */
using Engine.Entities.Collections;
using Engine.Entities.Jobs;

namespace Engine.Entities.Tests.Safety;

/// <summary>
/// A buffer element type names a column of buffer headers: every path that reads or writes a component value
/// refuses it (in every build: the check folds to a constant), instead of handing out or overwriting header bytes.
/// </summary>
public class ComponentKindTests
{
    /// <summary>
    /// Asks for a buffer type by value reference; were it accepted, the increment would land in
    /// header bytes and damage the buffer.
    /// </summary>
    private struct ReadItems : IJobEntity<RefRW<Item>>
    {
        public void Execute(in EntityContext context, RefRW<Item> item) => item.ValueRW.Value++;
    }

    /// <summary>
    /// The mirror case: a plain value component requested as a buffer, where Add would treat the
    /// stored value as a header.
    /// </summary>
    private struct HealthAsBuffer : IJobEntity<DynamicBuffer<Health>>
    {
        public void Execute(in EntityContext context, DynamicBuffer<Health> values) => values.Add(default);
    }

    /// <summary>
    /// Each name must have an arm in the switch below; one without an arm throws while the action
    /// is being chosen, outside the assertion, and fails the test.
    /// </summary>
    public static TheoryData<string> ValuePaths => new()
    {
        "GetComponent", "GetComponentRef", "TryGetComponent", "SetComponent", "AddComponent with a value",
        "ComponentLookup", "chunk span", "chunk read-only span", "ToComponentDataArray", "CopyFromComponentDataArray",
        "command buffer AddComponent", "command buffer SetComponent", "job parameter",
    };

    [Theory]
    [MemberData(nameof(ValuePaths))]
    public void A_buffer_element_type_is_refused_where_a_component_value_is_expected(string path)
    {
        using var world = new World("kinds");
        var em = world.EntityManager;
        // The entity gives the query a chunk to visit; without one the chunk loops would run zero
        // times and nothing would be refused.
        var entity = em.CreateEntity(ComponentType.ReadWrite<Item>());
        var buffer = em.GetBuffer<Item>(entity);
        buffer.Add(new Item { Value = 5 });
        var query = em.CreateEntityQuery(ComponentType.ReadWrite<Item>());
        using var ecb = new EntityCommandBuffer(Allocator.Temp);
        Action act = path switch
        {
            "GetComponent" => () => em.GetComponent<Item>(entity),
            "GetComponentRef" => () => em.GetComponentRef<Item>(entity),
            "TryGetComponent" => () => em.TryGetComponent<Item>(entity, out _),
            "SetComponent" => () => em.SetComponent(entity, new Item { Value = 9 }),
            "AddComponent with a value" => () => em.AddComponent(entity, new Item { Value = 9 }),
            "ComponentLookup" => () => new ComponentLookup<Item>(em, isReadOnly: true).HasComponent(entity),
            "chunk span" => () => { foreach (var chunk in query.Chunks) chunk.GetSpan<Item>(); },
            "chunk read-only span" => () => { foreach (var chunk in query.Chunks) chunk.GetReadOnlySpan<Item>(); },
            "ToComponentDataArray" => () => query.ToComponentDataArray<Item>(Allocator.Temp).Dispose(),
            "CopyFromComponentDataArray" => () => query.CopyFromComponentDataArray<Item>([new Item { Value = 9 }]),
            "command buffer AddComponent" => () => ecb.AddComponent(entity, new Item { Value = 9 }),
            "command buffer SetComponent" => () => ecb.SetComponent(entity, new Item { Value = 9 }),
            "job parameter" => () => new ReadItems().Run(query),
            _ => throw new ArgumentOutOfRangeException(nameof(path)),
        };

        // Throws accepts this exact type and no derived one, so an ArgumentOutOfRangeException
        // would not pass.
        var error = Assert.Throws<ArgumentException>(act);
        Assert.Contains("buffer element type", error.Message);
        // The buffer came through untouched.
        ecb.Playback(em);
        // Playback has already run, so a refused command that had still been recorded would have
        // been applied by now; the single 5 shows that neither it nor a direct write of 9 got
        // through.
        Assert.Equal([5], em.GetBuffer<Item>(entity).AsSpan().ToArray().Select(i => i.Value));
    }

    [Fact]
    public void A_value_component_is_refused_as_the_element_type_of_a_buffer_parameter()
    {
        using var world = new World("kinds");
        var em = world.EntityManager;
        var entity = em.CreateEntity(ComponentType.ReadWrite<Health>());
        em.SetComponent(entity, new Health { Value = 3 });

        // The query itself is valid, since Health is requested as a value there; the mismatch lies
        // in the job's parameter type.
        var error = Assert.Throws<ArgumentException>(() => new HealthAsBuffer().Run(em.CreateEntityQuery(ComponentType.ReadWrite<Health>())));

        Assert.Contains("not a buffer element type", error.Message);
        // An unchanged 3 shows the job body never added to the value as if it were a buffer.
        Assert.Equal(3, em.GetComponent<Health>(entity).Value);
    }
}
