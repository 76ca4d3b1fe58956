using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Scenes.Authoring;
using Engine.Scenes.Baking;
using Engine.Scenes.Content.Validation;

namespace Game.battle.movement;

/// <summary>
/// A position sliding between <see cref="from"/> and <see cref="to"/> (in the parent's space) for ever: a pause of
/// <see cref="delay"/> at <see cref="from"/>, a leg of <see cref="duration"/>, an immediate turn, the leg back.
/// <see cref="timer"/> is not clamped, only the share of the leg taken from it.
/// </summary>
public struct tween_position : IComponentData
{
    public float3 from;
    public float3 to;
    [ContentRange(Min = 0.001, Max = 1e6, Fallback = 1, Note = "seconds of one leg")]
    public float duration;
    [ContentRange(Min = 0, Max = 1e6, Fallback = 0)]
    public float delay;
    public float delay_timer;
    public float timer;
    /// <summary>True while moving back toward <see cref="from"/>.</summary>
    public bool yoyo;

    /// <summary>
    /// Advances the tween by <paramref name="dt"/>; false while it pauses (nothing to move), else true with the point
    /// of this step in <paramref name="goal"/>.
    /// </summary>
    public bool advance(float dt, out float3 goal)
    {
        goal = default;
        if (delay_timer < delay)
        {
            delay_timer += dt;
            return false;
        }
        timer += yoyo ? -dt : dt;
        var s = timer / duration;
        if (s >= 1f) yoyo = true;
        else if (!(s > 0f))
        {
            yoyo = false;
            delay_timer = 0f;
        }
        s = float.IsNaN(s) ? 1f : math.clamp(s, 0f, 1f);
        goal = from + (to - from) * s;
        return true;
    }
}

/// <summary>The same tween (the same fields) driving a rigid body: its velocity is set so the physics step carries it to the point.</summary>
public struct tween_position_physics : IComponentData
{
    public float3 from;
    public float3 to;
    public float duration;
    public float delay;
    public float delay_timer;
    public float timer;
    public bool yoyo;

    /// <inheritdoc cref="tween_position.advance"/>
    public bool advance(float dt, out float3 goal)
    {
        var t = new tween_position { from = from, to = to, duration = duration, delay = delay, delay_timer = delay_timer, timer = timer, yoyo = yoyo };
        var moving = t.advance(dt, out goal);
        (delay_timer, timer, yoyo) = (t.delay_timer, t.timer, t.yoyo);
        return moving;
    }
}

public sealed class tween_positionAuthoring : AuthoringComponent
{
    public tween_position tween_position;
    /// <summary>Drive the object's rigid body by velocity instead of placing it.</summary>
    public bool physics;
}

/// <summary>A plain tween starts where it was authored; a physics one at the start of its first pause.</summary>
public sealed class tween_positionAuthoring_baker : Baker<tween_positionAuthoring>
{
    public override void Bake(tween_positionAuthoring authoring)
    {
        var entity = GetEntity(TransformUsageFlags.Dynamic);
        var t = authoring.tween_position;
        if (!authoring.physics) AddComponent(entity, t);
        else AddComponent(entity, new tween_position_physics { from = t.from, to = t.to, duration = t.duration, delay = t.delay });
    }
}
