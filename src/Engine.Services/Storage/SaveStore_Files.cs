using Engine.Core.Logging;
using Engine.Core.Storage;

namespace Engine.Services.Storage;

public sealed partial class SaveStore
{
    // An object, not a Lock: the writer waits on it with Monitor.
    private readonly object _gate = new();
    private readonly SaveStoreOptions _options;
    private readonly Dictionary<string, SaveFile> _files = new(StringComparer.Ordinal);

    /// <summary>
    /// Opens the store in <paramref name="folder"/> (created on the first write) and starts its writer. Temporary
    /// files that interrupted writes left there are deleted first.
    /// </summary>
    public SaveStore(string folder, SaveStoreOptions? options = null)
    {
        Folder = Path.GetFullPath(folder);
        _options = options ?? new SaveStoreOptions();
        _framed = _options.EndsFrames;
        AtomicFile.DeleteStaleTemps(Folder);
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "save store writer" };
        _writer.Start();
    }

    public string Folder { get; }

    /// <summary>
    /// The names of the store's folder's files, our temporary files left out, together with files whose first write
    /// is still queued; ordinal order.
    /// </summary>
    public string[] GetFiles()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        try
        {
            if (Directory.Exists(Folder))
            {
                foreach (string path in Directory.GetFiles(Folder))
                {
                    string name = Path.GetFileName(path);
                    if (!AtomicFile.IsTemp(name)) names.Add(name);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception($"cannot list the save folder {Folder}", e);
        }
        lock (_gate)
        {
            foreach (var file in _files.Values)
                if (file.Exists) names.Add(file.Name);
        }
        return [.. names];
    }

    /// <summary>
    /// The bytes of a whole file as they will be on disk once every change made so far is written (queued changes are
    /// written first, waiting at most a few seconds); null when the file does not exist or cannot be read (logged).
    /// For copying files elsewhere (the cloud), not for every frame.
    /// </summary>
    public byte[]? LoadRawBytes(string fileName)
    {
        CheckFileName(fileName);
        if (!Flush(TimeSpan.FromSeconds(5))) Log.Warning($"save file {fileName}: queued changes are not all written yet; reading the file as it is");
        string path = Path.Combine(Folder, fileName);
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception($"cannot read save file {path}", e);
            return null;
        }
    }

    /// <summary>
    /// Replaces the whole file named by <paramref name="settings"/> with <paramref name="bytes"/> (a copy fetched from
    /// elsewhere), through the writer like any change; its values are what later loads of this process see. Bytes that
    /// are not a readable file of these settings are refused (logged, false): the local file stays as it is.
    /// </summary>
    public bool SaveRawBytes(byte[] bytes, SaveSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        lock (_gate)
        {
            var file = Open(settings);
            var values = new Dictionary<string, SaveValue>(StringComparer.Ordinal);
            var dropped = new List<(string Key, string Reason)>();
            try
            {
                var plain = file.Encrypted ? SaveCipher.Open(bytes, file.Password, _options.MaxKeyIterations, out _) : bytes;
                SavePayload.Read(plain, values, dropped);
            }
            catch (FormatException e)
            {
                Log.Error($"save file {file.Name}: refused {bytes.Length} bytes to replace it ({e.Message}); the file is unchanged");
                return false;
            }
            foreach (var (key, reason) in dropped)
                Log.Warning($"save file {file.Name}: the replacing bytes hold key \"{key}\" that cannot be read ({reason}); it is left out");
            file.Values.Clear();
            foreach (var (key, value) in values) file.Values[key] = value;
            file.Exists = true;
            Enqueue(new SaveChange(file, null, default, SaveChangeKind.Replace, dropped.Count == 0 ? bytes : null, values));
            return true;
        }
    }

    /// <summary>Refuses names that are not a plain file name of the store's folder.</summary>
    internal static void CheckFileName(string fileName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        if (fileName.Length > 200 || fileName is "." or ".." || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0
            || fileName.Contains('/') || fileName.Contains('\\') || AtomicFile.IsTemp(fileName))
        {
            throw new ArgumentException($"\"{fileName}\" is not a save file name", nameof(fileName));
        }
    }

    /// <summary>The file of <paramref name="settings"/>, read from disk on first use. Called under the lock.</summary>
    private SaveFile Open(SaveSettings? settings)
    {
        string name = settings?.FileName ?? DefaultFileName;
        bool encrypted = settings?.Encrypted ?? false;
        if (_files.TryGetValue(name, out var file))
        {
            if (file.Encrypted != encrypted && !file.MismatchLogged)
            {
                file.MismatchLogged = true;
                Log.Error($"save file {name} was opened {(file.Encrypted ? "encrypted" : "plain")}; a caller asks for it {(encrypted ? "encrypted" : "plain")}, which is ignored");
            }
            return file;
        }
        file = new SaveFile(name, Path.Combine(Folder, name), encrypted, settings?.Password ?? _options.Password);
        _files.Add(name, file);
        Read(file);
        return file;
    }

    private void Read(SaveFile file)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(file.Path)) return;
            bytes = File.ReadAllBytes(file.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file.Protected = true;
            Log.Exception($"cannot read save file {file.Path}; it is left untouched and changes to it stay in memory this session", e);
            return;
        }
        file.Exists = true;
        var dropped = new List<(string Key, string Reason)>();
        try
        {
            byte[] plain = bytes;
            if (file.Encrypted)
            {
                plain = SaveCipher.Open(bytes, file.Password, _options.MaxKeyIterations, out var key);
                file.Key = key;
            }
            SavePayload.Read(plain, file.Values, dropped);
        }
        catch (FormatException e)
        {
            file.Values.Clear();
            file.Key = null;
            SetAside(file, e.Message);
            return;
        }
        if (dropped.Count > 0) KeepCopy(file, dropped);
        foreach (var (key, value) in file.Values) file.Mirror[key] = value;
        if (dropped.Count > 0 && !file.Protected) Enqueue(new SaveChange(file, null, default, SaveChangeKind.Rewrite));
    }

    private static void SetAside(SaveFile file, string reason)
    {
        string aside = AtomicFile.AsidePath(file.Path, "unreadable");
        try
        {
            File.Move(file.Path, aside);
            file.Exists = false;
            Log.Error($"save file {file.Path} cannot be read ({reason}); moved it to {aside} and the file starts empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file.Protected = true;
            Log.Error($"save file {file.Path} cannot be read ({reason}) nor moved aside ({e.Message}); it is left untouched and changes to it stay in memory this session");
        }
    }

    private static void KeepCopy(SaveFile file, List<(string Key, string Reason)> dropped)
    {
        string aside = AtomicFile.AsidePath(file.Path, "corrupt");
        try
        {
            File.Copy(file.Path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file.Protected = true;
            aside = $"nowhere ({e.Message}), so nothing is written over it this session";
        }
        foreach (var (key, reason) in dropped)
            Log.Error($"save file {file.Path}: key \"{key}\" cannot be read ({reason}); dropped it and kept the others, original copied to {aside}");
    }
}
