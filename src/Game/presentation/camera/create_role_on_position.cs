using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Input;
using Engine.Physics;
using Engine.Scenes;
using Game.battle.combat;
using Game.battle.lifecycle;
using Game.core;

namespace Game.presentation;

/// <summary>
/// A test tool: a tap on the ground drops a unit of a random template (team 1) two units above the point, facing
/// away from the camera; taps on slopes of 60° or more spawn nothing.
/// </summary>
public sealed class create_role_on_position : Behaviour
{
    public string[] prefabs = [];
    public random_generator random;
    private InputSystem? _listening;

    protected override void Start()
    {
        random = new random_generator(role_spawning_tool.seed);
        _listening = InputSystem.Main;
        _listening.Gestures.Tapped += on_tap;
    }

    protected override void OnDestroy()
    {
        if (_listening is not null) _listening.Gestures.Tapped -= on_tap;
    }

    private void on_tap(in PointerGesture tap)
    {
        if (get_point(tap.Position.x, tap.Position.y, out var hit)) spawn_on(hit);
    }

    /// <summary>The closest ground under a screen point (pixels from the bottom left), within 1000 units of the camera.</summary>
    public static bool get_point(float screen_x, float screen_y, out RaycastHit hit) =>
        physics_utility.get_point_on_map(screen_x, screen_y, out hit, create_role_on_position_system.collision_world());

    /// <summary>Spawns at a ground hit; null when the surface is too steep or no template could be found.</summary>
    public Entity? spawn_on(in RaycastHit hit)
    {
        Log.Info($"touch hit {hit.Entity.Index}");
        if (!(hit.SurfaceNormal.y > 0.5f))
        {
            Log.Info("倾斜表面不可放置");
            return null;
        }
        var prefab = role_spawning_tool.pick(ref random, prefabs, out _);
        if (prefab == Entity.Null) return null;
        var forward = camera_data_update_system.camera_Data.camForward;
        var flat = new float3(forward.x, 0f, forward.z);
        flat = math.length(flat) > 1e-5f ? math.normalize(flat) : float3.zero;
        var em = Game_Mgr.EM;
        var unit = em.Instantiate(prefab);
        em.SetComponent(unit, LocalTransform.FromPositionRotationScale(hit.Position + new float3(0f, 2f, 0f), quaternion.LookRotationSafe(flat, math.up()), 1f));
        em.AddComponent(unit, new team_info { team_id = 1, team_entity = Entity.Null, alliance_id = 1 });
        return unit;
    }
}
