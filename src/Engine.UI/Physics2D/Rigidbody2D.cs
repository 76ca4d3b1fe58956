using Engine.Core.Mathematics;

namespace Engine.UI;

/// <summary>
/// A body that moves its interface object in its parent's local space: forces added during a frame change its
/// velocity at the next <see cref="UIPhysics2D.Step"/>, linear drag slows it, and an enabled
/// <see cref="CircleCollider2D"/> on the same object keeps it from overlapping its siblings' circles. No gravity:
/// interface markers float.
/// </summary>
public sealed class Rigidbody2D : UIBehaviour
{
    private float2 _force;
    private float _drag;
    private float _mass = 1f;
    private UIContext? _context;

    /// <summary>Units per second in the parent's local space.</summary>
    public float2 velocity { get; set; }

    /// <summary>
    /// How fast the body slows: each step multiplies the velocity by 1 / (1 + dt × drag). Negative or NaN reads as 0;
    /// an infinite drag stops the body.
    /// </summary>
    public float linearDrag
    {
        get => _drag;
        set => _drag = float.IsNaN(value) || value < 0f ? 0f : value;
    }

    /// <summary>Above 0; other values keep the last one.</summary>
    public float mass
    {
        get => _mass;
        set
        {
            if (value > 0f && float.IsFinite(value)) _mass = value;
        }
    }

    /// <summary>The force gathered for the next step.</summary>
    public float2 pendingForce => _force;

    /// <summary>Adds a force for the next step; a force that is not finite is ignored, so one bad frame cannot send the body to infinity.</summary>
    public void AddForce(float2 force)
    {
        if (float.IsFinite(force.x) && float.IsFinite(force.y)) _force += force;
    }

    internal CircleCollider2D? Collider
    {
        get
        {
            var c = GetComponent<CircleCollider2D>();
            return c is { IsActiveAndEnabled: true } ? c : null;
        }
    }

    internal void Integrate(float dt)
    {
        var v = velocity + _force / _mass * dt;
        _force = float2.zero;
        v = float.IsPositiveInfinity(_drag) ? float2.zero : v / (1f + dt * _drag);
        velocity = v;
        if (v.x == 0f && v.y == 0f) return;
        var rt = rectTransform;
        var p = rt.localPosition;
        rt.localPosition = new float3(p.x + v.x * dt, p.y + v.y * dt, p.z);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _context = UIContext.Main;
        _context.Physics.Add(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _context?.Physics.Remove(this);
        _context = null;
    }

    protected override Engine.Scenes.Behaviour Clone()
    {
        var copy = (Rigidbody2D)base.Clone();
        copy._force = float2.zero;
        copy._context = null;
        return copy;
    }
}

/// <summary>A circle around its object's pivot that the object's <see cref="Rigidbody2D"/> collides with; scaled with the object.</summary>
public sealed class CircleCollider2D : UIBehaviour
{
    private float _radius = 0.5f;

    /// <summary>In the object's local units; negative or NaN reads as 0.</summary>
    public float radius
    {
        get => _radius;
        set => _radius = float.IsNaN(value) || value < 0f ? 0f : value;
    }

    /// <summary>The radius in the parent's space: times the larger of the object's x and y scale.</summary>
    internal float ScaledRadius
    {
        get
        {
            var s = rectTransform.localScale;
            return _radius * MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y));
        }
    }
}
