using Engine.Core.Mathematics;
using Engine.Physics;
using static Engine.Physics.Tests.TestScene;

namespace Engine.Physics.Tests.World;

/// <summary>A world rebuilt from changing bodies finds each entity's body as a freshly built world does.</summary>
public class RebuildTests
{
    private static readonly Collider Unit = Collider.CreateCapsule(new float3(0, 0.5f, 0), new float3(0, 1.5f, 0), 0.5f);

    /// <summary>Entity k as a kinematic body for k &gt; 0, as a static one for −k; 0 is entity 9 without a collider (left out).</summary>
    private static BodyDesc[] Bodies(int[] entities) =>
        [.. entities.Select((k, i) => k switch
        {
            > 0 => BodyDesc.Kinematic(E(k), Unit, At(i * 3, 0, 0)),
            < 0 => BodyDesc.Static(E(-k), Unit, At(i * 3, 0, 5)),
            _ => BodyDesc.Kinematic(E(9), null, At(i * 3, 0, 0)),
        })];

    public static TheoryData<int[], int[]> Changes => new()
    {
        { [1, 2, 3, 4], [1, 2, 3, 4] },
        { [1, 2, 3, 4], [4, 3, 2, 1] },
        { [1, 2, 3, 4], [1, 3] },
        { [1, 2], [1, 2, 5, 6] },
        { [1, 2, 3], [3, 7, 1] },
        { [1, -2, 3], [-1, 2, 3] },
        { [1, 2, 3, 4], [1, 2, -3, 4] },
        { [1, 2, 3], [1, 0, 3] },
        { [1, 0, 3], [1, 2, 3] },
        { [1, 2, 2, 3], [1, 2, 3] },
        { [1, 2, 3], [1, 2, 2, 3] },
        { [1, 2, 3], [] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Entity_lookups_follow_the_bodies_of_the_latest_build(int[] before, int[] after)
    {
        var rebuilt = new PhysicsWorld();
        rebuilt.Build(Bodies(before));
        rebuilt.Build(Bodies(after));
        var fresh = new PhysicsWorld();
        fresh.Build(Bodies(after));
        for (var k = 1; k <= 8; k++)
            Assert.Equal(fresh.CollisionWorld.GetRigidBodyIndex(E(k)), rebuilt.CollisionWorld.GetRigidBodyIndex(E(k)));
        Assert.Equal(fresh.NumDynamicBodies, rebuilt.NumDynamicBodies);
        Assert.Equal(fresh.NumBodies, rebuilt.NumBodies);
        for (var i = 0; i < fresh.NumBodies; i++)
        {
            Assert.Equal(fresh.GetSourceIndex(i), rebuilt.GetSourceIndex(i));
            Assert.Equal(fresh.Bodies[i].Entity, rebuilt.Bodies[i].Entity);
            Assert.Equal(fresh.CollisionWorld.GetBodyAabb(i).Min, rebuilt.CollisionWorld.GetBodyAabb(i).Min);
        }
    }

    private const int Many = 33_000;

    /// <summary>Entities 1..<see cref="Many"/> in order, then the change asked for.</summary>
    private static int[] Crowd(string change)
    {
        var all = Enumerable.Range(1, Many).ToArray();
        return change switch
        {
            "same" => all,
            "one gone" => [.. all.Where(k => k != 1_234)],
            "two traded" => [.. all.Select(k => k == 10 ? 32_990 : k == 32_990 ? 10 : k)],
            "more at the end" => [.. all, Many + 1, Many + 2, 7],
            // Slot 99 takes entity 30,000, also in its own later slot, and the entity it held stays in a later one.
            "given twice" => [.. all.Select(k => k == 100 ? 30_000 : k), 100],
            "given twice, one gone" => [.. all.Where(k => k != 3).Select(k => k == 20_000 ? 1 : k)],
            _ => throw new ArgumentException(change),
        };
    }

    /// <summary>Large worlds update their entity lookups on the workers; they must find what a single-threaded update does.</summary>
    [Theory]
    [InlineData("same")]
    [InlineData("one gone")]
    [InlineData("two traded")]
    [InlineData("more at the end")]
    [InlineData("given twice")]
    [InlineData("given twice, one gone")]
    public void Large_rebuilds_find_each_entity_as_a_single_threaded_build_does(string change)
    {
        var parallel = new PhysicsWorld();
        var single = new PhysicsWorld();
        var serial = BuildSettings.Default;
        serial.Parallel = false;
        foreach (var entities in new[] { Crowd("given twice"), Crowd("same"), Crowd(change) })
        {
            parallel.Build(Bodies(entities), BuildSettings.Default);
            single.Build(Bodies(entities), serial);
            for (var k = 1; k <= Many + 3; k++)
                Assert.Equal(single.CollisionWorld.GetRigidBodyIndex(E(k)), parallel.CollisionWorld.GetRigidBodyIndex(E(k)));
        }
        Assert.True(parallel.NumBodies >= CollisionWorld.ParallelMapBodies);
    }
}
