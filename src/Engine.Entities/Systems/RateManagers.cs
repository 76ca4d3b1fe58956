namespace Engine.Entities;

/// <summary>
/// Decides how often a group's members update. The group calls <see cref="ShouldGroupUpdate"/> in a loop and
/// updates its members each time it returns true. An implementation that changes the world's time for the
/// members (<see cref="World.PushTime"/>) must restore it (<see cref="World.PopTime"/>) before returning false.
/// </summary>
public interface IRateManager
{
    bool ShouldGroupUpdate(ComponentSystemGroup group);

    float Timestep { get; set; }
}

/// <summary>
/// Fixed-rate stepping with catch-up: as many steps of <see cref="Timestep"/> as the world's elapsed time
/// allows (none in a short frame, several after a long one, at most <see cref="World.MaximumDeltaTime"/>
/// worth). Members see the step's delta and elapsed time.
/// </summary>
public sealed class FixedRateCatchUpManager(float timestep) : IRateManager
{
    private double _lastStepTime = double.NaN;
    private bool _pushed;

    public float Timestep { get; set; } = timestep;

    public bool ShouldGroupUpdate(ComponentSystemGroup group)
    {
        var world = group.World;
        if (_pushed)
        {
            world.PopTime();
            _pushed = false;
        }
        double now = world.Time.ElapsedTime;
        if (double.IsNaN(_lastStepTime)) _lastStepTime = now - world.Time.DeltaTime;
        if (now - _lastStepTime > world.MaximumDeltaTime) _lastStepTime = now - world.MaximumDeltaTime;
        // A small tolerance so a frame of exactly one step's length is never rounded down to zero steps.
        if (_lastStepTime + Timestep > now + 1e-7) return false;
        _lastStepTime += Timestep;
        world.PushTime(new WorldTime(_lastStepTime, Timestep));
        _pushed = true;
        return true;
    }
}
