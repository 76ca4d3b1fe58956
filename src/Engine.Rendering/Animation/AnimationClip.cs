using Engine.Core.Mathematics;

namespace Engine.Rendering;

/// <summary>The keyed channels of one rig part in a clip; a channel left out keeps the rest value.</summary>
public sealed class ClipTrack(int part, KeyCurve? rotation, KeyCurve? position, KeyCurve? scale)
{
    public int Part { get; } = part;

    /// <summary>Turns in degrees about z, then x, then y (the model file's order), about the part's pivot.</summary>
    public KeyCurve? Rotation { get; } = rotation;

    /// <summary>Offset from the part's place, metres, model axes.</summary>
    public KeyCurve? Position { get; } = position;

    /// <summary>Even scale in x (y and z unused).</summary>
    public KeyCurve? Scale { get; } = scale;
}

/// <summary>
/// One animation of a rig: tracks of keyed part channels over <see cref="Length"/> seconds at playback rate 1,
/// looping or held at the end. Times inside are normalised (0 to 1 over the clip).
/// </summary>
public sealed class AnimationClip(string name, float length, bool loop, ClipTrack[] tracks)
{
    public string Name { get; } = name;

    /// <summary>Seconds at playback rate 1; always above zero.</summary>
    public float Length { get; } = length;

    public bool Loop { get; } = loop;

    public ClipTrack[] Tracks { get; } = tracks;

    /// <summary>Writes the pose at normalised time <paramref name="t"/> over the rest pose of <paramref name="poses"/> (one per rig part).</summary>
    public void Sample(float t, Span<PartPose> poses)
    {
        PoseMath.Reset(poses);
        foreach (var track in Tracks)
        {
            if ((uint)track.Part >= (uint)poses.Length) continue;
            ref var pose = ref poses[track.Part];
            if (track.Rotation is { } rotation) pose.Rotation = rotation.EvaluateTurn(t);
            if (track.Position is { } position) pose.Offset = position.Evaluate(t);
            if (track.Scale is { } scale) pose.Scale = scale.Evaluate(t).x;
        }
    }

    public override string ToString() => $"{Name} ({Length:0.###} s{(Loop ? ", loop" : "")})";
}
