using Engine.Core.Mathematics;

namespace Engine.Navigation;

// String pulling: the shortest way through a polygon corridor, as the corners where it bends.
public sealed partial class NavMeshQuery
{
    /// <summary>
    /// Pulls the corridor <paramref name="path"/> (from a path search, start polygon first) tight between
    /// <paramref name="start"/> and <paramref name="end"/> (world) with the funnel method, writing the corners in order:
    /// the start's location on the first polygon, every portal end point where the way bends, both ends of every
    /// off-mesh link crossed, and the end's location on the last polygon (its nearest point when the corridor stops
    /// short of the end, as a partial search's does).
    /// <para>
    /// Returns Success; Success | BufferTooSmall when the corners did not all fit (the first ones are written, the
    /// last of them is then not the end); Failure | InvalidParam when the first polygon is invalid, the span is empty
    /// or a point is not finite; Failure when two neighbours of the corridor share no portal (a corridor from another
    /// mesh, or one whose mesh was removed). Planar tests use x and z of the mesh's frame. Allocates nothing.
    /// </para>
    /// </summary>
    public PathQueryStatus FindStraightPath(float3 start, float3 end, ReadOnlySpan<PolygonId> path, Span<NavMeshLocation> corners,
        out int cornerCount)
    {
        cornerCount = 0;
        if (corners.Length == 0) return PathQueryStatus.Failure | PathQueryStatus.InvalidParam;
        corners[0] = default;
        NavMeshData? data = null;
        var instance = path.Length > 0 ? Resolve(path[0], out data) : null;
        if (instance is null || !math.all(math.isfinite(start)) || !math.all(math.isfinite(end)))
            return PathQueryStatus.Failure | PathQueryStatus.InvalidParam;

        var funnel = new Funnel(instance, data!, path, corners);
        var s = math.transform(instance.WorldToLocal, start);
        var e = math.transform(instance.WorldToLocal, end);
        funnel.Add(0, s);
        var apexIndex = 0;
        if (path.Length > 1)
        {
            var apex = s;
            float3 left = float3.zero, right = float3.zero;
            int leftIndex = -1, rightIndex = -1;
            for (var i = 1; i <= path.Length; i++)
            {
                float3 vl, vr;
                if (i == path.Length) vl = vr = e;
                else if (!funnel.Portal(i - 1, i, out vl, out vr)) return PathQueryStatus.Failure;
                vl -= apex;
                vr -= apex;
                if (Perp2D(vl, vr) < 0f) (vl, vr) = (vr, vl);
                var bendsLeft = Perp2D(left, vr) < 0f;
                if (bendsLeft || Perp2D(right, vl) > 0f)
                {
                    // The way bends round an edge of the funnel: the edge's end is the next corner and the new apex.
                    var corner = bendsLeft ? leftIndex : rightIndex;
                    apex += bendsLeft ? left : right;
                    if (!funnel.Retrace(apexIndex, corner, corner, apex)) return funnel.Done(true, out cornerCount);
                    apexIndex = i = corner;
                    left = right = float3.zero;
                    continue;
                }
                if (Perp2D(left, vl) >= 0f)
                {
                    left = vl;
                    leftIndex = i;
                }
                if (Perp2D(right, vr) <= 0f)
                {
                    right = vr;
                    rightIndex = i;
                }
            }
        }
        funnel.DropLastIf(end);
        // The last portal is crossed on the way to the end too, so an off-mesh link just before the last polygon
        // still gets the corner where it lands.
        var complete = funnel.Retrace(apexIndex, path.Length - 1, path.Length, e);
        return funnel.Done(!complete, out cornerCount);
    }

    /// <summary>u.z·v.x − u.x·v.z: positive when v lies to the right of u seen from above.</summary>
    private static float Perp2D(float3 u, float3 v) => u.z * v.x - u.x * v.z;

    /// <summary>The corner list being written, with the corridor's mesh at hand.</summary>
    private ref struct Funnel(MeshInstance instance, NavMeshData data, ReadOnlySpan<PolygonId> path, Span<NavMeshLocation> corners)
    {
        private readonly ReadOnlySpan<PolygonId> _path = path;
        private readonly Span<NavMeshLocation> _corners = corners;
        private int _count;

        /// <summary>Adds the corner at the point of polygon path[k] nearest to p (mesh frame); false when the span is full.</summary>
        public bool Add(int k, float3 p)
        {
            if (_count == _corners.Length) return false;
            var q = PolygonGeometry.ClosestPoint(data, _path[k].Polygon, p);
            _corners[_count++] = new NavMeshLocation(math.transform(instance.LocalToWorld, q), _path[k]);
            return true;
        }

        /// <summary>Portal from path[a] into path[b], mesh frame; false when they are not neighbours on this mesh instance.</summary>
        public readonly bool Portal(int a, int b, out float3 left, out float3 right)
        {
            left = right = float3.zero;
            var from = _path[a];
            var to = _path[b];
            if (!OnInstance(from) || !OnInstance(to)) return false;
            var link = data.FindLink(from.Polygon, to.Polygon);
            if (link < 0) return false;
            left = data.LinkPortalLeft[link];
            right = data.LinkPortalRight[link];
            return true;
        }

        private readonly bool OnInstance(PolygonId id) =>
            id.Slot == instance.Slot && id.Generation == instance.Generation && (uint)id.Polygon < (uint)data.PolygonCount;

        /// <summary>
        /// Adds the corners from the apex at path[from] to <paramref name="term"/> on path[to]: first, at every portal
        /// before path[through] between ground and an off-mesh link, the point of the portal's line nearest the line
        /// from the last corner to the term (a link's portal is its end point), then the term. False when a corner
        /// did not fit.
        /// </summary>
        public bool Retrace(int from, int to, int through, float3 term)
        {
            for (var k = from; k + 1 < through; k++)
            {
                if (data.GetPolygonType(_path[k].Polygon) == data.GetPolygonType(_path[k + 1].Polygon)) continue;
                if (!Portal(k, k + 1, out var l, out var r)) continue;
                var last = math.transform(instance.WorldToLocal, _corners[_count - 1].position);
                if (!Add(k + 1, ClosestOnLines(l, r, last, term))) return false;
            }
            return Add(to, term);
        }

        /// <summary>Drops the last corner when it is exactly the end, which the final retrace adds anyway.</summary>
        public void DropLastIf(float3 end)
        {
            if (_count > 0 && _corners[_count - 1].position == end) _count--;
        }

        public readonly PathQueryStatus Done(bool cut, out int count)
        {
            count = _count;
            return cut ? PathQueryStatus.Success | PathQueryStatus.BufferTooSmall : PathQueryStatus.Success;
        }

        /// <summary>Point on the line p0 -> p1 nearest the line q0 -> q1 (not clamped); p0 itself for parallel or degenerate lines.</summary>
        private static float3 ClosestOnLines(float3 p0, float3 p1, float3 q0, float3 q1)
        {
            var u = p1 - p0;
            var v = q1 - q0;
            var w = p0 - q0;
            float a = math.dot(u, u), b = math.dot(u, v), c = math.dot(v, v), d = math.dot(u, w), e = math.dot(v, w);
            var denominator = a * c - b * b;
            var s = denominator != 0f ? (b * e - c * d) / denominator : 0f;
            return p0 + u * s;
        }
    }
}
