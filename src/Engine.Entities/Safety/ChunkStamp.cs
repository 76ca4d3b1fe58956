using System.Runtime.CompilerServices;

namespace Engine.Entities;

/// <summary>
/// The version of a chunk's layout when a view of it (a buffer, a chunk in a job) was taken. Every structural
/// change that adds, removes or moves an entity of the chunk, and the chunk's return to the pool, bumps the
/// chunk's version; a view whose stamp no longer matches throws in checked builds. In Release the stamp is empty.
/// </summary>
public readonly unsafe struct ChunkStamp
{
#if ENGINE_CHECKS
    private readonly int* _word;
    private readonly int _version;

    internal ChunkStamp(int* word)
    {
        _word = word;
        _version = *word;
    }
#endif

    internal static ChunkStamp Of(Chunk chunk)
    {
#if ENGINE_CHECKS
        return new ChunkStamp(chunk.VersionWord);
#else
        _ = chunk;
        return default;
#endif
    }

    /// <summary>Throws when the chunk changed since the stamp was taken (checked builds; a no-op in Release).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Check(string view)
    {
#if ENGINE_CHECKS
        // A default stamp (a view made without a chunk) has nothing to check.
        if (_word != null && *_word != _version) SafetyChecks.ThrowStaleView(view);
#else
        _ = view;
#endif
    }
}
