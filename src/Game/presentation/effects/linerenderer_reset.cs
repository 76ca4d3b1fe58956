using Engine.Rendering;
using Engine.Scenes;

namespace Game.presentation;

/// <summary>Keeps a pooled trail clean: it never removes itself, draws and emits while its object is on, and is cleared as it goes off.</summary>
public sealed class linerenderer_reset : Behaviour
{
    // A copy resets its own trail, not its template's.
    protected override Behaviour Clone()
    {
        var copy = (linerenderer_reset)base.Clone();
        copy.trail = null;
        return copy;
    }

    [System.Text.Json.Serialization.JsonIgnore] public TrailRenderer? trail;

    protected override void Awake()
    {
        trail ??= EffectParts.OwnTrail(SceneObject);
        if (trail is not null) trail.Autodestruct = false;
    }

    protected override void OnEnable()
    {
        if (trail is null) return;
        trail.Enabled = true;
        trail.Emitting = true;
    }

    protected override void OnDisable()
    {
        if (trail is null) return;
        trail.Clear();
        trail.Enabled = false;
        trail.Emitting = false;
    }
}
