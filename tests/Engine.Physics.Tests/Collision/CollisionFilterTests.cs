using Engine.Physics;

namespace Engine.Physics.Tests.Collision;

public class CollisionFilterTests
{
    [Theory]
    // Both directions must share a bit.
    [InlineData(0xFFFFFFFFu, 2u, 0, 2u, 0xFFFFFFFFu, 0, true)]    // envir probe meets an envir body
    [InlineData(0xFFFFFFFFu, 2u, 0, 1u, 0xFFFFFFFFu, 0, false)]   // envir probe ignores a unit
    [InlineData(1u, 2u, 0, 2u, 2u, 0, false)]                     // body does not collide with the query's layer
    [InlineData(0xFFF00000u, 1u, 0, 1u, 0x0010000Fu, 0, true)]    // team bit 20 query meets a team-20 unit
    [InlineData(0x00200000u, 1u, 0, 1u, 0x0010000Fu, 0, false)]   // team bit 21 query misses it
    [InlineData(0x00200000u, 1u, 0, 2u, 0xFFFFFFFFu, 0, false)]   // role-only query ignores environment
    [InlineData(0u, 0u, 0, 1u, 0xFFFFFFFFu, 0, false)]            // empty filter never hits
    // Groups: a shared positive group always meets, a shared negative never; different groups use the bits.
    [InlineData(1u, 0u, 3, 2u, 0u, 3, true)]
    [InlineData(0xFFFFFFFFu, 0xFFFFFFFFu, -3, 0xFFFFFFFFu, 0xFFFFFFFFu, -3, false)]
    [InlineData(0xFFFFFFFFu, 0xFFFFFFFFu, -3, 0xFFFFFFFFu, 0xFFFFFFFFu, -4, true)]
    [InlineData(1u, 1u, 2, 2u, 2u, 5, false)]
    public void Pairs_meet_by_the_two_way_bit_rule_with_groups_overriding(uint aBelongs, uint aCollides, int aGroup, uint bBelongs, uint bCollides, int bGroup, bool expected)
    {
        var a = new CollisionFilter(aBelongs, aCollides, aGroup);
        var b = new CollisionFilter(bBelongs, bCollides, bGroup);
        Assert.Equal(expected, CollisionFilter.IsCollisionEnabled(a, b));
        Assert.Equal(expected, CollisionFilter.IsCollisionEnabled(b, a));
    }

    [Fact]
    public void Out_of_range_body_index_gives_the_default_filter()
    {
        var world = TestScene.Build(TestScene.Line());
        Assert.Equal(CollisionFilter.Default, world.CollisionWorld.GetCollisionFilter(-1));
        Assert.Equal(CollisionFilter.Default, world.CollisionWorld.GetCollisionFilter(world.NumBodies));
        Assert.Equal(TestScene.Layer(TestScene.Envir), world.CollisionWorld.GetCollisionFilter(world.CollisionWorld.GetRigidBodyIndex(TestScene.E(1))));
    }

    [Fact]
    public void Cloning_with_a_filter_shares_the_geometry()
    {
        var mesh = MeshGeometry.FromHeights(2, 2, [0f, 0f, 0f, 0f], new Engine.Core.Mathematics.float3(1));
        var original = Collider.CreateMesh(mesh);
        var clone = original.WithFilter(new CollisionFilter(4, 4));
        Assert.Same(original.Mesh, clone.Mesh);
        Assert.Equal(new CollisionFilter(4, 4), clone.Filter);
        Assert.Equal(CollisionFilter.Default, original.Filter);
    }
}
