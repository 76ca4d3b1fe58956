using Engine.Scenes;

namespace Game.presentation;

/// <summary>Keeps a pooled trail clean: it never removes itself, draws and emits while its object is on, and is cleared as it goes off.</summary>
public sealed class linerenderer_reset : Behaviour
{
    public ITrailPart? trail;

    protected override void Awake()
    {
        trail ??= GetComponent<ITrailPart>();
        if (trail is not null) trail.autodestruct = false;
    }

    protected override void OnEnable()
    {
        if (trail is null) return;
        trail.enabled = true;
        trail.emitting = true;
    }

    protected override void OnDisable()
    {
        if (trail is null) return;
        trail.Clear();
        trail.enabled = false;
        trail.emitting = false;
    }
}
