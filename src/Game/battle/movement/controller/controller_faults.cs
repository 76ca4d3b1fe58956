using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;

namespace Game.battle.movement;

/// <summary>
/// Bad values the controller met and mended, each kind told once in the log for the life of its system (a
/// broken unit would otherwise report every step). Safe to call from worker threads.
/// </summary>
public sealed class controller_faults
{
    private int _pose, _velocity, _input, _settings, _inside, _impulse;

    public void bad_pose(Entity e, float3 position)
    {
        if (first(ref _pose)) Log.Error($"controller: unit {e} stands at {position}, which is not a place; it is left where it is until it has one");
    }

    public void bad_velocity(Entity e, float3 velocity)
    {
        if (first(ref _velocity)) Log.Error($"controller: unit {e} carried a fall velocity of {velocity}; it starts again from rest");
    }

    public void bad_input(Entity e, float2 movement)
    {
        if (first(ref _input)) Log.Error($"controller: unit {e} was asked to move by {movement}; it stands still this step");
    }

    public void bad_settings(Entity e, float3 gravity, float speed)
    {
        if (first(ref _settings)) Log.Error($"controller: unit {e} has gravity {gravity} and speed {speed}, which are not numbers; it stands still until they are");
    }

    public void inside(Entity e, float depth)
    {
        if (first(ref _inside)) Log.Error($"controller: unit {e} is {depth:0.###} m inside a fixed body; it is pushed out at that depth per second");
    }

    public void bad_impulse(Entity e, float3 impulse)
    {
        if (first(ref _impulse)) Log.Error($"controller: a push of {impulse} on {e} is not a number and is dropped");
    }

    // The message is built only the first time: a unit broken every step must not format a line every step.
    private static bool first(ref int flag) => Volatile.Read(ref flag) == 0 && Interlocked.Exchange(ref flag, 1) == 0;
}
