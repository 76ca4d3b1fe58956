using Engine.Core.Mathematics;

namespace Engine.Rendering;

/// <summary>Something a virtual camera can follow or aim at: a pose in the world, read every frame.</summary>
public interface ICameraTarget
{
    float3 Position { get; }
    quaternion Rotation { get; }
}

/// <summary>A camera pose and lens, the output of a virtual camera and the input of a blend.</summary>
public struct CameraState
{
    public float3 Position;
    public quaternion Rotation;
    public Lens Lens;
}

/// <summary>
/// A camera that does not draw: it works out a pose and lens for a <see cref="MixingCamera"/> to blend. Its body
/// stands at <see cref="Follow"/>'s position plus <see cref="FollowOffset"/> (in world axes, or in the target's own
/// axes with <see cref="OffsetInTargetSpace"/>), or at <see cref="Position"/> without a target; it aims at
/// <see cref="LookAt"/>'s position plus <see cref="LookAtOffset"/>, or keeps <see cref="Rotation"/> without one.
/// </summary>
public sealed class VirtualCamera
{
    public string Name { get; set; } = "Virtual Camera";

    public Lens Lens = Lens.Default;

    public ICameraTarget? Follow { get; set; }
    public float3 FollowOffset { get; set; }
    public bool OffsetInTargetSpace { get; set; }

    public ICameraTarget? LookAt { get; set; }
    public float3 LookAtOffset { get; set; }

    /// <summary>Where the body stands without a <see cref="Follow"/> target.</summary>
    public float3 Position { get; set; }

    /// <summary>Which way it looks without a <see cref="LookAt"/> target.</summary>
    public quaternion Rotation { get; set; } = quaternion.identity;

    /// <summary>The pose and lens for this frame.</summary>
    public CameraState Evaluate()
    {
        var position = Position;
        if (Follow is { } follow)
            position = follow.Position + (OffsetInTargetSpace ? math.rotate(follow.Rotation, FollowOffset) : FollowOffset);
        var rotation = Rotation;
        if (LookAt is { } look)
        {
            // Aiming at the point it stands on, or straight up or down, keeps the authored rotation instead of a random spin.
            var aim = look.Position + LookAtOffset - position;
            var lengthSq = math.lengthsq(aim);
            if (lengthSq > 1e-12f && math.lengthsq(math.cross(aim * math.rsqrt(lengthSq), math.up())) > 1e-8f)
                rotation = quaternion.LookRotation(aim, math.up());
        }
        return new CameraState { Position = position, Rotation = rotation, Lens = Lens };
    }
}
