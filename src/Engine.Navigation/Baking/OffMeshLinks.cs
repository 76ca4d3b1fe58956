/*
 * Works in two passes over one shared GroundMesh. Add first assembles the ground alone, so that
 * link ends can be looked up in it, then appends a polygon to the mesh's lists for each usable
 * link and assembles again. Links leaving ground polygons are collected on the side and merged in
 * by Assemble, which flattens the per-polygon lists into arrays. The ground pieces must all be in
 * the mesh before Add runs, because link polygons have to come last.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;

namespace Engine.Navigation;

/// <summary>
/// Appends one two-vertex polygon per authored link after the ground polygons. Its ends snap to the nearest ground
/// polygon within reach; the ground polygon at the start links to it, it links to the ground at the end (and both
/// the other way round when the link is two-way).
/// </summary>
internal static class OffMeshLinks
{
    public static NavMeshData Add(NavMeshBuildSettings settings, GroundMesh mesh, List<NavMeshLinkSource> sources, float cell)
    {
        var ground = Assemble(settings, mesh, [], []);
        if (sources.Count == 0) return ground;

        // With radius 0.5 and cell 0.25 the reach in x and z is max(1, 1) + 0.25 = 1.25;
        // vertically it is at least 1.
        var reach = new float3(MathF.Max(2f * settings.agentRadius, 4f * cell) + cell, MathF.Max(settings.agentHeight, 1f), 0f);
        reach.z = reach.x;
        var attachments = new List<OffMeshAttachment>();
        var extraLinks = new List<(int From, int To)>();
        foreach (var link in sources)
        {
            // The unsigned cast turns a negative area into a huge number, so one comparison
            // rejects both ends of the range.
            if (!math.all(math.isfinite(link.Start)) || !math.all(math.isfinite(link.End)) || (uint)link.Area >= NavMeshAreas.Count)
            {
                Log.Warning($"navigation bake: link '{link.Name}' skipped: end points or area not usable");
                continue;
            }
            var best = float.MaxValue;
            var startFound = NavMeshQuery.NearestInMesh(ground, link.Start, reach, NavMeshAreas.AllAreas, ref best, out var startPoly, out var start);
            // The search takes this by reference, so it is reset to keep the start's result out of
            // the search for the end.
            best = float.MaxValue;
            var endFound = NavMeshQuery.NearestInMesh(ground, link.End, reach, NavMeshAreas.AllAreas, ref best, out var endPoly, out var end);
            if (!startFound || !endFound || startPoly == endPoly)
            {
                Log.Warning($"navigation bake: link '{link.Name}' skipped: " +
                            (startFound && endFound ? "both ends on one polygon" : "an end is not near the baked mesh"));
                continue;
            }
            // Taken before anything is appended, so it is the index the new polygon is about to
            // get.
            var poly = mesh.PolyAreas.Count;
            mesh.PolyVertices.Add(mesh.Vertices.Count);
            mesh.Vertices.Add(start);
            mesh.PolyVertices.Add(mesh.Vertices.Count);
            mesh.Vertices.Add(end);
            mesh.PolyFirstVertex.Add(mesh.PolyVertices.Count);
            mesh.PolyAreas.Add((byte)link.Area);
            attachments.Add(new OffMeshAttachment(startPoly, endPoly, link.Bidirectional));
            var own = new List<NavLink>();
            // Edge -1 marks a link that crosses no polygon edge; ground links carry their edge
            // index.
            if (link.Bidirectional) own.Add(new NavLink(startPoly, -1));
            own.Add(new NavLink(endPoly, -1));
            mesh.PolyLinks.Add(own);
            extraLinks.Add((startPoly, poly));
            if (link.Bidirectional) extraLinks.Add((endPoly, poly));
        }
        return Assemble(settings, mesh, attachments, extraLinks);
    }

    private static NavMeshData Assemble(NavMeshBuildSettings settings, GroundMesh mesh, List<OffMeshAttachment> attachments,
        List<(int From, int To)> extraLinks)
    {
        var count = mesh.PolyLinks.Count;
        // Each accepted link added one polygon and one attachment, so the difference is the ground
        // count.
        var groundCount = count - attachments.Count;
        var extraPerPolygon = new List<int>?[count];
        foreach (var (from, to) in extraLinks) (extraPerPolygon[from] ??= []).Add(to);
        // Polygon p owns links first[p] up to first[p + 1]: link counts 2, 0, 3 give 0, 2, 2, 5.
        var first = new int[count + 1];
        var links = new List<NavLink>();
        for (var p = 0; p < count; p++)
        {
            first[p] = links.Count;
            links.AddRange(mesh.PolyLinks[p]);
            if (extraPerPolygon[p] is { } extra)
                foreach (var to in extra) links.Add(new NavLink(to, -1));
        }
        first[count] = links.Count;
        return new NavMeshData(settings, [.. mesh.Vertices], [.. mesh.PolyFirstVertex], [.. mesh.PolyVertices], [.. mesh.PolyAreas],
            groundCount, first, [.. links], [.. attachments]);
    }
}
