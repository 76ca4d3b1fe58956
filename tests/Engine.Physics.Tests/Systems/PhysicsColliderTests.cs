/*
 * Checks that `PhysicsCollider` is a handle resolved through a registry, not a holder of the
 * collider itself. One test reuses a slot after a release and looks at a stale copy; the other
 * shares one collider between two handles and then changes the filter through one of them.
 */
using Engine.Core.Mathematics;
using Engine.Physics;

namespace Engine.Physics.Tests.Systems;

public class PhysicsColliderTests
{
    [Fact]
    public void A_released_handle_stays_dead_when_its_slot_is_reused()
    {
        var first = PhysicsCollider.Create(Shapes.Ball(1f));
        var copy = first;
        // `copy` was taken before the release, so the checks below prove that releasing one handle
        // kills every earlier copy of it.
        Assert.True(ColliderRegistry.Release(first));
        var second = PhysicsCollider.Create(Shapes.Cube());

        Assert.Null(copy.Value);
        Assert.False(copy.IsValid);
        Assert.False(ColliderRegistry.Release(copy));
        Assert.Equal(ColliderType.Box, second.Value!.Type);
    }

    [Fact]
    public void Filter_clone_is_a_new_collider_and_the_shared_one_keeps_its_filter()
    {
        var shared = Shapes.Ball(1f);
        var a = PhysicsCollider.Create(shared);
        var b = PhysicsCollider.Create(shared);
        var team = a.WithFilter(new CollisionFilter(1, 0xFFF0_0002u));

        Assert.Same(a.Value, b.Value);   // one registration per collider instance
        Assert.NotSame(a.Value, team.Value);
        Assert.Equal(CollisionFilter.Default, a.Value!.Filter);
        Assert.Equal(new CollisionFilter(1, 0xFFF0_0002u), team.Value!.Filter);
        Assert.Equal(a.Value.Radius, team.Value.Radius);
    }
}
