using System.Diagnostics.CodeAnalysis;
using Engine.Core.Application;
using Engine.Core.Logging;
using Engine.Core.Mathematics;

namespace Engine.Services.Storage;

/// <summary>
/// The game's key-value save store: typed values (int, bool, float, string, colour, map int→int, map int→colour,
/// list of int) in named files of one folder, optionally encrypted per file (see <see cref="SaveSettings"/>).
/// </summary>
/// <remarks>
/// Every change is applied in memory at once and queued; a writer thread of the store writes the queued changes in
/// order, one write per changed file for all the changes of a frame (<see cref="EndFrame"/>), each write atomic, so
/// the caller never waits for the disk and a kill at any moment leaves each file old or new, never mixed. A failed
/// write (a full disk, a vanished folder) is logged and tried again later; the values stay in memory meanwhile.
/// A file that cannot be decrypted or read is logged, moved aside as "&lt;name&gt;.unreadable-&lt;utc time&gt;" and the file
/// starts empty; a key that cannot be read is logged and dropped, a copy of the original file kept aside as
/// "&lt;name&gt;.corrupt-&lt;utc time&gt;". Loading a key of another type returns the default and logs a warning.
/// Meant for the main thread; a lock keeps other threads safe.
/// </remarks>
public sealed partial class SaveStore : IDisposable
{
    /// <summary>The file of operations given no settings; never encrypted.</summary>
    public const string DefaultFileName = "SaveFile.es3";

    private static readonly Lock DefaultGate = new();
    private static SaveStore? _default;

    /// <summary>
    /// The game's store: set by the host, otherwise created on first use in <see cref="AppInfo.UserDataFolder"/>.
    /// Setting it does not dispose the previous store; its owner does.
    /// </summary>
    [AllowNull]
    public static SaveStore Default
    {
        get
        {
            // The game's loop ends every frame on the store, from the first.
            lock (DefaultGate) return _default ??= new SaveStore(AppInfo.UserDataFolder, new SaveStoreOptions { EndsFrames = true });
        }
        set
        {
            lock (DefaultGate) _default = value;
        }
    }

    /// <summary>Ends the frame of <see cref="Default"/> when it exists (without creating one): the hosts call this once a frame.</summary>
    public static void EndFrameOfDefault()
    {
        SaveStore? store;
        lock (DefaultGate) store = _default;
        store?.EndFrame();
    }

    /// <summary>Closes <see cref="Default"/> when it exists (writing what is queued) and clears it; hosts call this at exit.</summary>
    public static void CloseDefault()
    {
        SaveStore? store;
        lock (DefaultGate)
        {
            store = _default;
            _default = null;
        }
        store?.Dispose();
    }

    public int Load(string key, int defaultValue, SaveSettings? settings = null) =>
        TryGet(key, SaveValueKind.Int, settings, out var value) ? value.Int : defaultValue;

    public bool Load(string key, bool defaultValue, SaveSettings? settings = null) =>
        TryGet(key, SaveValueKind.Bool, settings, out var value) ? value.Bool : defaultValue;

    public float Load(string key, float defaultValue, SaveSettings? settings = null) =>
        TryGet(key, SaveValueKind.Float, settings, out var value) ? value.Float : defaultValue;

    public string Load(string key, string defaultValue, SaveSettings? settings = null) =>
        TryGet(key, SaveValueKind.String, settings, out var value) ? value.Text : defaultValue;

    public LinearColor Load(string key, LinearColor defaultValue, SaveSettings? settings = null) =>
        TryGet(key, SaveValueKind.Color, settings, out var value) ? value.Color : defaultValue;

    /// <summary>A new dictionary of the stored map, or <paramref name="defaultValue"/> itself when the key is absent.</summary>
    public Dictionary<int, int> Load(string key, Dictionary<int, int> defaultValue, SaveSettings? settings = null) =>
        TryGet(key, SaveValueKind.IntMap, settings, out var value) ? new Dictionary<int, int>(value.IntMap) : defaultValue;

    /// <inheritdoc cref="Load(string, Dictionary{int, int}, SaveSettings?)"/>
    public Dictionary<int, LinearColor> Load(string key, Dictionary<int, LinearColor> defaultValue, SaveSettings? settings = null) =>
        TryGet(key, SaveValueKind.ColorMap, settings, out var value) ? new Dictionary<int, LinearColor>(value.ColorMap) : defaultValue;

    /// <summary>A new list of the stored items, or <paramref name="defaultValue"/> itself when the key is absent.</summary>
    public List<int> Load(string key, List<int> defaultValue, SaveSettings? settings = null) =>
        TryGet(key, SaveValueKind.IntList, settings, out var value) ? [.. value.IntList] : defaultValue;

    public void Save(string key, int value, SaveSettings? settings = null) => Set(key, SaveValue.Of(value), settings);

    public void Save(string key, bool value, SaveSettings? settings = null) => Set(key, SaveValue.Of(value), settings);

    /// <summary>Stores the exact bits of <paramref name="value"/>, NaN and infinities included.</summary>
    public void Save(string key, float value, SaveSettings? settings = null) => Set(key, SaveValue.Of(value), settings);

    public void Save(string key, string value, SaveSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, SaveValue.Of(value), settings);
    }

    public void Save(string key, LinearColor value, SaveSettings? settings = null) => Set(key, SaveValue.Of(value), settings);

    /// <summary>Stores a copy: later changes to <paramref name="value"/> are not saved until it is saved again.</summary>
    public void Save(string key, IReadOnlyDictionary<int, int> value, SaveSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, SaveValue.Of(value), settings);
    }

    /// <inheritdoc cref="Save(string, IReadOnlyDictionary{int, int}, SaveSettings?)"/>
    public void Save(string key, IReadOnlyDictionary<int, LinearColor> value, SaveSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, SaveValue.Of(value), settings);
    }

    /// <inheritdoc cref="Save(string, IReadOnlyDictionary{int, int}, SaveSettings?)"/>
    public void Save(string key, IReadOnlyList<int> value, SaveSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, SaveValue.Of(value), settings);
    }

    /// <summary>True when the file holds the key, with a value of any type.</summary>
    public bool KeyExists(string key, SaveSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return Open(settings).Values.ContainsKey(key);
    }

    /// <summary>Removes the key from its file (and the disk, through the writer); nothing when absent.</summary>
    public void DeleteKey(string key, SaveSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            var file = Open(settings);
            if (file.Values.Remove(key)) Enqueue(new SaveChange(file, key, default, SaveChangeKind.Delete));
        }
    }

    private bool TryGet(string key, SaveValueKind kind, SaveSettings? settings, out SaveValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        SaveValueKind found;
        string fileName;
        lock (_gate)
        {
            var file = Open(settings);
            if (!file.Values.TryGetValue(key, out value)) return false;
            if (value.Kind == kind) return true;
            found = value.Kind;
            fileName = file.Name;
        }
        Log.Warning($"save file {fileName}: key \"{key}\" holds a {found}, not a {kind}; the default is used");
        return false;
    }

    private void Set(string key, SaveValue value, SaveSettings? settings)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            var file = Open(settings);
            file.Values[key] = value;
            file.Exists = true;
            Enqueue(new SaveChange(file, key, value, SaveChangeKind.Set));
        }
    }
}
