/*
 * Boots the full game into battle and checks what the shipped fire patch template carries: which
 * contacts it reacts to, which creation entry it uses, and that its collider reports triggers. The
 * template is read through the static Game_Mgr, so BootToBattle has to come before the lookups.
 */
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
    public void The_shipped_fire_patch_is_a_trigger_that_creates_on_contact_with_other_alliances()
    {
        // Attached before the game boots, so that warnings logged during the boot are captured for
        // the last assertion.
        using var log = MemoryLogSink.Attach();
        using var game = new GameHarness();
        game.BootToBattle();
        var em = Game_Mgr.EM;
        var patch = Game_Mgr.pool.get_prefab("created_fire_patch");

        Assert.NotEqual(Entity.Null, patch);
        var occasion = em.GetComponent<create_object_on_collide>(patch);
        Assert.Equal((alliance_filter.other_alliance, 1, 0u), (occasion.alliance_filter, occasion.create_objects_index, occasion.random.state));
        Assert.True(em.HasBuffer<StatefulTriggerEvent>(patch));
        Assert.True(em.HasComponent<PhysicsVelocity>(patch));
        Assert.Equal(Game_Mgr.pool.get_prefab("created_burn_carrier"), em.GetBuffer<create_object_reference_component>(patch)[0].create_object.prefab);
        Assert.True(em.GetComponent<PhysicsCollider>(patch).Value!.IsTrigger);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("created_fire_patch", StringComparison.Ordinal));
    }
}
