using Engine.Core.Mathematics;

namespace Engine.UI;

/// <summary>
/// The interface's 2D bodies, stepped once a frame by the host: each body takes its gathered forces and drag and
/// moves, then circles that overlap a sibling's circle are pushed apart and lose the speed that brought them
/// together. Bodies collide only with bodies under the same parent (one area of markers). Allocates nothing.
/// </summary>
/// <remarks>Pairs are tested all against all: meant for a handful of markers, not hundreds.</remarks>
public sealed class UIPhysics2D
{
    private readonly List<Rigidbody2D> _bodies = [];

    public int BodyCount => _bodies.Count;

    internal void Add(Rigidbody2D body)
    {
        if (!_bodies.Contains(body)) _bodies.Add(body);
    }

    internal void Remove(Rigidbody2D body) => _bodies.Remove(body);

    /// <summary>Advances every body by <paramref name="deltaTime"/> seconds; nothing moves for 0 or a bad value.</summary>
    public void Step(float deltaTime)
    {
        if (!(deltaTime > 0f) || !float.IsFinite(deltaTime)) return;
        for (var i = 0; i < _bodies.Count; i++) _bodies[i].Integrate(deltaTime);
        for (var i = 0; i < _bodies.Count; i++)
        {
            var a = _bodies[i];
            if (a.Collider is not { } ca) continue;
            for (var j = i + 1; j < _bodies.Count; j++)
            {
                var b = _bodies[j];
                if (b.Collider is not { } cb || !ReferenceEquals(a.rectTransform.ParentTransform, b.rectTransform.ParentTransform)) continue;
                Separate(a, ca.ScaledRadius, b, cb.ScaledRadius);
            }
        }
    }

    private static void Separate(Rigidbody2D a, float ra, Rigidbody2D b, float rb)
    {
        var pa = a.rectTransform.localPosition;
        var pb = b.rectTransform.localPosition;
        var delta = pb.xy - pa.xy;
        var distance = math.length(delta);
        var reach = ra + rb;
        if (!(distance < reach)) return;
        // Circles on the same spot part along x, so the result does not depend on rounding noise.
        var normal = distance > 1e-5f ? delta / distance : new float2(1f, 0f);
        var push = normal * ((reach - distance) * 0.5f);
        a.rectTransform.localPosition = new float3(pa.xy - push, pa.z);
        b.rectTransform.localPosition = new float3(pb.xy + push, pb.z);
        var closing = math.dot(b.velocity - a.velocity, normal);
        if (closing >= 0f) return;
        a.velocity += normal * (closing * 0.5f);
        b.velocity -= normal * (closing * 0.5f);
    }
}
