using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core.Logging;
using Engine.Core.Resources;

namespace Game.core.localisation;

/// <summary>
/// A keyed table loaded from one JSON content resource (an array of row objects) the first time <see cref="It"/> is read.
/// </summary>
/// <remarks>
/// Implementers name the resource (<see cref="ExcelName"/>) and the key column (<see cref="Key"/>) and convert one row
/// (<see cref="StringToData"/>); they throw from <see cref="StringToData"/> when a row cannot be converted, and never
/// read <see cref="It"/> from it. A row that fails — conversion, a key that is not an integer, a key already taken —
/// is logged with its JSON text and skipped; the rows after it still load, so one bad row costs only itself.
/// The first row of a key wins over later duplicates.
/// </remarks>
public abstract class BConfig<TTable, TRow>
    where TTable : BConfig<TTable, TRow>, new()
    where TRow : class, new()
{
    protected static TTable? _instance;

    private static readonly Lock InstanceGate = new();

    // Logged row texts keep their non-Latin letters readable instead of \u escapes.
    private static readonly JsonSerializerOptions RowLogOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Unused; kept because the table family names it.</summary>
    public static string lastInitConfigID = "";

    /// <summary>Rows by key, enumerated in load order.</summary>
    public OrderedDictionary<int, TRow> StrMapList { get; } = new();

    /// <summary>The table, created and fully loaded by the first read; every later read returns the same instance.</summary>
    public static TTable It
    {
        get
        {
            var loaded = Volatile.Read(ref _instance);
            if (loaded is not null) return loaded;
            lock (InstanceGate)
            {
                if (_instance is null)
                {
                    var table = new TTable();
                    table.Init();
                    Volatile.Write(ref _instance, table);
                }
                return _instance;
            }
        }
    }

    /// <summary>Content path of the resource, e.g. "Json/LanguageConfig".</summary>
    public abstract string ExcelName();

    /// <summary>Converts one row object; throws when the row is malformed.</summary>
    public abstract TRow StringToData(JsonObject row);

    /// <summary>Name of the integer key column.</summary>
    public abstract string Key();

    public void Init()
    {
        bool found = ContentResources.TryLoadText(ExcelName(), out string text);
        StrMapList.Clear();
        if (!found)
        {
            Log.Error("初始化配置失败:" + typeof(TRow).Name);
            Log.Error("资源文件无法读取");
            return;
        }

        JsonArray rows;
        try
        {
            rows = JsonNode.Parse(text) as JsonArray ?? throw new FormatException($"\"{ExcelName()}\" is not a JSON array of rows");
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            Log.Error("初始化配置失败:" + typeof(TRow).Name + " " + e.Message);
            return;
        }

        string keyColumn = Key();
        foreach (var element in rows)
        {
            try
            {
                var obj = element as JsonObject ?? throw new FormatException("the row is not a JSON object");
                var row = StringToData(obj);
                int key = ReadInt(obj, keyColumn);
                if (!StrMapList.TryAdd(key, row))
                    throw new ArgumentException($"an item with the same key has already been added. Key: {key}");
            }
            // A row converter may fail in any way; the row is content, so its failure is logged, never thrown.
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                string rowText = element?.ToJsonString(RowLogOptions) ?? "null";
                Log.Error(rowText + " 出现错误 " + e.Message);
            }
        }
    }

    /// <summary>The row of <paramref name="key"/>, or a fresh empty row (key 0, every text missing).</summary>
    public TRow GetData(int key) => StrMapList.TryGetValue(key, out var row) ? row : new TRow();

    /// <summary>The row at <paramref name="index"/> in load order, or a fresh empty row when out of range.</summary>
    public TRow GetDataByIndex(int index) =>
        index >= 0 && index < StrMapList.Count ? StrMapList.GetAt(index).Value : new TRow();

    public int Length() => StrMapList.Count;

    public List<TRow> GetAllData() => [.. StrMapList.Values];

    public bool HasKey(int id) => StrMapList.ContainsKey(id);

    /// <summary>Inserts a row, or replaces the row of that key in place (its load-order position is kept).</summary>
    public void SetData(int id, TRow row) => StrMapList[id] = row;

    /// <summary>Reads an integer column written either as a JSON number or as a string holding one.</summary>
    protected static int ReadInt(JsonObject row, string column)
    {
        if (!row.TryGetPropertyValue(column, out var node) || node is null)
            throw new KeyNotFoundException($"column \"{column}\" is missing");
        if (node is JsonValue value)
        {
            if (value.TryGetValue(out int number)) return number;
            if (value.TryGetValue(out string? digits)
                && int.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number))
                return number;
        }
        throw new FormatException($"column \"{column}\" is not an integer: {node.ToJsonString(RowLogOptions)}");
    }

    /// <summary>Drops the loaded table so the next <see cref="It"/> loads it again.</summary>
    internal static void ResetInstanceForTests()
    {
        lock (InstanceGate) Volatile.Write(ref _instance, null);
    }
}
