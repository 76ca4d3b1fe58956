/*
 * Sets up the world that the spell and transaction tests step by hand. The constructor puts its
 * own world, entity manager and profile into the game's statics and then adds the managers to one
 * scene object. Tests register templates and make casters, step the world, and read the results
 * through Requests and With. Dispose undoes this, so an instance must be disposed before another
 * test relies on those statics.
 */
using Engine.Core.Flows;
using Engine.Core.Mathematics;
using Engine.Core.Time;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Entities.Transforms;
using Engine.Scenes;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.core;
using Game.meta;
using Game.modes.story;
using Game.Tests.battle.lifecycle;

using Game.Tests.meta;

namespace Game.Tests.battle.combat.spells;

/// <summary>
/// A bare world with the spell and transaction systems, made the live game world, plus the managers they call
/// (spawn point, spell bar, configuration registry, a fresh profile). Restores every static on dispose.
/// </summary>
internal sealed class spell_world : lifecycle_world
{
    /// <summary>
    /// Ten steps make one second of world time.
    /// </summary>
    public const float Dt = 0.1f;

    /// <summary>
    /// Field initializers run before the base constructor, so these three hold the statics as they
    /// were before any of this world was set up.
    /// </summary>
    private readonly World? _previous_default = World.Default;
    private readonly EntityManager _previous_em = Game_Mgr.EM;
    private readonly player_data? _previous_profile = player_data.Instance;
    private readonly profile_folder _profile = new();
    private readonly SceneObject _managers;
    private Entity _registry;

    public spell_world() : base("spell test", Dt,
        [typeof(spell_system), typeof(local_move_input_system), typeof(生成物执行事务基类_system), typeof(prefab_pool_system), typeof(destroy_system),
            typeof(on_destroy_create_system)])
    {
        World.Default = World;
        Game_Mgr.EM = EM;
        player_data.Instance = new player_data(_profile.Store);
        // A manual clock does not advance by itself, so the scene's time stands still while the
        // world is stepped.
        var clock = new ManualClock();
        _managers = new SceneRuntime(clock, new FlowScheduler(clock)).CreateScene("battle").CreateObject("managers");
        SpawnPoint = _managers.AddComponent<player_spawn_point_mono>();
        Bar = _managers.AddComponent<spell_ui_mgr>();
        Configs = _managers.AddComponent<configs_mgr>();
    }

    public player_spawn_point_mono SpawnPoint { get; }
    public spell_ui_mgr Bar { get; }
    public configs_mgr Configs { get; }

    /// <summary>Registers a template under <paramref name="name"/>; call before the first step.</summary>
    public void Register(string name, Entity template)
    {
        // The first call makes the registry entity; later templates go into the same buffer.
        if (_registry == Entity.Null) EM.AddBuffer<prefab_pool_data>(_registry = EM.CreateEntity());
        EM.GetBuffer<prefab_pool_data>(_registry).Add(new prefab_pool_data { name = name, prefab = template });
    }

    public Entity Template()
    {
        var e = EM.CreateEntity();
        // The Prefab tag keeps the template out of ordinary queries, so it is neither processed
        // nor counted as a live object.
        EM.AddComponent<Prefab>(e);
        EM.AddComponent(e, LocalTransform.Identity);
        return e;
    }

    /// <summary>A commander with the given spells at <paramref name="position"/>, team 1 of alliance 1.</summary>
    public Entity Caster(float3 position, int hp, int max_hp, bool ai, params spell_config_base?[] spells)
    {
        var e = EM.CreateEntity();
        EM.AddComponent(e, LocalTransform.FromPosition(position));
        EM.AddComponent(e, new team_info { team_id = 1, alliance_id = 1 });
        EM.AddComponent(e, new common_state_component { max_hp = max_hp, damage = new damage_data { damage_value = 33 } });
        EM.AddComponent(e, new role_state_component { hp = hp, max_hp = max_hp });
        EM.AddComponent(e, default(role_wantto_release_skill_index_component));
        // Comes last, once the entity has its state, and adds the spells; ai decides whether the
        // computer fires them.
        spell_config_class.equip(EM, e, spells, ai);
        return e;
    }

    /// <summary>
    /// A caster without the buffer gives an empty array, the same as one whose requests have been
    /// used up.
    /// </summary>
    public int[] Requests(Entity e) =>
        EM.HasBuffer<spell_release_input>(e) ? [.. EM.GetBuffer<spell_release_input>(e).AsSpan().ToArray().Select(r => r.spell_id)] : [];

    public Entity[] With<T>() where T : unmanaged, IComponentData
    {
        using var all = EM.CreateEntityQuery(ComponentType.ReadOnly<T>()).ToEntityArray(Allocator.Temp);
        // Copied to a managed array, as the temporary one is disposed when the method returns.
        return all.ToArray();
    }

    public override void Dispose()
    {
        // The managers go while the world still exists, and the statics are put back before the
        // base class disposes it, so they are not left pointing to a dead world.
        SceneObject.Destroy(_managers);
        World.Default = _previous_default;
        Game_Mgr.EM = _previous_em;
        player_data.Instance = _previous_profile;
        base.Dispose();
        _profile.Dispose();
    }
}
