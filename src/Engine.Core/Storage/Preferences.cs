using System.Diagnostics.CodeAnalysis;
using Engine.Core.Application;

namespace Engine.Core.Storage;

/// <summary>
/// Typed player preferences (int, float, string) kept in one JSON file.
/// </summary>
/// <remarks>
/// Every Set and Delete writes through to the file at once, atomically (temporary file, then rename), so a crash
/// never loses a change already made nor leaves a half-written file. Keys share one namespace: setting a key with
/// another type replaces it, and a Get of the wrong type returns the default.
/// A file that is not JSON is logged as an error, moved aside as "&lt;name&gt;.corrupt-&lt;utc time&gt;" and read as empty;
/// a key that cannot be read is logged and dropped while every other key loads, a copy of the original file kept
/// aside under the same name. A file that cannot be read, moved or copied aside is left untouched and nothing is
/// saved over it this session. Temporary files that interrupted writes left are deleted when the store opens.
/// Write failures are logged, never thrown. Meant for the main thread; a lock makes other threads safe anyway.
/// </remarks>
public sealed class Preferences
{
    /// <summary>File name of <see cref="Default"/> inside the user data folder.</summary>
    public const string DefaultFileName = "prefs.json";

    private static readonly Lock DefaultGate = new();
    private static Preferences? _default;

    private readonly Lock _gate = new();
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);
    private readonly bool _saveBlocked;

    /// <summary>Loads <paramref name="filePath"/>; a missing file is an empty store, created on the first write.</summary>
    public Preferences(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        AtomicFile.DeleteStaleTemps(Path.GetDirectoryName(FilePath)!, Path.GetFileName(FilePath));
        var loaded = PreferencesFile.Load(FilePath, _values);
        _saveBlocked = loaded == PreferencesFile.LoadResult.Unprotected;
        // The dropped keys would otherwise be found, logged and copied aside again at every start.
        if (loaded == PreferencesFile.LoadResult.Repaired) SaveLocked();
    }

    /// <summary>
    /// The game's preferences: set by the host, otherwise created on first use as <see cref="DefaultFileName"/> in
    /// <see cref="AppInfo.UserDataFolder"/>. Setting null drops the instance so the next read recreates it.
    /// </summary>
    [AllowNull]
    public static Preferences Default
    {
        get
        {
            lock (DefaultGate) return _default ??= new Preferences(Path.Combine(AppInfo.UserDataFolder, DefaultFileName));
        }
        set
        {
            lock (DefaultGate) _default = value;
        }
    }

    public string FilePath { get; }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PreferenceKind.Int, out var v) ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PreferenceKind.Float, out var v) ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PreferenceKind.String, out var v) ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));

    /// <summary>Stores the exact bits of <paramref name="value"/>, NaN and infinities included.</summary>
    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PreferenceValue.Of(value));
    }

    /// <summary>True when the key holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key)) SaveLocked();
        }
    }

    /// <summary>A snapshot of every key, in no particular order.</summary>
    public string[] Keys()
    {
        lock (_gate) return [.. _values.Keys];
    }

    /// <summary>Removes every listed key that exists, with one write.</summary>
    public void DeleteKeys(IEnumerable<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        lock (_gate)
        {
            bool removed = false;
            foreach (string key in keys) removed |= _values.Remove(key);
            if (removed) SaveLocked();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            SaveLocked();
        }
    }

    /// <summary>
    /// Writes every value to the file. Set and Delete already do this; call it to recreate a file deleted from outside.
    /// Returns false when the write failed (logged) or saving is blocked to protect an unreadable file.
    /// </summary>
    public bool Save()
    {
        lock (_gate) return SaveLocked();
    }

    private bool TryGet(string key, PreferenceKind kind, out PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out value) && value.Kind == kind;
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = value;
            SaveLocked();
        }
    }

    private bool SaveLocked() => !_saveBlocked && PreferencesFile.Save(FilePath, _values);
}
