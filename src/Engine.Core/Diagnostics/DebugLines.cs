using Engine.Core.Mathematics;
using Engine.Core.Time;

namespace Engine.Core.Diagnostics;

/// <summary>A line the debug view draws until <see cref="Until"/> (unscaled seconds of <see cref="Clock.Main"/>).</summary>
public readonly record struct DebugLine(float3 From, float3 To, float4 Colour, double Until);

/// <summary>
/// Lines that diagnostics ask the debug view to draw for a while. Thread-safe to add to; the view reads them
/// each frame and expired lines are dropped. Headless runs keep at most <see cref="Capacity"/> lines.
/// </summary>
public static class DebugLines
{
    public const int Capacity = 4096;

    private static readonly Lock Gate = new();
    private static readonly List<DebugLine> Lines = [];

    public static void Draw(float3 from, float3 to, float4 colour, float seconds)
    {
        var until = Clock.Main.UnscaledTime + seconds;
        lock (Gate)
        {
            if (Lines.Count == Capacity) Lines.RemoveAt(0);
            Lines.Add(new DebugLine(from, to, colour, until));
        }
    }

    /// <summary>Copies the live lines into <paramref name="into"/> and forgets expired ones.</summary>
    public static void Collect(List<DebugLine> into)
    {
        var now = Clock.Main.UnscaledTime;
        lock (Gate)
        {
            Lines.RemoveAll(l => l.Until < now);
            into.AddRange(Lines);
        }
    }

    public static int Count
    {
        get { lock (Gate) return Lines.Count; }
    }
}
