using Engine.Core.Mathematics;
using Engine.Core.Tweening;

namespace Engine.Core.Tests.Tweening;

/// <summary>A tween manager and a few animated values; <see cref="Step"/> runs frames of fixed length.</summary>
internal sealed class TweenRig
{
    public readonly TweenManager Tweens = new(seed: 7);
    public float Value;
    public float3 Vector;
    public quaternion Rotation = quaternion.identity;
    public LinearColor Color;
    public int Completions;

    public TweenHandle Float(float end, float duration) => Tweens.To(() => Value, v => Value = v, end, duration);

    public Action CountCompletion => () => Completions++;

    /// <summary>Runs <paramref name="frames"/> updates of <paramref name="seconds"/> each, scaled and unscaled alike unless told.</summary>
    public void Step(float seconds, int frames = 1, float timeScale = 1f)
    {
        for (var i = 0; i < frames; i++) Tweens.Update(seconds * timeScale, seconds);
    }
}
