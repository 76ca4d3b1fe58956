using System.Text.Json;
using Engine.Core.Logging;
using Engine.Core.Resources;

namespace Engine.UI;

/// <summary>
/// The fonts of the interface and the order they are tried in. Content "Fonts/fonts.json" lists the faces
/// ({"faces":[{"name":..,"file":..}]}) and fallback chains ({"chains":{"default":[names..],"Japanese":[..]}}); a
/// character is drawn with the first face of the current chain that has it, so one chain per language puts each
/// language's own Han shapes first. A face that cannot be loaded, and a character no face has, are logged once;
/// such a character draws as a hollow box.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string DefaultConfig = "Fonts/fonts";
    private readonly Dictionary<string, FontFace> _faces = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FontFace[]> _chains = new(StringComparer.Ordinal);
    private readonly HashSet<int> _reportedMissing = [];
    private FontFace[] _chain = [];
    private string _chainName = "default";

    /// <summary>Incremented when the chain changes; labels lay out again when they see a new value.</summary>
    public int Version { get; private set; }

    public GlyphAtlas Atlas { get; } = new();

    /// <summary>The library every label uses unless given another; loaded from content on first use.</summary>
    public static FontLibrary Default
    {
        get => _default ??= Load(DefaultConfig);
        set => _default = value;
    }

    private static FontLibrary? _default;

    /// <summary>The faces of the current chain, in the order they are tried.</summary>
    public ReadOnlySpan<FontFace> Chain => _chain;

    public string ChainName => _chainName;

    /// <summary>The face every line measures its height and its missing-glyph box with: the first of the chain.</summary>
    public FontFace? Primary => _chain.Length > 0 ? _chain[0] : null;

    /// <summary>Switches to the chain named <paramref name="name"/> (a language name); unknown names use "default".</summary>
    public void SetChain(string name)
    {
        var key = _chains.ContainsKey(name) ? name : "default";
        if (key == _chainName && _chain.Length > 0) return;
        _chainName = key;
        _chain = _chains.TryGetValue(key, out var c) ? c : [];
        Version++;
    }

    public void AddFace(FontFace face) => _faces[face.Name] = face;

    /// <summary>Defines a chain from face names (unknown names are logged and skipped).</summary>
    public void SetChainFaces(string name, IEnumerable<string> faceNames)
    {
        var list = new List<FontFace>();
        foreach (var n in faceNames)
        {
            if (_faces.TryGetValue(n, out var f)) list.Add(f);
            else Log.Error($"font chain \"{name}\" names font \"{n}\", which is not loaded; it is skipped");
        }
        _chains[name] = [.. list];
        if (name == _chainName) _chain = _chains[name];
        Version++;
    }

    /// <summary>The chain named <paramref name="name"/>; the current one for null or an unknown name.</summary>
    public ReadOnlySpan<FontFace> ChainFor(string? name) =>
        name is not null && _chains.TryGetValue(name, out var c) ? c : _chain;

    /// <summary>The face of the current chain that has <paramref name="codepoint"/>, preferring <paramref name="preferred"/>; null when none has it (logged once).</summary>
    public FontFace? FaceFor(int codepoint, FontFace? preferred) => FaceFor(codepoint, preferred, _chain);

    /// <summary>As <see cref="FaceFor(int, FontFace?)"/> in a given chain.</summary>
    public FontFace? FaceFor(int codepoint, FontFace? preferred, ReadOnlySpan<FontFace> chain)
    {
        if (preferred is not null && preferred.HasGlyph(codepoint)) return preferred;
        foreach (var f in chain)
            if (f.HasGlyph(codepoint)) return f;
        if (_reportedMissing.Add(codepoint))
            Log.Warning($"no interface font has a glyph for U+{codepoint:X4} ('{char.ConvertFromUtf32(codepoint)}'); a box is drawn");
        return null;
    }

    /// <summary>Reads the config and its font files from content; whatever fails is logged and left out.</summary>
    public static FontLibrary Load(string configPath)
    {
        var lib = new FontLibrary();
        if (!ContentResources.TryLoadText(configPath, out var json))
        {
            Log.Error($"font list \"{configPath}\" is missing; every text draws as boxes");
            return lib;
        }
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.TryGetProperty("faces", out var faces) && faces.ValueKind == JsonValueKind.Array)
                foreach (var f in faces.EnumerateArray()) LoadFace(lib, f, configPath);
            if (root.TryGetProperty("chains", out var chains) && chains.ValueKind == JsonValueKind.Object)
                foreach (var c in chains.EnumerateObject())
                {
                    var names = new List<string>();
                    if (c.Value.ValueKind == JsonValueKind.Array)
                        foreach (var n in c.Value.EnumerateArray())
                            if (n.ValueKind == JsonValueKind.String) names.Add(n.GetString()!);
                    lib.SetChainFaces(c.Name, names);
                }
        }
        catch (JsonException e)
        {
            Log.Error($"font list \"{configPath}\" is not valid JSON ({e.Message}); every text draws as boxes");
        }
        if (!lib._chains.ContainsKey("default")) lib.SetChainFaces("default", lib._faces.Keys);
        lib.SetChain("default");
        return lib;
    }

    private static void LoadFace(FontLibrary lib, JsonElement f, string configPath)
    {
        if (f.ValueKind != JsonValueKind.Object || !f.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String
            || !f.TryGetProperty("file", out var file) || file.ValueKind != JsonValueKind.String)
        {
            Log.Error($"font list \"{configPath}\": a face needs a \"name\" and a \"file\"; skipped");
            return;
        }
        var path = file.GetString()!;
        if (!ContentResources.TryLoadBytes(path, out var bytes)) return;
        if (FontFace.Load(bytes, n.GetString()!, path) is { } face) lib.AddFace(face);
    }

    public void Dispose()
    {
        foreach (var f in _faces.Values) f.Dispose();
        _faces.Clear();
        _chains.Clear();
        _chain = [];
    }
}
