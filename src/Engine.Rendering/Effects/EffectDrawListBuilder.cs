/*
 * Turns the state of an effect world into one frame's draw data for a camera position. Build
 * empties the list, then adds particles, trails, lines and decals in turn. A count pass gives each
 * particle system its own range, so FillJob can write systems in parallel without locks. Trails
 * and lines both go through Strip, which reads them as IStrip points and appends triangles on the
 * calling thread. The offsets are kept between calls, so one builder must not run two builds at
 * once.
 */
using Engine.Core.Mathematics;
using Engine.Entities.Jobs;

namespace Engine.Rendering;

/// <summary>
/// Fills an <see cref="EffectDrawList"/> from an <see cref="EffectWorld"/> for a camera: every particle's record
/// (its world place, colour and size over its life; systems in parallel, each into its own range), trails and
/// lines as strips turned to the camera, and enabled decals whose material still exists. Allocates only when a
/// frame holds more than any before.
/// </summary>
public sealed unsafe class EffectDrawListBuilder
{
    /// <summary>
    /// Start of each system's range within its blend's array, counted in particles, not floats.
    /// Entries past the current system count are leftovers and are not read.
    /// </summary>
    private int[] _offsets = new int[64];

    public void Build(EffectWorld world, Camera camera, EffectDrawList list)
    {
        list.Begin();
        BuildParticles(world, list);
        var eye = camera.Position;
        foreach (var trail in world.Trails)
            if (trail.Enabled) Trail(trail, eye, list);
        foreach (var line in world.Lines)
            if (line.Enabled) Line(line, eye, list);
        BuildDecals(world, list.Decals);
    }

    private void BuildParticles(EffectWorld world, EffectDrawList list)
    {
        var systems = world.Systems;
        if (_offsets.Length < systems.Length) _offsets = new int[Math.Max(systems.Length, _offsets.Length * 2)];
        // A running total per blend gives the starts: systems holding 10 additive, 5 alpha and 3
        // additive particles get offsets 0, 0 and 10, and the totals 13 and 5 are then reserved.
        int additive = 0, alpha = 0;
        for (var i = 0; i < systems.Length; i++)
        {
            var count = systems[i].ParticleCount;
            if (systems[i].Settings.Blend == ParticleBlend.Additive)
            {
                _offsets[i] = additive;
                additive += count;
            }
            else
            {
                _offsets[i] = alpha;
                alpha += count;
            }
        }
        // Reserving may replace an array with a larger one, so the job takes the returned arrays.
        // SystemArray must keep the order of Systems, as one index serves both it and Offsets.
        var job = new FillJob
        {
            Systems = world.SystemArray,
            Offsets = _offsets,
            Additive = list.ReserveParticles(ParticleBlend.Additive, additive),
            Alpha = list.ReserveParticles(ParticleBlend.Alpha, alpha),
        };
        // No system may gain particles between the count above and the end of this wait, or it
        // would write into its neighbour's range.
        job.ScheduleParallel(systems.Length, 4).Complete();
    }

    private struct FillJob : IJobFor
    {
        public ParticleSystem[] Systems;
        public int[] Offsets;
        public float[] Additive;
        public float[] Alpha;

        public readonly void Execute(int index)
        {
            var system = Systems[index];
            var particles = system.Particles;
            // An empty system's offset can lie just past a full array (record 256 of one with 4096
            // floats), where taking the address below would throw.
            if (particles.IsEmpty) return;
            var settings = system.Settings;
            var target = settings.Blend == ParticleBlend.Additive ? Additive : Alpha;
            var m = system.WorldMatrix;
            var local = settings.Space == ParticleSpace.Local;
            // The x axis alone gives the scale, so a non-uniform pose sizes particles by x; it
            // applies to world-space particles too.
            var scale = math.length(m.c0.xyz);
            var colorOverLife = settings.ColorOverLife;
            var sizeOverLife = settings.SizeOverLife;
            float sprite = settings.Sprite, stretch = settings.Stretch;
            // Only this first index is bounds-checked; later writes advance a raw pointer and rely
            // on the count pass.
            fixed (float* start = &target[Offsets[index] * EffectDrawList.ParticleFloats])
            {
                var r = start;
                foreach (ref readonly var p in particles)
                {
                    // Needs a lifetime above zero, which the effect loader ensures by clamping it
                    // to at least 0.001.
                    var life = p.Age / p.Lifetime;
                    var position = local ? math.transform(m, p.Position) : p.Position;
                    var velocity = local ? math.rotate(m, p.Velocity) : p.Velocity;
                    var color = p.Color * colorOverLife.Evaluate(life);
                    // A size of 0.2, halved by the curve under a pose scaled by 2, comes out as
                    // 0.2 again.
                    var size = p.Size * sizeOverLife.Evaluate(life).x * scale;
                    *(float4*)r = new float4(position, size);
                    *(float4*)(r + 4) = color;
                    *(float4*)(r + 8) = new float4(velocity, p.Rotation);
                    *(float4*)(r + 12) = new float4(sprite, stretch, 0f, 0f);
                    r += EffectDrawList.ParticleFloats;
                }
            }
        }
    }

    /// <summary>The points of a ribbon, from its head (0) on, with their colour and width.</summary>
    private interface IStrip
    {
        int Count { get; }
        void At(int k, out float3 position, out float4 color, out float width);
    }

    private readonly struct TrailStrip(TrailRenderer trail) : IStrip
    {
        // The live head joins the newest point, so the ribbon reaches the emitter between points.
        private readonly bool _head = trail.Emitting && trail.PointCount > 0 && math.distancesq(trail.Point(0, out _), trail.Position) > 1e-8f;

        public int Count => trail.PointCount + (_head ? 1 : 0);

        public void At(int k, out float3 position, out float4 color, out float width)
        {
            // The live head keeps age 0, so it takes StartColor and the width curve's value at 0.
            // When it is present, stored points shift by one: index 1 reads point 0.
            var age = 0f;
            if (_head && k == 0) position = trail.Position;
            else position = trail.Point(_head ? k - 1 : k, out age);
            color = math.lerp(trail.StartColor, trail.EndColor, age);
            width = trail.WidthOverTime.Evaluate(age).x;
        }
    }

    private readonly struct LineStrip(LineRenderer line) : IStrip
    {
        public int Count => line.PositionCount;

        public void At(int k, out float3 position, out float4 color, out float width)
        {
            // With 5 points, index 1 gives 0.25. A single point would divide by zero, but Strip
            // returns before asking for it.
            var t = k / (line.PositionCount - 1f);
            position = line.GetPosition(k);
            color = math.lerp(line.StartColor, line.EndColor, t);
            width = math.lerp(line.StartWidth, line.EndWidth, t);
        }
    }

    private static void Trail(TrailRenderer trail, float3 eye, EffectDrawList list) => Strip(new TrailStrip(trail), trail.Blend, eye, list);

    private static void Line(LineRenderer line, float3 eye, EffectDrawList list) => Strip(new LineStrip(line), line.Blend, eye, list);

    /// <summary>Two triangles between each pair of neighbouring points, widened sideways to the view.</summary>
    private static void Strip<T>(in T strip, ParticleBlend blend, float3 eye, EffectDrawList list) where T : struct, IStrip
    {
        var count = strip.Count;
        if (count < 2) return;
        float3 previous = default, previousSide = default;
        float4 previousColor = default;
        for (var k = 0; k < count; k++)
        {
            strip.At(k, out var p, out var color, out var width);
            // The direction at a point runs between its two neighbours; at either end the clamped
            // index makes the point its own neighbour, leaving the one segment there.
            strip.At(Math.Max(k - 1, 0), out var before, out _, out _);
            strip.At(Math.Min(k + 1, count - 1), out var after, out _, out _);
            // Half the width goes to each side. Both quads meeting at a point use this same
            // offset, so the ribbon has no gap at bends.
            var side = Side(before - after, p, eye) * (0.5f * width);
            // The first point only sets up the previous values, so 3 points give 2 quads, or 12
            // vertices. Along runs from 0 at the head to 1 at the last point.
            if (k > 0) Quad(list, blend, previous, previousSide, previousColor, p, side, color, (k - 1f) / (count - 1), k / (count - 1f));
            previous = p;
            previousSide = side;
            previousColor = color;
        }
    }

    /// <summary>The unit sideways direction of a strip along <paramref name="along"/> at <paramref name="p"/>, seen from <paramref name="eye"/>.</summary>
    private static float3 Side(float3 along, float3 p, float3 eye)
    {
        // The cross product is square to both the strip and the line of sight, which turns the
        // ribbon's face to the eye.
        var side = math.cross(along, eye - p);
        var length = math.length(side);
        // The cross product vanishes when neighbours coincide or the strip points straight at the
        // eye; world up then stands in, avoiding a division by zero.
        return length > 1e-6f ? side / length : new float3(0f, 1f, 0f);
    }

    private static void Quad(EffectDrawList list, ParticleBlend blend, float3 a, float3 sideA, float4 colorA, float3 b, float3 sideB, float4 colorB, float ua, float ub)
    {
        // The two triangles share the diagonal from a - sideA to b + sideB and wind the same way;
        // across is 0 on the minus side and 1 on the plus side.
        list.AddRibbonVertex(blend, a - sideA, colorA, ua, 0f);
        list.AddRibbonVertex(blend, a + sideA, colorA, ua, 1f);
        list.AddRibbonVertex(blend, b + sideB, colorB, ub, 1f);
        list.AddRibbonVertex(blend, a - sideA, colorA, ua, 0f);
        list.AddRibbonVertex(blend, b + sideB, colorB, ub, 1f);
        list.AddRibbonVertex(blend, b - sideB, colorB, ub, 0f);
    }

    private static void BuildDecals(EffectWorld world, DrawList decals)
    {
        // The effect list's own Begin does not reset this nested list, so it is begun and ended
        // here.
        decals.Begin();
        var mesh = RenderAssets.DecalQuad.Id;
        foreach (var decal in world.Decals)
        {
            if (!decal.Enabled || decal.Material.IsDestroyed) continue;
            // When Batch returns null the decal is skipped.
            decals.Batch(mesh, decal.Material.Id)?.Add(decal.WorldMatrix, decal.Material);
        }
        decals.End();
    }
}
