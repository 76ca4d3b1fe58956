using Engine.Core.Logging;
using Engine.Entities;
using Engine.Physics;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.lifecycle.contact;

[Collection(GameFlowCollection.Name)]
public sealed class contact_template_tests
{
    [Fact]
    public void The_shipped_projectile_is_a_trigger_that_creates_on_contact_with_other_alliances()
    {
        using var log = MemoryLogSink.Attach();
        using var game = new GameHarness();
        game.Boot();
        game.FramesUntil(() => Game_Mgr.Instance is { } m && m.in_battle());
        var em = Game_Mgr.EM;
        var projectile = Game_Mgr.pool.get_prefab("created_bullet_projectile");

        Assert.NotEqual(Entity.Null, projectile);
        var occasion = em.GetComponent<create_object_on_collide>(projectile);
        Assert.Equal((alliance_filter.other_alliance, 1, 0u), (occasion.alliance_filter, occasion.create_objects_index, occasion.random.state));
        Assert.True(em.HasBuffer<StatefulTriggerEvent>(projectile));
        Assert.True(em.HasComponent<PhysicsVelocity>(projectile));
        Assert.True(em.GetComponent<PhysicsCollider>(projectile).Value!.IsTrigger);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("created_bullet_projectile", StringComparison.Ordinal));
    }
}
