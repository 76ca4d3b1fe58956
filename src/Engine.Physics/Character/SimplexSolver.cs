using Engine.Core.Mathematics;

namespace Engine.Physics;

/// <summary>
/// Moves a point (a character's position) through a set of contact planes for a time: in segments from one plane
/// contact to the next, each segment using the velocity nearest the wanted one that runs into none of the planes
/// already touched. A plane is touched when the point reaches it, or when it is already at it and the wanted
/// velocity presses into it. The velocity is limited to a speed, and planes can move (with their own velocity)
/// or be treated as fixed.
/// </summary>
public static class SimplexSolver
{
    private const float ContactEpsilon = 1e-5f;
    private const int MaxActivePlanes = 16;

    /// <summary>
    /// Integrates <paramref name="position"/> over at most <paramref name="deltaTime"/>. Stops after the segment in
    /// which the integrated time first exceeds <paramref name="minDeltaTime"/> (so a slice equal to the full time
    /// never stops early) and reports the time integrated. <paramref name="velocity"/> comes back as the velocity
    /// of the last segment (after sliding). <paramref name="up"/> only breaks ties when the planes leave no way to
    /// move: the point then keeps the part of its motion along up that no plane forbids, or stops.
    /// </summary>
    public static void Solve(float deltaTime, float minDeltaTime, float3 up, float maxVelocity, Span<SurfaceConstraintInfo> constraints,
        ref float3 position, ref float3 velocity, out float integratedTime, bool useConstraintVelocities = true)
    {
        integratedTime = 0f;
        if (!(deltaTime > 0f) || !PhysicsMath.IsFinite(position) || !PhysicsMath.IsFinite(velocity)) return;
        var speedSq = math.lengthsq(velocity);
        if (maxVelocity >= 0f && speedSq > maxVelocity * maxVelocity) velocity *= maxVelocity / math.sqrt(speedSq);

        var n = constraints.Length;
        Span<float> distance = n <= 64 ? stackalloc float[n] : new float[n];
        for (var i = 0; i < n; i++) distance[i] = constraints[i].Plane.Distance;

        // Every segment aims at the velocity asked for, not the last slid one: sliding along a wall into a corner
        // that opens against the wanted direction must stop there rather than slide on along the second wall.
        var wanted = velocity;
        var remaining = deltaTime;
        for (var segment = 0; segment < 4 * n + 8 && remaining > 0f; segment++)
        {
            var v = SolveVelocity(wanted, up, constraints, distance, useConstraintVelocities);
            if (maxVelocity >= 0f && math.lengthsq(v) > maxVelocity * maxVelocity) v *= maxVelocity / math.length(v);

            var step = remaining;
            var hit = -1;
            for (var i = 0; i < n; i++)
            {
                if (distance[i] <= ContactEpsilon) continue;
                var closing = math.dot(v - PlaneVelocity(constraints[i], useConstraintVelocities), constraints[i].Plane.Normal);
                if (closing >= -1e-9f) continue;
                var t = distance[i] / -closing;
                if (t < step)
                {
                    step = t;
                    hit = i;
                }
            }
            position += v * step;
            for (var i = 0; i < n; i++)
                distance[i] += step * math.dot(v - PlaneVelocity(constraints[i], useConstraintVelocities), constraints[i].Plane.Normal);
            velocity = v;
            integratedTime += step;
            remaining -= step;
            if (hit < 0) break;
            distance[hit] = 0f;
            constraints[hit].Touched = true;
            if (integratedTime > minDeltaTime) break;
        }
    }

    private static float3 PlaneVelocity(in SurfaceConstraintInfo c, bool use) => use ? c.Velocity : float3.zero;

    /// <summary>
    /// The velocity nearest <paramref name="wanted"/> that leaves every plane in contact (dot(v − u, n) ≥ 0). The
    /// optimum lies on the planes of some subset (at most three), so every subset's projection is tried and the
    /// nearest feasible kept; the planes of that subset are the ones pressed, and are marked touched.
    /// </summary>
    private static float3 SolveVelocity(float3 wanted, float3 up, Span<SurfaceConstraintInfo> constraints, ReadOnlySpan<float> distance, bool useVelocities)
    {
        Span<int> active = stackalloc int[MaxActivePlanes];
        var m = 0;
        for (var i = 0; i < constraints.Length && m < MaxActivePlanes; i++)
            if (distance[i] <= ContactEpsilon) active[m++] = i;
        active = active[..m];
        if (Feasible(wanted, constraints, active, useVelocities)) return wanted;

        var best = float3.zero;
        var bestCost = float.PositiveInfinity;
        int b0 = -1, b1 = -1, b2 = -1;
        for (var i = 0; i < m; i++)
        {
            ref readonly var ci = ref constraints[active[i]];
            var ni = ci.Plane.Normal;
            var v = wanted + ni * (Offset(ci, useVelocities) - math.dot(wanted, ni));
            Consider(v, wanted, constraints, active, useVelocities, ref best, ref bestCost, ref b0, ref b1, ref b2, active[i], -1, -1);
            for (var j = i + 1; j < m; j++)
            {
                ref readonly var cj = ref constraints[active[j]];
                if (TwoPlanes(wanted, ni, Offset(ci, useVelocities), cj.Plane.Normal, Offset(cj, useVelocities), out v))
                    Consider(v, wanted, constraints, active, useVelocities, ref best, ref bestCost, ref b0, ref b1, ref b2, active[i], active[j], -1);
                for (var k = j + 1; k < m; k++)
                {
                    ref readonly var ck = ref constraints[active[k]];
                    if (ThreePlanes(ni, Offset(ci, useVelocities), cj.Plane.Normal, Offset(cj, useVelocities), ck.Plane.Normal, Offset(ck, useVelocities), out v))
                        Consider(v, wanted, constraints, active, useVelocities, ref best, ref bestCost, ref b0, ref b1, ref b2, active[i], active[j], active[k]);
                }
            }
        }
        if (b0 < 0)
        {
            // No common way out (planes pushing from all sides): keep only what moving along up allows, or stop.
            var along = up * math.dot(wanted, up);
            best = Feasible(along, constraints, active, useVelocities) ? along : float3.zero;
            foreach (var i in active) constraints[i].Touched = true;
            return best;
        }
        constraints[b0].Touched = true;
        if (b1 >= 0) constraints[b1].Touched = true;
        if (b2 >= 0) constraints[b2].Touched = true;
        return best;
    }

    private static float Offset(in SurfaceConstraintInfo c, bool useVelocities) => useVelocities ? math.dot(c.Velocity, c.Plane.Normal) : 0f;

    private static void Consider(float3 v, float3 wanted, ReadOnlySpan<SurfaceConstraintInfo> constraints, ReadOnlySpan<int> active, bool useVelocities,
        ref float3 best, ref float bestCost, ref int b0, ref int b1, ref int b2, int i0, int i1, int i2)
    {
        var cost = math.distancesq(v, wanted);
        if (cost >= bestCost || !Feasible(v, constraints, active, useVelocities)) return;
        best = v;
        bestCost = cost;
        (b0, b1, b2) = (i0, i1, i2);
    }

    private static bool Feasible(float3 v, ReadOnlySpan<SurfaceConstraintInfo> constraints, ReadOnlySpan<int> active, bool useVelocities)
    {
        foreach (var i in active)
            if (math.dot(v, constraints[i].Plane.Normal) < Offset(constraints[i], useVelocities) - 1e-5f) return false;
        return true;
    }

    /// <summary>Nearest v to <paramref name="w"/> with v·a = ca and v·b = cb; false for (nearly) parallel planes.</summary>
    private static bool TwoPlanes(float3 w, float3 a, float ca, float3 b, float cb, out float3 v)
    {
        var ab = math.dot(a, b);
        var det = 1f - ab * ab;
        v = float3.zero;
        if (det < 1e-6f) return false;
        var ra = ca - math.dot(w, a);
        var rb = cb - math.dot(w, b);
        var x = (ra - ab * rb) / det;
        var y = (rb - ab * ra) / det;
        v = w + a * x + b * y;
        return true;
    }

    /// <summary>The v with v·a = ca, v·b = cb, v·c = cc; false when the normals are (nearly) dependent.</summary>
    private static bool ThreePlanes(float3 a, float ca, float3 b, float cb, float3 c, float cc, out float3 v)
    {
        var bc = math.cross(b, c);
        var det = math.dot(a, bc);
        v = float3.zero;
        if (MathF.Abs(det) < 1e-6f) return false;
        v = (bc * ca + math.cross(c, a) * cb + math.cross(a, b) * cc) / det;
        return true;
    }
}
