using Engine.Core.Mathematics;

namespace Engine.Physics;

/// <summary>What the contact solver reads and writes of a body: world velocities and world inverse mass.</summary>
internal struct SolverBody
{
    public float3 Linear;
    public float InverseMass;
    /// <summary>World space (the body's own velocity keeps it in its inertia frame).</summary>
    public float3 Angular;
    /// <summary>World inverse inertia at the step's start; kept for the step's sub-steps.</summary>
    public float3x3 InverseInertia;
}

/// <summary>How far a pushed body has moved since the step began: the centre of mass, and the rotation as an angle-axis vector.</summary>
internal struct BodyDelta
{
    public float3 Position;
    public float3 Rotation;
}

/// <summary>
/// A soft contact: a damped spring of the given frequency that pushes overlapping bodies apart, written as the
/// bias, mass and impulse scales of an impulse solve. Softer than rigid, it removes overlap over several
/// sub-steps instead of kicking the bodies apart, and what its push adds is taken out again by the relaxing pass.
/// </summary>
internal readonly struct Softness
{
    public readonly float BiasRate, MassScale, ImpulseScale;

    public Softness(float hertz, float dampingRatio, float h)
    {
        if (!(hertz > 0f))
        {
            MassScale = 1f;
            return;
        }
        var omega = 2f * MathF.PI * hertz;
        var a1 = 2f * dampingRatio + h * omega;
        var a2 = h * omega * a1;
        var a3 = 1f / (1f + a2);
        BiasRate = omega / a1;
        MassScale = a2 * a3;
        ImpulseScale = a3;
    }
}

/// <summary>Constants of one step's contact solve.</summary>
internal readonly struct SolverStep
{
    /// <summary>Contact stiffness, at most a quarter of the sub-step rate so a sub-step resolves it.</summary>
    private const float ContactHertz = 30f;
    private const float DampingRatio = 10f;
    /// <summary>Fastest a penetration is pushed out, m/s.</summary>
    public const float MaxPushOut = 3f;
    /// <summary>Penetration left alone, so resting contacts do not fight over a millimetre.</summary>
    public const float Slop = 0.0005f;
    /// <summary>Closing speed below which contacts do not bounce, m/s.</summary>
    public const float RestitutionThreshold = 1f;

    public readonly float H, InverseH;
    public readonly int Substeps;
    /// <summary>Between two moving bodies, and against one that nothing pushes (stiffer: that side does not give).</summary>
    public readonly Softness Contact, Fixed;

    public SolverStep(float dt, int substeps)
    {
        Substeps = substeps;
        H = dt / substeps;
        InverseH = 1f / H;
        var hertz = MathF.Min(ContactHertz, 0.25f * InverseH);
        Contact = new Softness(hertz, DampingRatio, H);
        Fixed = new Softness(2f * hertz, DampingRatio, H);
    }
}
