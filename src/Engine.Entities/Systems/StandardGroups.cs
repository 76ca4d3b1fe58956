namespace Engine.Entities;

/// <summary>Root group updated first each frame (set-up work, template registries).</summary>
public sealed class InitializationSystemGroup : ComponentSystemGroup;

/// <summary>Root group updated once per frame after initialisation; holds the fixed-step group. The default group of systems without <see cref="UpdateInGroupAttribute"/>.</summary>
public sealed class SimulationSystemGroup : ComponentSystemGroup;

/// <summary>
/// The battle simulation. By default it steps at a fixed rate (<see cref="FixedRateCatchUpManager"/>, 60 Hz);
/// with the rate manager removed (<c>SetRateManager(null)</c>) it updates exactly once per frame with the frame's delta time.
/// </summary>
[UpdateInGroup(typeof(SimulationSystemGroup), OrderFirst = true)]
public sealed class FixedStepSimulationSystemGroup : ComponentSystemGroup
{
    public const float DefaultTimestep = 1f / 60f;

    public FixedStepSimulationSystemGroup() => RateManager = new FixedRateCatchUpManager(DefaultTimestep);

    /// <summary>Step length of the fixed-rate manager (0 when none is installed).</summary>
    public float Timestep
    {
        get => RateManager?.Timestep ?? 0f;
        set
        {
            if (RateManager is not null) RateManager.Timestep = value;
        }
    }
}

/// <summary>The physics step inside the fixed step; battle systems order themselves before or after it.</summary>
[UpdateInGroup(typeof(FixedStepSimulationSystemGroup))]
public sealed class PhysicsSystemGroup : ComponentSystemGroup;

/// <summary>Root group updated after the scene objects' late update: presentation only, never simulation state.</summary>
public sealed class PresentationSystemGroup : ComponentSystemGroup;
