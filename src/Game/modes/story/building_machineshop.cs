using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Scenes;
using Engine.UI;
using Game.battle.lifecycle;
using Game.battle.movement;
using Game.core;
using Game.presentation;

namespace Game.modes.story;

/// <summary>
/// A troop-producing building as the rally-point command sees it: where it stands, the troops it keeps, whether
/// they follow its rally point, its settings widget, and the event of its destruction. Production and the rest of
/// the building's panel join it with their features.
/// </summary>
public sealed class building_machineshop : Behaviour
{
    /// <summary>Seconds between two hand-overs of the rally point to a troop's movement.</summary>
    public const float rally_cooldown = 5f;

    /// <summary>0: the troops gather at the rally point; 1: they join the commander's formation.</summary>
    public int player_troop_allocate_type;

    /// <summary>Where the troops gather; null until the player sets one.</summary>
    public float3? rally_point;

    /// <summary>The troops it produced (entities of the current world; gone ones are skipped).</summary>
    public readonly List<Entity> troops = [];

    public machineshop_setting_ui? setting_ui;

    public event Action? on_destroy_event;

    /// <summary>Where the building stands (buildings are root objects, so their local position is their place in the world).</summary>
    public float3 position => SceneObject.LocalPosition;

    /// <summary>Sends every live troop to <paramref name="position"/> when the troops follow the rally point.</summary>
    public void set_rally_point(float3 position)
    {
        rally_point = position;
        if (player_troop_allocate_type != 0 || Game_Mgr.live_em is not { } em) return;
        var destination = new single_role_pre_skill_destination { destination = position, set_cooldown = rally_cooldown, set_cooldown_timer = 0f };
        foreach (var troop in troops)
        {
            if (!em.Exists(troop) || em.HasComponent<destroy_component>(troop)) continue;
            if (em.HasComponent<single_role_pre_skill_destination>(troop)) em.SetComponent(troop, destination);
            else em.AddComponent(troop, destination);
        }
    }

    protected override void OnDestroy() => on_destroy_event?.Invoke();
}

/// <summary>The machine shop's settings widget: its rally-point button opens a pending command and hides itself until that ends.</summary>
public sealed class machineshop_setting_ui : Behaviour
{
    public building_machineshop? building;
    public Button? rally_point_btn;

    protected override void Start() => rally_point_btn?.onClick.AddListener(press_rally_point);

    public void press_rally_point()
    {
        if (building is null || set_rally_point_ui_mgr.Instance is not { } panel) return;
        panel.new_set_cmd(building);
        rally_point_btn?.SceneObject.SetActive(false);
    }
}
