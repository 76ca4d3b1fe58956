/*
 * Boots a GameHarness to battle and inspects the unit prefabs that the running game would spawn,
 * not templates written for a test. The theory runs once for each name in Kinds: it fetches that
 * prefab from the pool, instantiates it, and follows the links from the copy's root to its skins,
 * foot UI and anchors. The fact looks up the corpse template in the same pool. Both read the game
 * through the static Game_Mgr, so BootToBattle has to come before EM or pool is used.
 */
using Engine.Core.Logging;
using Engine.Entities;
using Engine.Rendering;
using Game.battle.lifecycle;
using Game.core;
using Game.presentation;
using Game.Tests.core;

namespace Game.Tests.presentation.skins;

/// <summary>
/// Classes of one xUnit collection do not run in parallel, which matters here because the booted
/// game is reached through static members.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class shipped_unit_skin_tests
{
    public static TheoryData<string> Kinds => new()
    {
        "f1_melee_trooper", "f1_ranged_gunner", "f2_melee_ravager", "f2_ranged_wasp", "f1_commander", "f2_commander",
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_unit_template_carries_animated_skins_or_an_animation_object_a_foot_ui_and_anchors_of_its_own_that_its_copies_keep(string kind)
    {
        // Attached before the boot so that warnings raised while prefabs load are recorded;
        // attached later, the log check below could pass on an empty list.
        using var log = MemoryLogSink.Attach();
        using var game = new GameHarness();
        game.BootToBattle();
        var em = Game_Mgr.EM;
        var prefab = Game_Mgr.pool.get_prefab(kind);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains(kind, StringComparison.Ordinal));

        // A copy, as spawners make them: every link names a member of the copy's own group.
        var unit = em.Instantiate(prefab);
        // Membership in this set shows that a link was remapped when copying: one still pointing
        // at the prefab's own child would be missing from it.
        var group = em.GetBuffer<LinkedEntityGroup>(unit).AsSpan().ToArray().Select(g => g.Value).ToHashSet();
        Assert.True(em.HasComponent<combine_skin_state_component>(unit));
        if (em.HasComponent<mono_animation_reference_class>(unit))
        {
            // Drawn by its animation object: the entity itself shows nothing and leaves no corpse.
            Assert.NotNull(em.GetComponentObject<mono_animation_reference_class>(unit).animation_prefab);
            // The "or" inside Assert.False demands that both are absent, the skin list as well as
            // the break-up component.
            Assert.False(em.HasBuffer<role_skin_mr_reference>(unit) || em.HasComponent<physics_break>(unit));
        }
        else
        {
            var skins = em.GetBuffer<role_skin_mr_reference>(unit).AsSpan().ToArray();
            Assert.NotEmpty(skins);
            foreach (var skin in skins.Select(s => s.refer))
            {
                Assert.Contains(skin, group);
                Assert.Equal(unit, em.GetComponent<skin_link_role_entity>(skin).role_e);
                Assert.True(em.HasComponent<team_color>(skin) && em.HasComponent<buff_state_color>(skin) && em.HasComponent<buff_rim_color>(skin)
                    && em.HasComponent<buff_f_power>(skin) && em.HasComponent<dizzy_val>(skin) && em.HasComponent<role_transparent>(skin));
                // Every shipped kind has baked clips: its skin is its animator, driven by the copy itself.
                Assert.Equal(MaterialLibrary.Find(MaterialLibrary.AnimatedSkin)!.Id, em.GetComponent<MaterialMeshInfo>(skin).Material);
                Assert.Equal(unit, em.GetComponent<gpuecs_animator_link_component>(skin).role_entity);
                Assert.True(em.HasComponent<AnimationControl>(skin));
            }
            Assert.True(em.HasComponent<physics_break>(unit));
        }

        var foot = em.GetComponent<foot_ui_entity_reference>(unit);
        Assert.All(new[] { foot.ui_root, foot.circle, foot.hp, foot.lifetime }, e => Assert.Contains(e, group));
        Assert.True(em.HasComponent<role_circle_color>(foot.circle));
        Assert.All(new[] { foot.hp, foot.lifetime }, bar => Assert.Equal(1f, em.GetComponent<role_split>(bar).split));

        var anchors = em.GetComponent<skin_anchor_ltw>(unit);
        // The weapon, centre and head anchors are points of the body, not the unit's feet.
        Assert.All(new[] { anchors.weapon_e, anchors.center_e, anchors.head_e, anchors.overhead_e }, a =>
        {
            Assert.NotEqual(unit, a);
            Assert.Contains(a, group);
        });
        // The root is the exception to the rule above: it has to be the unit, and the copy rather
        // than the prefab it was made from.
        Assert.Equal(unit, anchors.root_e);
        // The test runs no frame after Instantiate, so nothing can have filled the matrices of
        // this copy yet.
        Assert.False(anchors.data_copied_from_animation);
    }

    [Fact]
    public void The_corpse_template_is_a_body_whose_timed_life_counts_down()
    {
        using var game = new GameHarness();
        game.BootToBattle();
        var em = Game_Mgr.EM;
        // The key is the constant on the destroy system, so the test follows the template if that
        // name changes.
        var corpse = Game_Mgr.pool.get_prefab(role_skin_mr_destroy_system.corpse_template);
        Assert.NotEqual(Entity.Null, corpse);
        Assert.True(em.HasComponent<Engine.Physics.PhysicsVelocity>(corpse) && em.HasComponent<Engine.Physics.PhysicsCollider>(corpse));
        Assert.True(em.HasComponent<common_state_component>(corpse));
    }
}
