using Engine.Core.Logging;
using Engine.Entities;
using Engine.Scenes;
using Game.battle.combat;
using Game.core;

namespace Game.presentation;

/// <summary>
/// The floating damage and gain numbers. Makes a fixed set of texts at creation, 25 for ordinary units and 8 for
/// the player's own commander, so a flood of hits elsewhere never takes the commander's; every frame it empties
/// the buff update's queue, handing each event to the oldest free text of its pool and dropping it when that pool
/// has none free. Texts come back to their pool when their animation ends.
/// </summary>
public sealed class buff_text_ui_mgr : SingletonBehaviour<buff_text_ui_mgr>
{
    public const int count_limit_other = 25;
    public const int count_limit_leader = 8;
    /// <summary>The generator's state at creation: what seeding it with 123456789 gives.</summary>
    public const uint seed_state = 2714967881;

    public buff_text_ui? ui_prefab_big;
    public readonly Queue<buff_text_ui> ui_pool_other = new(count_limit_other);
    public readonly Queue<buff_text_ui> ui_pool_leader = new(count_limit_leader);
    public random_generator random = new() { state = seed_state };
    /// <summary>Cycles 0, 1, 2, 3: where the next text starts beside its point.</summary>
    public int pose;

    /// <summary>Events dropped so far because their pool was empty.</summary>
    public int dropped { get; private set; }

    protected override void Awake()
    {
        if (ui_prefab_big is null)
        {
            Log.Error($"buff_text_ui_mgr on '{SceneObject.Name}' has no text template; floating numbers are not shown");
            return;
        }
        for (var i = 0; i < count_limit_other; i++) spawn_ui(leader: false)!.hide();
        for (var i = 0; i < count_limit_leader; i++) spawn_ui(leader: true)!.hide();
        random.state = seed_state;
    }

    /// <summary>Sets the scatter back to its first value.</summary>
    public void clear() => random.state = seed_state;

    /// <summary>One more text from the template, under this manager, for the leader's pool or the others'.</summary>
    public buff_text_ui? spawn_ui(bool leader)
    {
        if (ui_prefab_big is null) return null;
        var ui = SceneObject.Instantiate(ui_prefab_big, SceneObject);
        ui.target_is_leader = leader;
        ui.mgr = this;
        return ui;
    }

    internal void give_back(buff_text_ui ui) => (ui.target_is_leader ? ui_pool_leader : ui_pool_other).Enqueue(ui);

    protected override void Update()
    {
        if (World.Default is not { IsCreated: true } world || world.GetExistingSystem<buff_update_system>() is not { } buffs) return;
        while (buffs.try_take_buff_text(out var data)) show_text(data);
    }

    /// <summary>Shows one event; false when its pool had no free text and it was dropped.</summary>
    public bool show_text(in buff_text_data_raw data)
    {
        var pool = data.target_is_local_leader ? ui_pool_leader : ui_pool_other;
        if (!pool.TryDequeue(out var ui))
        {
            dropped++;
            return false;
        }
        var r = random.next_float();
        ui.show(data, pose, r * 8f + 4f);
        pose = (pose + 1) & 3;
        return true;
    }
}
