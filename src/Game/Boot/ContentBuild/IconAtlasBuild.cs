/*
 * Parses the icon description and returns the finished atlas in memory as PNG bytes plus
 * sprite-list text, leaving the writing to the caller. Bake lays the icons out on a grid of equal
 * cells in one shared texture and gives each icon a painter over its own rectangle. Paint then
 * draws that icon's shapes in file order, with Numbers checking each shape's arguments first. A
 * missing source or malformed JSON is logged and gives null, whereas a bad shape costs only
 * itself.
 */
using System.Text;
using System.Text.Json;
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.UI;

namespace Game.Boot.ContentBuild;

/// <summary>
/// The content-build step that draws the interface icons (currencies, research points, trophy, army buildings,
/// skills, buffs and simplified flags) from their vector description in content/Icons/icons.json into the atlas
/// content/Atlases/icons.png with its sprite list icons.json. A shape that cannot be read is logged with its icon
/// and index and left out; the other shapes and icons are still drawn.
/// </summary>
public static class IconAtlasBuild
{
    public const string Source = "Icons/icons.json";
    public const string Atlas = "Atlases/icons";

    /// <summary>
    /// Icons counts the entries in the list, including those whose shapes were left out.
    /// </summary>
    public readonly record struct Baked(byte[] Png, string Json, int Icons);

    public static Baked? Bake(string contentDir)
    {
        var source = Path.Combine(contentDir, Source);
        if (!File.Exists(source))
        {
            Log.Error($"icons: {Source} is missing");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(source));
            var root = doc.RootElement;
            // Without a setting a cell is 64 pixels and a row holds 8 icons. The clamps bound the
            // texture size and keep columns at 1 or more, which the divisions below rely on.
            int cell = Math.Clamp(root.TryGetProperty("cell", out var c) && c.TryGetInt32(out var cv) ? cv : 64, 8, 512);
            int columns = Math.Clamp(root.TryGetProperty("columns", out var k) && k.TryGetInt32(out var kv) ? kv : 8, 1, 64);
            var icons = root.TryGetProperty("icons", out var list) && list.ValueKind == JsonValueKind.Array ? list.EnumerateArray().ToList() : [];
            // Rounds up so a part-filled last row still gets space: 17 icons in 8 columns give (17
            // + 7) / 8 = 3 rows. An empty list still gets one row, so the texture has a height.
            int rows = Math.Max(1, (icons.Count + columns - 1) / columns);
            var texture = new UITexture(columns * cell, rows * cell, UITextureFormat.Rgba32, "icons");
            var sprites = new StringBuilder("{\n  \"sprites\": [\n");
            for (var i = 0; i < icons.Count; i++)
            {
                var icon = icons[i];
                var name = icon.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : $"icon{i}";
                // An icon may be smaller than its cell but not larger, so its rectangle cannot
                // reach into a neighbour's.
                int w = Math.Clamp(Int(icon, "w", cell), 1, cell), h = Math.Clamp(Int(icon, "h", cell), 1, cell);
                // The first row gets the highest y. With 17 icons, 8 columns and 64-pixel cells,
                // icon 0 is at (0, 128) and icon 9 at (64, 64).
                int x = i % columns * cell, y = (rows - 1 - i / columns) * cell;
                var painter = new VectorPainter(texture, new Rect(x, y, w, h));
                if (icon.TryGetProperty("shapes", out var shapes) && shapes.ValueKind == JsonValueKind.Array)
                {
                    var s = 0;
                    // The counter advances for rejected shapes too, so the logged index matches
                    // the position in the source array.
                    foreach (var shape in shapes.EnumerateArray()) Paint(painter, shape, $"{Source}: icons[{i}] \"{name}\" shapes[{s++}]");
                }
                var index = icon.TryGetProperty("index", out var ix) && ix.TryGetInt32(out var iv) ? $", \"index\": {iv}" : "";
                // Serializing the name adds its quotes and escapes; the other values are integers
                // and need neither.
                sprites.Append($"    {{ \"name\": {JsonSerializer.Serialize(name)}, \"x\": {x}, \"y\": {y}, \"w\": {w}, \"h\": {h}{index} }}");
                sprites.Append(i + 1 < icons.Count ? ",\n" : "\n");
            }
            sprites.Append("  ]\n}\n");
            return new Baked(PngCodec.Encode(texture), sprites.ToString(), icons.Count);
        }
        catch (JsonException e)
        {
            Log.Error($"icons: {Source} is not valid JSON ({e.Message})");
            return null;
        }
    }

    private static int Int(JsonElement e, string key, int fallback) =>
        e.TryGetProperty(key, out var v) && v.TryGetInt32(out var i) ? i : fallback;

    /// <summary>
    /// Colour is looked up first, so it may stand anywhere in the object. The first other property
    /// decides the outcome, since every path after it returns: one object draws at most one shape.
    /// </summary>
    private static void Paint(VectorPainter painter, JsonElement shape, string where)
    {
        if (shape.ValueKind != JsonValueKind.Object || !shape.TryGetProperty("color", out var c) || c.ValueKind != JsonValueKind.String
            || !Colors.TryParseHex(c.GetString(), out var colour))
        {
            Log.Error($"{where}: needs a \"color\" as #RRGGBB; left out");
            return;
        }
        var color = Color32.From(colour);
        foreach (var p in shape.EnumerateObject())
        {
            if (p.Name == "color") continue;
            if (!Numbers(p.Value, out var v))
            {
                Log.Error($"{where}: \"{p.Name}\" needs a list of numbers; left out");
                return;
            }
            switch (p.Name)
            {
                case "rect" when v.Length == 4: painter.Rect(new Rect(v[0], v[1], v[2], v[3]), color); return;
                case "circle" when v.Length == 3: painter.Circle(new float2(v[0], v[1]), v[2], color); return;
                case "ring" when v.Length == 4: painter.Ring(new float2(v[0], v[1]), v[2], v[3], color); return;
                // The point count is truncated to a whole number, and the angle is converted from
                // degrees, so 180 becomes pi.
                case "star" when v.Length == 6: painter.Star(new float2(v[0], v[1]), v[2], (int)v[3], v[4], color, v[5] * MathF.PI / 180f); return;
                // Needs x, y pairs for at least three corners: 6 numbers make 3 points, while 7
                // fall through to the error below.
                case "polygon" when v.Length >= 6 && v.Length % 2 == 0:
                    var points = new float2[v.Length / 2];
                    for (var i = 0; i < points.Length; i++) points[i] = new float2(v[2 * i], v[2 * i + 1]);
                    painter.Polygon(points, color);
                    return;
            }
            Log.Error($"{where}: \"{p.Name}\" with {v.Length} numbers is not a shape (rect x y w h, circle x y r, ring x y outer inner, star x y r points depth degrees, polygon x y x y x y…); left out");
            return;
        }
        Log.Error($"{where}: no shape; left out");
    }

    /// <summary>
    /// All or nothing: one non-numeric or non-finite element gives false and an empty array. An
    /// empty list passes here and is turned down by the length guards in Paint.
    /// </summary>
    private static bool Numbers(JsonElement e, out float[] values)
    {
        values = [];
        if (e.ValueKind != JsonValueKind.Array) return false;
        var list = new List<float>();
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out var f) || !float.IsFinite(f)) return false;
            list.Add(f);
        }
        values = [.. list];
        return true;
    }
}
