using Engine.Core.Storage;
using Engine.Services.Storage;

namespace Engine.Services.Tests.Storage;

/// <summary>The real disk, except that writes can be made to fail as on a full disk, or to hang until released.</summary>
internal sealed class TestDisk : ISaveDisk
{
    // ENOSPC's text and code, as the runtime reports a full disk.
    private const int NoSpaceHResult = 28;
    private readonly Lock _gate = new();
    private int _failures;
    private readonly ManualResetEventSlim _open = new(initialState: true);

    public int Attempts { get; private set; }

    /// <summary>Makes the next <paramref name="count"/> writes throw as a full disk does.</summary>
    public void FailNext(int count)
    {
        lock (_gate) _failures = count;
    }

    /// <summary>Writes wait until <see cref="Release"/>; <see cref="Entered"/> is set once one is waiting.</summary>
    public void Hold()
    {
        Entered.Reset();
        _open.Reset();
    }

    public void Release() => _open.Set();

    public ManualResetEventSlim Entered { get; } = new();

    public void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        Entered.Set();
        _open.Wait();
        lock (_gate)
        {
            Attempts++;
            if (_failures > 0)
            {
                _failures--;
                throw new IOException("No space left on device", NoSpaceHResult);
            }
        }
        AtomicFile.Write(path, bytes);
    }
}
