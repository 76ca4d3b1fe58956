using System.Runtime.CompilerServices;

namespace Engine.Entities;

/// <summary>
/// The disposal state every copy of a native container shares: a version word and the version the container was
/// made with. Disposing through any copy releases the word, so every copy then reports itself not created, and a
/// second dispose through another copy frees nothing twice.
/// </summary>
internal readonly unsafe struct SafetyHandle
{
    private readonly int* _word;
    private readonly int _version;

    private SafetyHandle(int* word)
    {
        _word = word;
        _version = *word;
    }

    public static SafetyHandle Create() => new(SafetySlots.Take());

    /// <summary>True until the container is disposed through this or any other copy.</summary>
    public bool IsValid
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _word != null && Volatile.Read(ref *_word) == _version;
    }

    /// <summary>Claims the disposal: true for the first dispose of the container, false when it was disposed already.</summary>
    public bool TryRelease()
    {
        if (_word == null || Interlocked.CompareExchange(ref *_word, _version + 1, _version) != _version) return false;
        // The word is bumped already; Release bumps again, which every stamp taken before misses as well.
        SafetySlots.Release(_word);
        return true;
    }

    /// <summary>Throws when the container was disposed (checked builds; a no-op in Release).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Check(string container)
    {
#if ENGINE_CHECKS
        if (!IsValid) SafetyChecks.ThrowDisposed(container);
#endif
    }
}
