using System.Text.Json.Serialization;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// Plays an effect of the library (<see cref="effect"/>, "hit_spark" for "Effects/hit_spark") at its scene object:
/// it follows the object every late update, plays when the object becomes live (unless
/// <see cref="play_on_enable"/> is off), stops and clears when it stops being live, and gives its copy back when
/// destroyed. <see cref="Effect"/> reaches the particle systems, trails and lines, for owners that tint, stop or
/// play them. Main thread.
/// </summary>
public sealed class EffectPlayer : Behaviour
{
#pragma warning disable IDE1006 // the keys content files are written with
    public string effect = "";
    public bool play_on_enable = true;
#pragma warning restore IDE1006

    /// <summary>The playing copy; null when the effect does not exist.</summary>
    [JsonIgnore] public Effect? Effect { get; private set; }

    protected override void Awake()
    {
        if (effect.Length > 0) Effect = EffectLibrary.Spawn(effect);
    }

    protected override void OnEnable()
    {
        Follow();
        if (play_on_enable) Effect?.Play();
    }

    protected override void LateUpdate() => Follow();

    protected override void OnDisable() => Effect?.Stop(clear: true);

    protected override void OnDestroy()
    {
        if (Effect is { } e) EffectLibrary.Release(e);
        Effect = null;
    }

    /// <summary>Plays with the systems' children, or stops emitting and lets what lives fade.</summary>
    public void SetPlaying(bool playing)
    {
        if (Effect is not { } e) return;
        if (playing) e.Play();
        else e.Stop();
    }

    private void Follow() => Effect?.SetPose(ScenePose.WorldMatrix(SceneObject));

    protected override Behaviour Clone()
    {
        var copy = (EffectPlayer)base.Clone();
        copy.Effect = null;
        return copy;
    }
}
