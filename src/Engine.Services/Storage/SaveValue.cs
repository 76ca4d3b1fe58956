using Engine.Core.Mathematics;

namespace Engine.Services.Storage;

/// <summary>The types a save file holds.</summary>
public enum SaveValueKind : byte
{
    Int,
    Bool,
    Float,
    String,
    Color,
    IntMap,
    ColorMap,
    IntList,
}

/// <summary>
/// One stored value. Immutable: collections are copied in when saved and out when loaded, so the main thread's
/// copy and the writer's copy can share the instance.
/// </summary>
internal readonly struct SaveValue
{
    private SaveValue(SaveValueKind kind, int scalar, LinearColor color, object? reference)
    {
        Kind = kind;
        Scalar = scalar;
        Color = color;
        Reference = reference;
    }

    public SaveValueKind Kind { get; }

    /// <summary>The int, the bool (0 or 1) or the float's bits.</summary>
    public int Scalar { get; }

    public LinearColor Color { get; }

    /// <summary>The string, or the sorted entries of a map, or the items of a list.</summary>
    public object? Reference { get; }

    public int Int => Scalar;
    public bool Bool => Scalar != 0;
    public float Float => BitConverter.Int32BitsToSingle(Scalar);
    public string Text => (string)Reference!;
    public KeyValuePair<int, int>[] IntMap => (KeyValuePair<int, int>[])Reference!;
    public KeyValuePair<int, LinearColor>[] ColorMap => (KeyValuePair<int, LinearColor>[])Reference!;
    public int[] IntList => (int[])Reference!;

    public static SaveValue Of(int value) => new(SaveValueKind.Int, value, default, null);
    public static SaveValue Of(bool value) => new(SaveValueKind.Bool, value ? 1 : 0, default, null);
    public static SaveValue Of(float value) => new(SaveValueKind.Float, BitConverter.SingleToInt32Bits(value), default, null);
    public static SaveValue Of(string value) => new(SaveValueKind.String, 0, default, value);
    public static SaveValue Of(LinearColor value) => new(SaveValueKind.Color, 0, value, null);

    /// <summary>Takes ownership of <paramref name="sortedEntries"/>: sorted by key, no duplicates, never changed afterwards.</summary>
    public static SaveValue OfIntMap(KeyValuePair<int, int>[] sortedEntries) => new(SaveValueKind.IntMap, 0, default, sortedEntries);

    public static SaveValue OfColorMap(KeyValuePair<int, LinearColor>[] sortedEntries) => new(SaveValueKind.ColorMap, 0, default, sortedEntries);

    /// <summary>Takes ownership of <paramref name="items"/>.</summary>
    public static SaveValue OfIntList(int[] items) => new(SaveValueKind.IntList, 0, default, items);

    public static SaveValue Of(IReadOnlyDictionary<int, int> map) => OfIntMap(Sorted(map));

    public static SaveValue Of(IReadOnlyDictionary<int, LinearColor> map) => OfColorMap(Sorted(map));

    public static SaveValue Of(IReadOnlyList<int> list)
    {
        var items = new int[list.Count];
        for (int i = 0; i < items.Length; i++) items[i] = list[i];
        return OfIntList(items);
    }

    private static KeyValuePair<int, T>[] Sorted<T>(IReadOnlyDictionary<int, T> map)
    {
        var entries = new KeyValuePair<int, T>[map.Count];
        int n = 0;
        foreach (var entry in map) entries[n++] = entry;
        // Sorted so a file's text does not depend on the order entries were added in.
        Array.Sort(entries, static (x, y) => x.Key.CompareTo(y.Key));
        return entries;
    }
}
