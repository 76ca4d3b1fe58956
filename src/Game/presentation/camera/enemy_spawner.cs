using Engine.Core.Mathematics;
using Engine.Core.Time;
using Engine.Entities;
using Engine.Entities.Transforms;
using Engine.Physics;
using Engine.Scenes;
using Game.battle.lifecycle;
using Game.core;

namespace Game.presentation;

/// <summary>A test tool: every 0.2 s of game time shoots a unit of a random template (team 2) forward from where it stands.</summary>
public sealed class enemy_spawner : Behaviour
{
    public const float interval = 0.2f;

    public float shot_speed = 4f;
    public string[] prefabs = [];
    public random_generator random;
    private float _next;

    protected override void Start()
    {
        random = new random_generator(role_spawning_tool.seed);
        _next = interval;
    }

    protected override void Update()
    {
        _next -= Clock.Main.DeltaTime;
        while (_next <= 0f)
        {
            _next += interval;
            spawn();
        }
    }

    /// <summary>One unit at the spawner's pose, flying along its forward axis at <see cref="shot_speed"/>; null without a template.</summary>
    public Entity? spawn()
    {
        var prefab = role_spawning_tool.pick(ref random, prefabs, out _);
        if (prefab == Entity.Null) return null;
        var em = Game_Mgr.EM;
        var unit = em.Instantiate(prefab);
        em.SetComponent(unit, LocalTransform.FromPositionRotationScale(SceneObject.LocalPosition, SceneObject.LocalRotation, 1f));
        em.AddComponent(unit, new team_info { team_id = 2, team_entity = Entity.Null, alliance_id = 2 });
        em.AddComponent(unit, new PhysicsVelocity { Linear = math.forward(SceneObject.LocalRotation) * shot_speed, Angular = float3.zero });
        return unit;
    }
}
