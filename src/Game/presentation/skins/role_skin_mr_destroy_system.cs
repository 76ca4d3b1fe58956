using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Transforms;
using Engine.Physics;
using Engine.Rendering;
using Game.battle.lifecycle;
using Game.core;
using Game.meta;

namespace Game.presentation;

/// <summary>
/// At the highest quality, a dying unit marked <see cref="physics_break"/> leaves its skins behind: each skin is
/// taken out of the unit's removal and hung under a new corpse body that carries on with the unit's velocity, and
/// both live 2 s more while the shading update fades the skin. A silent removal leaves nothing. Main thread, its
/// changes played back before the destroy system queues the unit's removal.
/// </summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
// The skins must be out of the unit's linked group before its removal is queued.
[UpdateBefore(typeof(destroy_system))]
public sealed partial class role_skin_mr_destroy_system : SystemBase
{
    /// <summary>Name of the corpse template in the template registry.</summary>
    public const string corpse_template = "尸体物理预制体";

    /// <summary>Seconds a corpse and its skin stay.</summary>
    public const float corpse_life_time = 2f;

    /// <summary>The quality setting from which corpses are made.</summary>
    public const int corpse_quality = 3;

    /// <summary>The corpse template once found; null until then.</summary>
    public Entity pc_prefab;

    // The registry is built once per world and never changes: once it is built without the corpse template there
    // is nothing to look for again (and no reason to warn every step).
    private bool _missing;
    private EntityQuery _dying = null!;

    protected override void OnCreate() => _dying = GetEntityQuery(
        ComponentType.ReadOnly<physics_break>(), ComponentType.ReadOnly<common_state_component>(), ComponentType.ReadOnly<PhysicsVelocity>(),
        ComponentType.ReadOnly<destroy_component>(), ComponentType.ReadOnly<role_skin_mr_reference>(), ComponentType.ReadWrite<LinkedEntityGroup>());

    protected override void OnUpdate()
    {
        if (pc_prefab == Entity.Null && !find_template()) return;
        if (settings_ui_mgr.Instance is { } settings && settings.quality < corpse_quality) return;
        if (_dying.IsEmpty) return;
        CompleteDependency();
        var ecb = new EntityCommandBuffer(Allocator.Temp);
        try
        {
            using var units = _dying.ToEntityArray(Allocator.Temp);
            foreach (var unit in units)
            {
                if (EntityManager.GetComponent<destroy_component>(unit).system_destroy) continue;
                var velocity = EntityManager.GetComponent<PhysicsVelocity>(unit);
                var common = EntityManager.GetComponent<common_state_component>(unit);
                var skins = EntityManager.GetBuffer<role_skin_mr_reference>(unit);
                for (var i = 0; i < skins.Length; i++)
                    // A skin already out of the group left with an earlier corpse (a unit marked for more than one step).
                    if (detach(unit, skins[i].refer)) leave_corpse(ecb, skins[i].refer, velocity, common);
            }
            ecb.Playback(EntityManager);
        }
        finally
        {
            ecb.Dispose();
        }
    }

    private bool find_template()
    {
        if (_missing || World.GetExistingSystem<prefab_pool_system>() is not { } registry) return false;
        pc_prefab = registry.get_prefab(corpse_template);
        if (pc_prefab == Entity.Null && registry.is_done())
        {
            _missing = true;
            Log.Error($"role_skin_mr_destroy_system: no template \"{corpse_template}\" in the registry; dead units leave no corpses in this world");
        }
        return pc_prefab != Entity.Null;
    }

    /// <summary>Takes a skin out of the unit's linked group, so removing the unit no longer removes it; false when it was not in it.</summary>
    private bool detach(Entity unit, Entity skin)
    {
        var group = EntityManager.GetBuffer<LinkedEntityGroup>(unit);
        var found = false;
        for (var g = group.Length - 1; g >= 0; g--)
        {
            if (group[g].Value != skin) continue;
            group.RemoveAtSwapBack(g);
            found = true;
        }
        return found;
    }

    private void leave_corpse(EntityCommandBuffer ecb, Entity skin, in PhysicsVelocity velocity, in common_state_component common)
    {
        if (!EntityManager.TryGetComponent<LocalToWorld>(skin, out var ltw)) return;
        var corpse = ecb.Instantiate(pc_prefab);
        ecb.SetComponent(corpse, ltw);
        var life = new life_time_component { life_time = corpse_life_time, random_range = float2.zero };
        ecb.AddComponent(corpse, life);
        // A timed life only counts down beside a shared state: without one, corpse and skin would stay for good.
        if (!EntityManager.HasComponent<common_state_component>(pc_prefab)) ecb.AddComponent(corpse, common);
        if (!EntityManager.HasComponent<common_state_component>(skin)) ecb.AddComponent(skin, common);

        // The unit's children go with it; without its child list nothing hands the unit's removal on to the skin.
        if (EntityManager.TryGetComponent<Parent>(skin, out var parent) && EntityManager.HasBuffer<Child>(parent.Value))
            ecb.RemoveComponent<Child>(parent.Value);
        ecb.AddComponent(skin, new Parent { Value = corpse });
        ecb.AddComponent(skin, new PreviousParent { Value = corpse });
        if (EntityManager.HasComponent<destroy_component>(skin)) ecb.RemoveComponent<destroy_component>(skin);
        ecb.AddComponent(skin, life);
        // An animated skin stops in the pose it died in rather than walking on in the air.
        // Unlinked in place (no change of its kind, so a warm battle allocates nothing for it).
        if (EntityManager.TryGetComponent<AnimationControl>(skin, out var control) && EntityManager.TryGetComponent<gpuecs_animator_link_component>(skin, out var link))
        {
            ecb.SetComponent(skin, control with { SpeedFactor = 0f });
            ecb.SetComponent(skin, link with { role_entity = Entity.Null });
        }

        // Under a corpse of scale 1 the skin keeps the size it was drawn at.
        var drawn = math.length(ltw.Value.c0.xyz);
        if (EntityManager.TryGetComponent<PostTransformMatrix>(skin, out var post) && math.length(post.Value.c0.xyz) is > 0 and var extra) drawn /= extra;
        ecb.SetComponent(skin, LocalTransform.FromPositionRotationScale(float3.zero, quaternion.identity, drawn));
        ecb.SetComponent(corpse, velocity);

        // The corpse starts half the skin's height up, so it falls from where the body stood.
        var lift = EntityManager.TryGetComponent<WorldRenderBounds>(skin, out var bounds) ? bounds.Extents.y : 0f;
        ecb.SetComponent(corpse, LocalTransform.FromPositionRotationScale(ltw.Position + new float3(0f, lift, 0f), ltw.Rotation, 1f));
        ecb.AddBuffer<Child>(corpse).Add(new Child { Value = skin });
    }
}
