using Engine.Core.Mathematics;
using Engine.Entities;

namespace Engine.Rendering;

/// <summary>
/// What the game asks of an animated renderer (the animator entity's control record): the clip of the baked set
/// (0 the locomotion entry, 1 to 21 "anim_1" to "anim_21"), where inside the locomotion blend it stands (0
/// standing to 1 the fastest gait), its playback rate, where a newly requested clip starts (0 to 1 of it), and
/// how long the cross-fade into a newly requested clip lasts, in seconds (0 cuts at once).
/// </summary>
public struct AnimationControl : IComponentData
{
    public int ClipIndex;
    public float BlendFactor;
    public float SpeedFactor;
    public float StartNormalizedTime;
    public float TransitionSpeed;
}

/// <summary>Which baked set (<see cref="BakedAnimations"/> id) moves this renderer's mesh.</summary>
public struct AnimatedMeshLink : IComponentData
{
    public int Set;

    public AnimatedMeshLink(int set) => Set = set;
}

/// <summary>
/// The player's own progress: the clip playing (the record's request, and the slot it resolved to, 0 being the
/// locomotion entry) at a normalised time, and the clip it is fading out of. Written only by
/// <see cref="AnimationPlayerSystem"/>.
/// </summary>
public struct AnimationPlayback : IComponentData
{
    /// <summary>The record's clip index when it was last taken; int.MinValue before the first update.</summary>
    public int Requested;
    public int Clip;
    public float Time;
    public float Speed;
    public float Blend;
    /// <summary>−1 when nothing fades out.</summary>
    public int Previous;
    public float PreviousTime;
    public float PreviousSpeed;
    public float PreviousBlend;
    /// <summary>Progress of the cross-fade, 0 to 1.</summary>
    public float Fade;
    public float FadeSeconds;

    public static AnimationPlayback Start => new() { Requested = int.MinValue, Previous = -1, Fade = 1f };
}

/// <summary>
/// The pose the shader plays, one weighted blend of two neighbouring frames: (first row, second row, share of
/// the second, weight). <see cref="AnimationState"/> holds the clip playing (or its slower gait),
/// <see cref="AnimationBlend"/> the faster gait of a locomotion blend, <see cref="AnimationSwitch"/> the clip
/// fading out. Weights that add up to less than 1 leave the rest to the model's rest pose.
/// </summary>
[MaterialProperty("_anim_state")]
public struct AnimationState : IComponentData
{
    public float4 Value;
}

/// <inheritdoc cref="AnimationState"/>
[MaterialProperty("_anim_blend")]
public struct AnimationBlend : IComponentData
{
    public float4 Value;
}

/// <inheritdoc cref="AnimationState"/>
[MaterialProperty("_anim_switch")]
public struct AnimationSwitch : IComponentData
{
    public float4 Value;
}

/// <summary>Makes entities animated renderers of a baked set.</summary>
public static class AnimatedRenderers
{
    /// <summary>Adds the control record, the link to <paramref name="set"/>, the player's progress and the three pose values.</summary>
    public static void Add(EntityManager manager, Entity entity, int set)
    {
        manager.AddComponent(entity, new AnimationControl { SpeedFactor = 1f });
        manager.AddComponent(entity, new AnimatedMeshLink(set));
        manager.AddComponent(entity, AnimationPlayback.Start);
        manager.AddComponent(entity, default(AnimationState));
        manager.AddComponent(entity, default(AnimationBlend));
        manager.AddComponent(entity, default(AnimationSwitch));
    }
}
