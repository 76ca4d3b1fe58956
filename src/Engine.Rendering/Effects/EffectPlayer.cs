using System.Text.Json.Serialization;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// Plays an effect (<see cref="effect"/>, "hit_spark" for "EffectParts/hit_spark") at its scene object, with a copy
/// of its own: the copy is made when the player is copied (so a pool that makes its copies up front makes the
/// effects then too) or on first use, is simulated and drawn only while the object is live, follows the object
/// every late update, plays when the object becomes live (unless <see cref="play_on_enable"/> is off), and stops,
/// clears and takes its authored colours again when the object stops being live, so a reused object starts clean.
/// <see cref="Effect"/> reaches the particle systems, trails, lines and decals, for owners that tint, stop or
/// play them. Main thread.
/// </summary>
public sealed class EffectPlayer : Behaviour
{
#pragma warning disable IDE1006 // the keys content files are written with
    public string effect = "";
    public bool play_on_enable = true;
#pragma warning restore IDE1006

    // Each copy gets a seed of its own, in the order copies are made, so copies differ and a run made the same way looks the same.
    private static uint _copies;

    private Effect? _effect;
    private bool _made;
    private bool _inWorld;

    /// <summary>The effect's copy, made on first use; null when the effect does not exist (reported once by the library).</summary>
    [JsonIgnore]
    public Effect? Effect
    {
        get
        {
            if (_made) return _effect;
            _made = true;
            if (effect.Length > 0 && EffectLibrary.Get(effect) is { } template)
            {
                _effect = new Effect(template, EffectWorld.Default, ++_copies);
                EffectWorld.Default.Remove(_effect);
                EffectWorld.Default.Reserve(_effect);
            }
            return _effect;
        }
    }

    /// <summary>True while the copy is simulated and drawn.</summary>
    [JsonIgnore] public bool IsInWorld => _inWorld;

    protected override void OnEnable()
    {
        if (Effect is not { } e) return;
        if (!_inWorld) e.World.Add(e);
        _inWorld = true;
        Follow();
        if (play_on_enable) e.Play();
    }

    protected override void LateUpdate() => Follow();

    protected override void OnDisable() => Leave();

    protected override void OnDestroy()
    {
        Leave();
        _effect = null;
    }

    /// <summary>Plays with the systems' children, or stops emitting and lets what lives fade.</summary>
    public void SetPlaying(bool playing)
    {
        if (Effect is not { } e) return;
        if (playing) e.Play();
        else e.Stop();
    }

    private void Leave()
    {
        if (_effect is not { } e || !_inWorld) return;
        e.Stop(clear: true);
        e.ResetColors();
        e.World.Remove(e);
        _inWorld = false;
    }

    private void Follow()
    {
        if (_inWorld) _effect!.SetPose(ScenePose.WorldMatrix(SceneObject));
    }

    protected override Behaviour Clone()
    {
        var copy = (EffectPlayer)base.Clone();
        copy._effect = null;
        copy._made = false;
        copy._inWorld = false;
        // Made now, while the copy is being made, rather than at its first play.
        _ = copy.Effect;
        return copy;
    }
}
