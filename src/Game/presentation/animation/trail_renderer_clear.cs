using System.Text.Json.Serialization;
using Engine.Core.Mathematics;
using Engine.Rendering;
using Engine.Scenes;

namespace Game.presentation;

/// <summary>
/// Keeps a pooled trail from drawing a streak from where its copy was last used: the trail is cleared whenever the
/// copy is switched on or off, handed out or given back. With <see cref="delay_frame"/> above 0 the trail is also
/// hidden for that many frames after the copy comes on, and a jump of more than 10 units while it shows is undone
/// (the copy is put back) so the trail never spans the map. Main thread.
/// </summary>
public sealed class trail_renderer_clear : Behaviour, IPoolListener
{
    /// <summary>Distance above which a move between two frames counts as a jump to a new place.</summary>
    public const float jump_distance = 10f;

    /// <summary>Frames the trail stays hidden after the copy comes on; 0 shows it at once and never moves the copy.</summary>
    public int delay_frame;

    /// <summary>The copy's position at the previous late update (tracked only while <see cref="delay_frame"/> > 0).</summary>
    public float3 last_pos;

    [JsonIgnore] public TrailRenderer? trail;

    private int _wait;

    // A copy clears its own trail, not its template's.
    protected override Behaviour Clone()
    {
        var copy = (trail_renderer_clear)base.Clone();
        copy.trail = null;
        return copy;
    }

    protected override void Awake()
    {
        trail ??= EffectParts.OwnTrail(SceneObject);
        if (delay_frame > 0) show(false);
    }

    protected override void OnEnable()
    {
        trail?.Clear();
        _wait = delay_frame;
        if (_wait <= 0) show(true);
    }

    protected override void Update()
    {
        if (_wait <= 0 || --_wait > 0) return;
        show(true);
    }

    protected override void OnDisable() => reset();

    public void OnSpawned() => reset();

    public void OnDespawned() => reset();

    protected override void LateUpdate()
    {
        if (delay_frame <= 0) return;
        var at = ScenePose.WorldPosition(SceneObject);
        if (trail is { Enabled: true } && math.distance(at, last_pos) > jump_distance)
        {
            ScenePose.SetWorldPosition(SceneObject, last_pos);
            at = last_pos;
        }
        last_pos = at;
    }

    private void reset()
    {
        trail?.Clear();
        if (delay_frame > 0) show(false);
    }

    private void show(bool on)
    {
        if (trail is null) return;
        trail.Enabled = on;
        trail.Emitting = on;
    }
}
