namespace Engine.Services.Storage;

/// <summary>Settings of a <see cref="SaveStore"/>; the defaults are the game's.</summary>
public sealed record SaveStoreOptions
{
    /// <summary>
    /// The password of encrypted files. Every build that must read another's files needs the same text, so it is a
    /// setting with a fixed default rather than anything generated.
    /// </summary>
    public string Password { get; init; } = "bgsv-profile-key-2401";

    /// <summary>Key-derivation iterations for files written from now on; a file keeps the count it was written with.</summary>
    public int KeyIterations { get; init; } = 100_000;

    /// <summary>Files claiming more iterations than this are refused, so a forged header cannot stall the start.</summary>
    public int MaxKeyIterations { get; init; } = 10_000_000;

    /// <summary>
    /// How long a store that has never seen an end of frame holds changes before writing them: hosts without frames
    /// get their changes written after this delay. Once frames end, the changes of each frame become one write per
    /// file, whatever the frame's length.
    /// </summary>
    public TimeSpan CoalesceLimit { get; init; } = TimeSpan.FromMilliseconds(50);

    /// <summary>
    /// The host ends every frame with <see cref="SaveStore.EndFrame"/> from its first frame on (the game's hosts do):
    /// changes are then written as whole frames from the start, never split by <see cref="CoalesceLimit"/>, so even
    /// the first frame's related changes reach the disk together.
    /// </summary>
    public bool EndsFrames { get; init; }

    /// <summary>How often the writer looks for ended frames: the most a change waits after its frame ended.</summary>
    public TimeSpan PollInterval { get; init; } = TimeSpan.FromMilliseconds(4);

    /// <summary>First wait before a failed write (a full disk, a vanished folder) is tried again; doubled up to <see cref="MaxRetryDelay"/>.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromMilliseconds(250);

    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long closing the store waits for queued changes to be written (a failing disk) before it gives up on them, logged.</summary>
    public TimeSpan CloseTimeout { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>Called on the writer's thread after each file written: file name, bytes, time taken. For benchmarks and tests.</summary>
    public Action<string, int, TimeSpan>? WriteCompleted { get; init; }

    /// <summary>Where the writer puts bytes; tests swap in a disk that fails.</summary>
    internal ISaveDisk Disk { get; init; } = SaveDisk.Real;
}
