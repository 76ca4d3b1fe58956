using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Transforms;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;
using Game.Tests.core;

namespace Game.Tests.battle.combat.road;

/// <summary>
/// One ranged attack in the whole game, from choice to removal: a gunner facing a target that cannot fight back.
/// Each step records what the gunner's skill, its projectile, the hit carrier and the target look like.
/// </summary>
[Collection(GameFlowCollection.Name)]
public sealed class typical_road_tests : IDisposable
{
    private readonly GameHarness _game = new(sessionsBefore: 1);

    public void Dispose() => _game.Dispose();

    private sealed record step_record(int step, int wanted_skill, skill_state_enum state, int projectiles,
        int target_hp, Entity killer, bool target_marked, bool target_exists);

    [Fact]
    public void One_attack_is_chosen_released_flies_hits_kills_and_the_target_leaves()
    {
        _game.Boot();
        _game.FramesUntil(() => Game_Mgr.Instance is { } m && m.all_team_es.Count == 2 && Game_Mgr.pool.is_done());
        var mgr = _game.Mgr;
        mgr.start_battle(battle_mode.story);
        var em = Game_Mgr.EM;

        var gunner = em.Instantiate(Game_Mgr.pool.get_prefab("f1_ranged_gunner"));
        em.AddComponent(gunner, em.GetComponent<team_info>(mgr.get_team_e(1)));
        em.SetComponent(gunner, new LocalTransform { Position = new float3(0, 0.1f, -6), Rotation = quaternion.identity, Scale = 1 });
        var target = em.Instantiate(Game_Mgr.pool.get_prefab("f2_melee_ravager"));
        em.AddComponent(target, em.GetComponent<team_info>(mgr.get_team_e(2)));
        em.SetComponent(target, new LocalTransform { Position = new float3(0, 0.1f, 6), Rotation = quaternion.RotateY(math.PI), Scale = 1 });
        _game.Frame();

        // The target takes one hit and never strikes back; nothing reduces the gunner's damage.
        var state = em.GetComponent<role_state_component>(target);
        state.hp = 1;
        state.cannot_attack = true;
        state.damage_reflect_ratio = 0;
        em.SetComponent(target, state);

        var records = new List<step_record>();
        for (var step = 0; step < 240 && em.Exists(target); step++)
        {
            _game.Frame();
            records.Add(Record(em, step, gunner, target));
        }
        var log = string.Join("\n", records);

        var chosen = records.First(r => r.wanted_skill == 1 || r.state != skill_state_enum.none).step;
        var foreswing = records.First(r => r.state == skill_state_enum.foreswing).step;
        var released = records.First(r => r.step > foreswing && r.state != skill_state_enum.foreswing).step;
        var flying = records.First(r => r.projectiles > 0).step;
        // The hit carrier lives for one step only: made on contact, it gives its buff and leaves in its first step.
        var zero = records.First(r => r.target_hp <= 0).step;
        var marked = records.First(r => r.target_marked).step;
        var gone = records.First(r => !r.target_exists).step;

        Assert.True(chosen <= foreswing, log);
        // foreswing 0.25 s at 60 steps a second
        Assert.InRange(released - foreswing, 14, 16);
        Assert.True(flying == released + 1, log);
        Assert.True(zero > flying, log);
        Assert.Equal(gunner, records.First(r => r.target_hp <= 0).killer);
        // three steps at 0 hit points, the third marks it
        Assert.True(marked == zero + 2, log);
        Assert.True(gone == marked + 2, log);
    }

    private static step_record Record(EntityManager em, int step, Entity gunner, Entity target)
    {
        var wanted = em.GetComponent<role_wantto_release_skill_index_component>(gunner).skill_id;
        var skills = em.GetBuffer<role_main_skill_state_buffer>(gunner);
        var shot = skills[0].state;
        var exists = em.Exists(target);
        var hp = exists ? em.GetComponent<role_state_component>(target).hp : 0;
        var killer = exists ? em.GetComponent<role_state_component>(target).death_info.who_kill_me : Entity.Null;
        return new step_record(step, wanted, shot, Count(em, "created_bullet_projectile"), hp, killer,
            exists && em.HasComponent<destroy_component>(target), exists);
    }

    private static int Count(EntityManager em, string name)
    {
        var query = em.CreateEntityQuery(ComponentType.ReadOnly<prefab_name>());
        using var all = query.ToComponentDataArray<prefab_name>(Allocator.Temp);
        var count = 0;
        foreach (var p in all) if (p.value.ToString() == name) count++;
        return count;
    }
}
