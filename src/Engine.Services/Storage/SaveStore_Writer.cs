using System.Buffers;
using System.Diagnostics;
using System.Text.Json;
using Engine.Core.Logging;

namespace Engine.Services.Storage;

public sealed partial class SaveStore
{
    private readonly Thread _writer;
    // Guarded by _gate: the queue the main thread fills and the writer swaps out.
    private List<SaveChange> _queue = new(64);
    private long _queued;
    private long _written;
    private long _firstQueuedAt;
    private long _taken;
    // Changes at the head of the queue made before the latest end of frame: a write takes whole frames only,
    // so related changes of one frame (a payment and what it bought) reach the disk together.
    private int _frameMark;
    // Set by the first end of frame (or from the start for a host that ends frames): from then on only whole frames are written (or everything on a flush), so a
    // long frame is never split; before it, a host without frames gets its changes written after the coalescing limit.
    private bool _framed;
    private int _flushers;
    private bool _stopping;
    private bool _disposed;

    /// <summary>
    /// Marks the end of a frame: the changes queued so far are written together, within a few milliseconds.
    /// PERF: the writer is not woken from here: waking a sleeping thread costs the caller tens of microseconds on
    /// some machines, so the writer looks for ended frames every <see cref="SaveStoreOptions.PollInterval"/> instead.
    /// </summary>
    public void EndFrame()
    {
        lock (_gate)
        {
            _frameMark = _queue.Count;
            _framed = true;
        }
    }

    /// <summary>
    /// Writes every change made so far and waits until they are on disk, at most <paramref name="timeout"/>.
    /// False when they are not all written by then (a failing disk: the writer keeps trying).
    /// </summary>
    public bool Flush(TimeSpan timeout)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        lock (_gate)
        {
            long target = _queued;
            if (_written >= target) return true;
            _flushers++;
            Monitor.PulseAll(_gate);
            try
            {
                while (_written < target)
                {
                    long left = deadline - Stopwatch.GetTimestamp();
                    if (left <= 0 || _stopping) return false;
                    Monitor.Wait(_gate, TimeSpan.FromSeconds((double)left / Stopwatch.Frequency));
                }
                return true;
            }
            finally
            {
                _flushers--;
            }
        }
    }

    /// <summary>Writes what is queued (waiting up to <see cref="SaveStoreOptions.CloseTimeout"/> on a failing disk, then logging what is lost) and stops the writer.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        Flush(_options.CloseTimeout);
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _writer.Join();
    }

    /// <summary>Queues a change. Called under the lock; the writer finds it on its next look (see <see cref="EndFrame"/>).</summary>
    private void Enqueue(in SaveChange change)
    {
        if (_queue.Count == 0) _firstQueuedAt = Stopwatch.GetTimestamp();
        _queue.Add(change);
        _queued++;
    }

    private void WriterLoop()
    {
        var batch = new List<SaveChange>(64);
        var dirty = new List<SaveFile>();
        var buffer = new ArrayBufferWriter<byte>(16 * 1024);
        using var json = SavePayload.CreateWriter(buffer);
        byte[] sealedBytes = [];
        var retryDelay = _options.RetryDelay;
        long retryAt = 0;
        while (true)
        {
            long target;
            lock (_gate)
            {
                bool work = WaitForWork(retryAt, out bool wholeQueue);
                Take(wholeQueue || !work ? _queue.Count : _frameMark, batch);
                target = _taken;
                if (!work)
                {
                    foreach (var change in batch) Apply(change, dirty);
                    foreach (var file in dirty) Log.Error($"save file {file.Path}: the latest changes could not be written before the store closed");
                    return;
                }
            }
            foreach (var change in batch) Apply(change, dirty);
            batch.Clear();

            bool failed = false;
            for (int i = dirty.Count - 1; i >= 0; i--)
            {
                if (WriteFile(dirty[i], buffer, json, ref sealedBytes)) dirty.RemoveAt(i);
                else failed = true;
            }
            if (failed)
            {
                retryAt = Stopwatch.GetTimestamp() + (long)(retryDelay.TotalSeconds * Stopwatch.Frequency);
                retryDelay = TimeSpan.FromTicks(Math.Min(retryDelay.Ticks * 2, _options.MaxRetryDelay.Ticks));
                continue;
            }
            retryAt = 0;
            retryDelay = _options.RetryDelay;
            lock (_gate)
            {
                _written = target;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Under the lock: moves the first <paramref name="count"/> queued changes into <paramref name="batch"/>.</summary>
    private void Take(int count, List<SaveChange> batch)
    {
        if (count == _queue.Count)
        {
            batch.AddRange(_queue);
            _queue.Clear();
        }
        else
        {
            for (int i = 0; i < count; i++) batch.Add(_queue[i]);
            _queue.RemoveRange(0, count);
            _firstQueuedAt = Stopwatch.GetTimestamp();
        }
        _frameMark = Math.Max(0, _frameMark - count);
        _taken += count;
    }

    /// <summary>
    /// Under the lock: waits until there is a batch to take (a frame ended, a frameless host's coalescing limit passed, a flush asked
    /// for it) or, after a failed write, until <paramref name="retryAt"/>, when the failed files are tried again with
    /// whatever was queued meanwhile. <paramref name="wholeQueue"/>: take every change, not only those of ended
    /// frames. False when the store is stopping.
    /// </summary>
    private bool WaitForWork(long retryAt, out bool wholeQueue)
    {
        wholeQueue = true;
        while (true)
        {
            if (_stopping) return false;
            long now = Stopwatch.GetTimestamp();
            long until;
            if (retryAt != 0)
            {
                wholeQueue = _flushers > 0 || !_framed;
                if (now >= retryAt) return true;
                until = retryAt;
            }
            else if (_queue.Count == 0)
            {
                Monitor.Wait(_gate, _options.PollInterval);
                continue;
            }
            else
            {
                if (_flushers > 0) return true;
                wholeQueue = false;
                if (_frameMark > 0) return true;
                wholeQueue = true;
                long limit = _firstQueuedAt + (long)(_options.CoalesceLimit.TotalSeconds * Stopwatch.Frequency);
                if (!_framed && now >= limit) return true;
                until = now + (long)(_options.PollInterval.TotalSeconds * Stopwatch.Frequency);
                if (!_framed) until = Math.Min(until, limit);
            }
            Monitor.Wait(_gate, TimeSpan.FromSeconds((double)(until - now) / Stopwatch.Frequency));
        }
    }

    private static void Apply(in SaveChange change, List<SaveFile> dirty)
    {
        var file = change.File;
        switch (change.Kind)
        {
            case SaveChangeKind.Set:
                file.Mirror[change.Key!] = change.Value;
                file.Raw = null;
                break;
            case SaveChangeKind.Delete:
                file.Mirror.Remove(change.Key!);
                file.Raw = null;
                break;
            case SaveChangeKind.Replace:
                file.Mirror.Clear();
                foreach (var (key, value) in change.Replacement!) file.Mirror[key] = value;
                file.Raw = change.Raw;
                // The new bytes may carry another salt; the next rewrite derives its own key from them if needed.
                file.Key = null;
                break;
        }
        if (!file.Dirty && !file.Protected)
        {
            file.Dirty = true;
            dirty.Add(file);
        }
    }

    private bool WriteFile(SaveFile file, ArrayBufferWriter<byte> buffer, Utf8JsonWriter json, ref byte[] sealedBytes)
    {
        var started = Stopwatch.GetTimestamp();
        int length;
        try
        {
            ReadOnlySpan<byte> bytes;
            if (file.Raw is { } raw)
            {
                bytes = raw;
            }
            else
            {
                buffer.ResetWrittenCount();
                json.Reset(buffer);
                SavePayload.Write(json, file.Mirror);
                bytes = buffer.WrittenSpan;
                if (file.Encrypted)
                {
                    file.Key ??= SaveCipher.NewKey(file.Password, _options.KeyIterations);
                    int size = SaveCipher.SealedLength(bytes.Length);
                    if (sealedBytes.Length < size) sealedBytes = new byte[Math.Max(size, sealedBytes.Length * 2)];
                    SaveCipher.Seal(file.Key, bytes, sealedBytes);
                    bytes = sealedBytes.AsSpan(0, size);
                }
            }
            length = bytes.Length;
            _options.Disk.WriteAtomic(file.Path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!file.Failing) Log.Exception($"cannot write save file {file.Path} (a full or missing disk?); the changes stay in memory and the write is tried again", e);
            file.Failing = true;
            return false;
        }
        if (file.Failing) Log.Info($"save file {file.Path} written again after failed attempts");
        file.Failing = false;
        file.Dirty = false;
        file.Raw = null;
        _options.WriteCompleted?.Invoke(file.Name, length, Stopwatch.GetElapsedTime(started));
        return true;
    }
}
