namespace Engine.Core.Mathematics;

// Per-component int vector forms; same rules as the int scalar functions (Math.Abs throws on int.MinValue).
public static partial class math
{
    public static int2 abs(int2 v) => new(abs(v.x), abs(v.y));
    public static int3 abs(int3 v) => new(abs(v.x), abs(v.y), abs(v.z));
    public static int2 min(int2 a, int2 b) => new(min(a.x, b.x), min(a.y, b.y));
    public static int3 min(int3 a, int3 b) => new(min(a.x, b.x), min(a.y, b.y), min(a.z, b.z));
    public static int2 max(int2 a, int2 b) => new(max(a.x, b.x), max(a.y, b.y));
    public static int3 max(int3 a, int3 b) => new(max(a.x, b.x), max(a.y, b.y), max(a.z, b.z));
    public static int2 clamp(int2 x, int2 a, int2 b) => max(a, min(b, x));
    public static int3 clamp(int3 x, int3 a, int3 b) => max(a, min(b, x));
}
