using System.Runtime.InteropServices;

namespace Engine.Entities;

/// <summary>
/// Version words shared by a container or chunk and every view or copy of it. The words live in native pages that
/// are never freed, so a copy that outlives its container can always read that it is stale. Releasing a word bumps
/// it (every stamp taken before no longer matches) and hands it to the next owner.
/// </summary>
/// <remarks>PERF: containers are made and disposed many times a step; taking and releasing a word is a pop and a
/// push under an uncontended lock, with no allocation once the free list has grown.</remarks>
internal static unsafe class SafetySlots
{
    private const int PageWords = 4096;

    private static readonly Lock Gate = new();
    private static nint[] _free = new nint[256];
    private static int _freeCount;
    private static int* _page;
    private static int _pageUsed = PageWords;

    /// <summary>A word of its own for a new owner; its current value is the owner's first version.</summary>
    public static int* Take()
    {
        lock (Gate)
        {
            if (_freeCount > 0) return (int*)_free[--_freeCount];
            if (_pageUsed == PageWords)
            {
                // Never freed: see the type's remarks.
                _page = (int*)NativeMemory.AllocZeroed(PageWords * sizeof(int));
                _pageUsed = 0;
            }
            return _page + _pageUsed++;
        }
    }

    /// <summary>Invalidates every stamp of <paramref name="word"/> and gives it back.</summary>
    public static void Release(int* word)
    {
        Interlocked.Increment(ref *word);
        lock (Gate)
        {
            if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
            _free[_freeCount++] = (nint)word;
        }
    }
}
