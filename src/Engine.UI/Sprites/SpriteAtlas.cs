using System.Text.Json;
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Core.Resources;

namespace Engine.UI;

/// <summary>
/// Named sprites on one texture, loaded from a content pair: "NAME.png" (the pixels) and "NAME.json"
/// ({"sprites":[{"name":..,"x":..,"y":..,"w":..,"h":..,"index":..}]}, y from the bottom row). A sprite asked for
/// by a name or an index that is not there is logged once and drawn as <see cref="Sprite.Placeholder"/>.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Sprite> _byIndex = [];
    private readonly List<Sprite> _all = [];
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public SpriteAtlas(string name) => this.name = name;

    /// <summary>Content path of the atlas that rich-text sprite tags use unless a label names another.</summary>
    public const string TextSpritesPath = "Atlases/icons";

    private static SpriteAtlas? _textSprites;

    /// <summary>The atlas <c>&lt;sprite=N&gt;</c> tags read by default, loaded from <see cref="TextSpritesPath"/> on first use.</summary>
    public static SpriteAtlas TextSprites
    {
        get => _textSprites ??= Load(TextSpritesPath);
        set => _textSprites = value;
    }

    public string name { get; }

    public int spriteCount => _all.Count;

    public void Add(Sprite sprite, int index = -1)
    {
        _byName[sprite.name] = sprite;
        if (index >= 0) _byIndex[index] = sprite;
        _all.Add(sprite);
    }

    /// <summary>The sprite called <paramref name="spriteName"/>; the placeholder (logged once per name) when there is none.</summary>
    public Sprite GetSprite(string spriteName)
    {
        if (_byName.TryGetValue(spriteName, out var s)) return s;
        if (_reported.Add(spriteName)) Log.Error($"sprite atlas \"{name}\" has no sprite \"{Log.Shorten(spriteName, 80)}\"; a placeholder is drawn");
        return Sprite.Placeholder;
    }

    public bool TryGetSprite(string spriteName, out Sprite sprite) => _byName.TryGetValue(spriteName, out sprite!);

    /// <summary>The sprite a rich-text tag "&lt;sprite=N&gt;" names; the placeholder (logged once per index) when there is none.</summary>
    public Sprite GetSprite(int index)
    {
        if (_byIndex.TryGetValue(index, out var s)) return s;
        if (_reported.Add("#" + index)) Log.Error($"sprite atlas \"{name}\" has no sprite number {index}; a placeholder is drawn");
        return Sprite.Placeholder;
    }

    /// <summary>Every sprite, in the order they were added (the atlas file's order).</summary>
    public void GetSprites(List<Sprite> results) => results.AddRange(_all);

    /// <summary>Loads "PATH.png" and "PATH.json" from content; an unreadable pair logs an error and gives an empty atlas.</summary>
    public static SpriteAtlas Load(string path)
    {
        var atlas = new SpriteAtlas(path);
        if (!ContentResources.TryLoadBytes(path + ".png", out var png) || !ContentResources.TryLoadText(path + ".json", out var json)) return atlas;
        var texture = PngCodec.Decode(png, path + ".png");
        if (texture is null) return atlas;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (!doc.RootElement.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"{path}.json: no \"sprites\" array; the atlas is empty");
                return atlas;
            }
            var i = 0;
            foreach (var e in list.EnumerateArray())
            {
                if (ReadSprite(e, texture, out var sprite, out var index)) atlas.Add(sprite, index);
                else Log.Error($"{path}.json: sprites[{i}] is not a sprite (needs a name and x, y, w, h inside the {texture.Width}×{texture.Height} texture); skipped");
                i++;
            }
        }
        catch (JsonException e)
        {
            Log.Error($"{path}.json is not valid JSON ({e.Message}); the atlas is empty");
        }
        return atlas;
    }

    private static bool ReadSprite(JsonElement e, UITexture texture, out Sprite sprite, out int index)
    {
        sprite = null!;
        index = -1;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String) return false;
        if (!Int(e, "x", out var x) || !Int(e, "y", out var y) || !Int(e, "w", out var w) || !Int(e, "h", out var h)) return false;
        if (x < 0 || y < 0 || w <= 0 || h <= 0 || x + w > texture.Width || y + h > texture.Height) return false;
        if (e.TryGetProperty("index", out var ix) && ix.ValueKind == JsonValueKind.Number && ix.TryGetInt32(out var iv) && iv >= 0) index = iv;
        sprite = Sprite.Create(texture, new Rect(x, y, w, h), new float2(0.5f, 0.5f), n.GetString()!);
        return true;
    }

    private static bool Int(JsonElement e, string key, out int value)
    {
        value = 0;
        return e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }
}
