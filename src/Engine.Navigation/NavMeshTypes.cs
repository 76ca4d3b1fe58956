namespace Engine.Navigation;

/// <summary>What a polygon is: walkable ground, or the two-point polygon that stands for an off-mesh link.</summary>
public enum NavMeshPolyTypes : byte
{
    Ground = 0,
    OffMeshConnection = 1,
}

/// <summary>
/// Built-in area indices. An area mask admits area k when bit k is set; areas run 0..31.
/// Games name further areas themselves (this game uses 3 for "air" and 4 for "water").
/// </summary>
public static class NavMeshAreas
{
    public const int Walkable = 0;
    /// <summary>Authored volumes with this area carve the mesh instead of tagging it.</summary>
    public const int NotWalkable = 1;
    public const int Jump = 2;
    public const int Count = 32;
    public const int AllAreas = -1;
}

/// <summary>
/// Result of a path-search call: exactly one of <see cref="Success"/>, <see cref="InProgress"/> and
/// <see cref="Failure"/>, plus detail flags in the low bits.
/// </summary>
[Flags]
public enum PathQueryStatus
{
    None = 0,
    /// <summary>Start or end location invalid, empty area mask, or a call out of order.</summary>
    InvalidParam = 1 << 3,
    /// <summary>The result did not fit the caller's buffer.</summary>
    BufferTooSmall = 1 << 4,
    /// <summary>The node pool ran out; some polygons were never looked at (reported while searching, and after).</summary>
    OutOfNodes = 1 << 5,
    /// <summary>The end polygon was not reached; the path leads to the polygon nearest the end that was found.</summary>
    PartialResult = 1 << 6,
    DetailMask = 0x00FF_FFFF,
    InProgress = 1 << 29,
    Success = 1 << 30,
    Failure = 1 << 31,
}

/// <summary>Flag tests that read better than masks at call sites.</summary>
public static class PathQueryStatusExtensions
{
    public static bool IsSuccess(this PathQueryStatus status) => (status & PathQueryStatus.Success) != 0;
    public static bool IsInProgress(this PathQueryStatus status) => (status & PathQueryStatus.InProgress) != 0;
    public static bool IsFailure(this PathQueryStatus status) => (status & PathQueryStatus.Failure) != 0;
    public static bool Has(this PathQueryStatus status, PathQueryStatus flag) => (status & flag) == flag;
}
