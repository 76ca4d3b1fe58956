using System.Runtime.CompilerServices;

namespace Engine.Physics;

/// <summary>
/// The groups of bodies that fell asleep together: how many bodies each has, and the contacts they rested on with
/// their impulses, which go back into the warm-start cache when the group wakes, so a woken heap holds at once.
/// The contacts of all groups share one pool, reserved with the step's own contact room and compacted when it
/// fills; a group that finds it full even then sleeps without them (it wakes with cold contacts). Every change
/// happens on the stepping thread in a fixed order, so the ids and the pool are the same with any number of workers.
/// </summary>
internal sealed class SleepGroups
{
    private int[] _size = [], _first = [], _count = [];
    private bool[] _inUse = [];
    private int[] _free = [];
    private int _freeCount;

    /// <summary>Per group, this step: members the build found asleep and unchanged.</summary>
    public int[] Present = [];
    /// <summary>Per group, this step: something woke it (an impulse, a touch); set by workers, read after they join.</summary>
    public byte[] Touched = [];

    /// <summary>The pool of the groups' contacts (a group's points are counted from its manifolds' first).</summary>
    public CachedManifold[] Manifolds = [];
    public CachedPoint[] Points = [];
    private CachedManifold[] _spareManifolds = [];
    private CachedPoint[] _sparePoints = [];
    private int _manifoldEnd, _pointEnd;
    /// <summary>The group allocated last: the one <see cref="Keep"/> fills, kept last by a compaction so its contacts stay together.</summary>
    private int _filling = -1;

    /// <summary>Ids handed out so far (in use or free).</summary>
    public int Count { get; private set; }

    public int InUse { get; private set; }

    public bool IsInUse(int g) => (uint)g < (uint)Count && _inUse[g];

    public int SizeOf(int g) => _size[g];

    /// <summary>
    /// Room for a group per moving body and a pool as large as the step's contact room; grows only when those
    /// do, so a world that stopped growing allocates nothing here.
    /// </summary>
    public void Reserve(int bodies, int manifolds, int points)
    {
        if (_size.Length < bodies)
        {
            var length = Math.Max(bodies, _size.Length * 3 / 2);
            Array.Resize(ref _size, length);
            Array.Resize(ref _first, length);
            Array.Resize(ref _count, length);
            Array.Resize(ref _inUse, length);
            Array.Resize(ref _free, length);
            Array.Resize(ref Present, length);
            Array.Resize(ref Touched, length);
        }
        if (Manifolds.Length < manifolds)
        {
            Array.Resize(ref Manifolds, manifolds);
            _spareManifolds = new CachedManifold[manifolds];
        }
        if (Points.Length < points)
        {
            Array.Resize(ref Points, points);
            _sparePoints = new CachedPoint[points];
        }
    }

    /// <summary>Clears this step's counts.</summary>
    public void BeginStep()
    {
        Present.AsSpan(0, Count).Clear();
        Touched.AsSpan(0, Count).Clear();
    }

    /// <summary>A new group of <paramref name="size"/> bodies; <see cref="Reserve"/> has made room for one per body.</summary>
    public int Allocate(int size)
    {
        var g = _freeCount > 0 ? _free[--_freeCount] : Count++;
        _size[g] = size;
        _inUse[g] = true;
        _first[g] = _manifoldEnd;
        _count[g] = 0;
        Present[g] = 0;
        Touched[g] = 0;
        InUse++;
        _filling = g;
        return g;
    }

    public void Release(int g)
    {
        _inUse[g] = false;
        _count[g] = 0;
        InUse--;
        _free[_freeCount++] = g;
    }

    /// <summary>Keeps a manifold and its points with group <paramref name="g"/>, the one allocated last; false when the pool is full.</summary>
    public bool Keep(int g, in CachedManifold m, ReadOnlySpan<CachedPoint> points)
    {
        if (!HasRoom(points.Length))
        {
            Compact();
            if (!HasRoom(points.Length)) return false;
        }
        Manifolds[_manifoldEnd++] = m with { First = _pointEnd };
        points.CopyTo(Points.AsSpan(_pointEnd));
        _pointEnd += points.Length;
        _count[g]++;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool HasRoom(int points) => _manifoldEnd < Manifolds.Length && _pointEnd + points <= Points.Length;

    /// <summary>Where group <paramref name="g"/>'s manifolds start in <see cref="Manifolds"/>, and how many it keeps (their points are in <see cref="Points"/>).</summary>
    public int FirstOf(int g) => _first[g];

    public int CountOf(int g) => _count[g];

    /// <summary>Moves the groups in use to the front of the other pool (in id order, the one being filled last) and makes it the pool.</summary>
    private void Compact()
    {
        int manifolds = 0, points = 0;
        for (var g = 0; g < Count; g++)
            if (_inUse[g] && g != _filling) Move(g, ref manifolds, ref points);
        if (IsInUse(_filling)) Move(_filling, ref manifolds, ref points);
        (Manifolds, _spareManifolds) = (_spareManifolds, Manifolds);
        (Points, _sparePoints) = (_sparePoints, Points);
        _manifoldEnd = manifolds;
        _pointEnd = points;
    }

    private void Move(int g, ref int manifolds, ref int points)
    {
        var first = _first[g];
        _first[g] = manifolds;
        for (var i = first; i < first + _count[g]; i++)
        {
            ref readonly var m = ref Manifolds[i];
            Points.AsSpan(m.First, m.Count).CopyTo(_sparePoints.AsSpan(points));
            _spareManifolds[manifolds++] = m with { First = points };
            points += m.Count;
        }
    }
}
