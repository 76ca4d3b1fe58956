/*
 * Tests when and how a SaveStore writes to disk: one write per changed file at the end of a frame,
 * no waiting on a slow disk, retries after failures, and a bounded close. The store writes through
 * a TestDisk, which can hold or fail writes, and reports finished writes to _writes, where the
 * tests count them. EndFrame hands a frame's changes over for writing, and Flush waits for them up
 * to a limit and tells whether it succeeded. Hold or FailNext must come before the save whose
 * write they should affect.
 */
using System.Collections.Concurrent;
using Engine.Core.Logging;
using Engine.Services.Storage;

namespace Engine.Services.Tests.Storage;

public sealed class SaveStoreWriterTests : IDisposable
{
    /// <summary>
    /// An upper bound for waits that should succeed; they return as soon as their condition is met,
    /// so a large value slows only failing runs.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly StoreFixture _fixture = new();
    private readonly TestDisk _disk = new();
    /// <summary>
    /// Concurrent, so the store may add a name from another thread while a test reads the queue.
    /// </summary>
    private readonly ConcurrentQueue<string> _writes = new();

    /// <summary>
    /// The options are replaced before any test opens a store, because Open passes on whatever the
    /// fixture holds at that moment. The with expression keeps the fixture's low KeyIterations.
    /// </summary>
    public SaveStoreWriterTests()
    {
        _fixture.Options = _fixture.Options with
        {
            Disk = _disk,
            // Long enough that only the end of the frame or a flush starts a write in these tests.
            CoalesceLimit = TimeSpan.FromMinutes(5),
            RetryDelay = TimeSpan.FromMilliseconds(5),
            MaxRetryDelay = TimeSpan.FromMilliseconds(20),
            CloseTimeout = TimeSpan.FromMilliseconds(100),
            WriteCompleted = (file, _, _) => _writes.Enqueue(file),
        };
    }

    public void Dispose()
    {
        // The disk is released first: a test that fails while holding it would otherwise leave a
        // write waiting while the fixture closes its stores. The fixture also disposes stores that
        // Reopen has already closed, so SaveStore.Dispose has to bear a second call.
        _disk.Release();
        _fixture.Dispose();
    }

    [Fact]
    public void A_frame_of_changes_becomes_one_write_per_changed_file()
    {
        var store = _fixture.Open();
        for (int i = 0; i < 1000; i++)
        {
            store.Save("coin", i, StoreFixture.Encrypted);
            store.Save("key" + (i % 50), i);
        }
        store.EndFrame();
        Assert.True(store.Flush(Patience));

        // 2000 saves leave just two writes. Ordinal order puts the capital S before the small p.
        Assert.Equal(["SaveFile.es3", "player_data_0"], _writes.Order(StringComparer.Ordinal));
        store = _fixture.Reopen(store);
        Assert.Equal(999, store.Load("coin", 0, StoreFixture.Encrypted));
        // key49 is set whenever i % 50 is 49, last at i = 999.
        Assert.Equal(999, store.Load("key49", 0));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_frame_longer_than_the_coalescing_limit_is_written_whole_once_it_ends(bool firstFrame)
    {
        // A host that ends frames says so, so even its first frame is never split; otherwise the store learns it
        // from the first end of frame.
        var store = _fixture.Open(_fixture.Options with { CoalesceLimit = TimeSpan.FromMilliseconds(10), EndsFrames = firstFrame });
        // Without EndsFrames, one complete frame is run first so the store has seen a frame end;
        // its write is then cleared from the count.
        if (!firstFrame)
        {
            store.Save("coin", 1, StoreFixture.Encrypted);
            store.EndFrame();
            Assert.True(store.Flush(Patience));
            _writes.Clear();
        }

        // Half a frame's changes, then a hitch well past the limit: a write now would tear the frame.
        store.Save("coin", 2, StoreFixture.Encrypted);
        // 200 ms is twenty times the 10 ms limit, so a write started by the limit would have shown
        // up in _writes.
        Thread.Sleep(200);
        Assert.Empty(_writes);

        store.Save("rd_point", 2, StoreFixture.Encrypted);
        store.EndFrame();
        Assert.True(store.Flush(Patience));
        Assert.Equal(["player_data_0"], _writes);
    }

    [Fact]
    public async Task Changes_go_on_at_full_speed_while_a_write_is_stuck_and_all_reach_the_disk_in_order()
    {
        var store = _fixture.Open();
        // Held before the save, so the very first write is caught. Waiting for Entered then makes
        // sure it is stuck inside WriteAtomic before the other changes begin.
        _disk.Hold();
        store.Save("coin", -1);
        store.EndFrame();
        Assert.True(_disk.Entered.Wait(Patience), "the writer never started");

        // Were a save to wait for the disk, this would never finish while the disk is held.
        var saving = Task.Run(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                store.Save("coin", i);
                store.EndFrame();
            }
            store.DeleteKey("gone");
            store.Save("last", true);
        });
        // WhenAny returns the saving task only if it finishes before the delay does, so a blocked
        // save fails the test instead of hanging it.
        Assert.Same(saving, await Task.WhenAny(saving, Task.Delay(Patience)));
        // The disk is still held here, so 999 can only come from memory.
        Assert.Equal(999, store.Load("coin", 0));

        _disk.Release();
        Assert.True(store.Flush(Patience));
        store = _fixture.Reopen(store);
        Assert.Equal(999, store.Load("coin", 0));
        Assert.True(store.Load("last", false));
    }

    [Fact]
    public void A_full_disk_is_logged_once_and_the_write_tried_until_it_succeeds()
    {
        var store = _fixture.Open();
        using var log = MemoryLogSink.Attach();
        _disk.FailNext(5);

        store.Save("coin", 40, StoreFixture.Encrypted);
        store.Save("coin", 41, StoreFixture.Encrypted);
        store.EndFrame();
        Assert.True(store.Flush(Patience));

        // Both saves share one frame and one file, so they need one write: five failed attempts
        // and a sixth that succeeds.
        Assert.Equal(6, _disk.Attempts);
        Assert.Single(log.Messages(LogLevel.Exception), m => m.Contains("cannot write save file " + _fixture.Folder.Path, StringComparison.Ordinal));
        Assert.True(log.Contains(LogLevel.Info, "written again after failed attempts"));
        Assert.Equal(41, _fixture.Reopen(store).Load("coin", 0, StoreFixture.Encrypted));
    }

    [Fact]
    public void A_vanished_data_folder_keeps_the_changes_in_memory_and_writes_them_when_it_is_back()
    {
        var options = _fixture.Options with { Disk = SaveDisk.Real };
        var store = _fixture.Open(options);
        store.Save("coin", 1);
        Assert.True(store.Flush(Patience));

        // The folder is gone and a file stands in its place, so it cannot even be recreated.
        Directory.Delete(_fixture.Folder.Path, recursive: true);
        File.WriteAllText(_fixture.Folder.Path, "in the way");
        store.Save("coin", 2);
        // Flush gives up after 200 ms and returns false, but the change stays pending: Load still
        // sees 2, and a later Flush writes it once the path is free.
        Assert.False(store.Flush(TimeSpan.FromMilliseconds(200)));
        Assert.Equal(2, store.Load("coin", 0));

        File.Delete(_fixture.Folder.Path);
        Assert.True(store.Flush(Patience));
        // The options are passed again because Reopen would otherwise fall back to the fixture's,
        // which use the TestDisk.
        Assert.Equal(2, _fixture.Reopen(store, options).Load("coin", 0));
    }

    [Fact]
    public void Closing_on_a_dead_disk_logs_what_was_not_written_and_does_not_hang()
    {
        var store = _fixture.Open();
        _disk.FailNext(int.MaxValue);
        store.Save("coin", 3);
        using var log = MemoryLogSink.Attach();

        // With every write failing, only CloseTimeout (100 ms here) ends the wait; the change is
        // then given up and logged as an error.
        store.Dispose();

        Assert.True(log.Contains(LogLevel.Error, "the latest changes could not be written before the store closed"));
    }
}
