/*
 * Turns the sound bank's JSON text into a filled bank plus a list of what was wrong with it.
 * Loading finds the text and hands it to the parser, then the root is walked section by section,
 * each entry being checked, converted and added to the bank. Entries are reached through
 * JsonFields, which calls back into the same reader to report bad values, so field problems and
 * entry problems land in one list. Content faults are not thrown to the caller, who gets a reader
 * back and looks at its bank, problems and error flag.
 */
using System.Text.Json;
using Engine.Audio.Synthesis;
using Engine.Core.Logging;
using Engine.Core.Resources;

namespace Engine.Audio.Content;

/// <summary>
/// Builds the sound bank from its content file: "sounds" (one-shots of layered patches), "groups" (names standing for
/// several sounds), "music" (loops of instrument tracks) and "playlists". Every problem is logged with the file and
/// JSON path and kept in <see cref="Problems"/>; a broken entry is repaired where a value can be, and left out
/// where it cannot, so the rest of the bank still loads. Samples are rendered later, on first play.
/// </summary>
public sealed partial class SoundBankReader
{
    /// <summary>The bank's place under the content root.</summary>
    public const string ContentPath = "Audio/sounds";

    private readonly string _file;
    /// <summary>
    /// Holds warnings as well as errors, in the order found, so a non-empty list does not by itself
    /// mean HasErrors is set.
    /// </summary>
    private readonly List<string> _problems = [];

    private SoundBankReader(string file) => _file = file;

    public IReadOnlyList<string> Problems => _problems;

    public bool HasErrors { get; private set; }

    /// <summary>
    /// Filled while reading, and also consulted: name checks and group or playlist lookups see only
    /// what earlier entries have already added.
    /// </summary>
    public SoundBank Bank { get; } = new();

    /// <summary>Reads the bank from the content folder; a missing or unreadable file gives an empty bank (logged).</summary>
    public static SoundBankReader LoadContent(string path = ContentPath)
    {
        if (ContentResources.TryLoadText(path, out var json)) return Read(json, ContentResources.GetFilePath(path) ?? path);
        var reader = new SoundBankReader(path);
        reader.HasErrors = true;
        reader._problems.Add($"{path}: the sound bank could not be read; every sound is missing");
        return reader;
    }

    public static SoundBankReader Read(string json, string file)
    {
        var reader = new SoundBankReader(file);
        try
        {
            // Elements are views into this document and stop working once it is disposed, so
            // whatever a later render needs must be copied out of them before this block ends.
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            reader.ReadRoot(document.RootElement);
        }
        catch (JsonException e)
        {
            // LineNumber counts from zero, hence the + 1. Parsing fails before ReadRoot runs, so
            // the bank is still empty here.
            reader.Error($"line {e.LineNumber + 1}", $"not valid JSON ({e.Message}); every sound is missing");
        }
        return reader;
    }

    internal void Error(string path, string message)
    {
        HasErrors = true;
        var problem = $"{_file} {path}: {message}";
        _problems.Add(problem);
        Log.Error(problem);
    }

    /// <summary>
    /// Same record as Error but leaves HasErrors alone: an unknown field is noted without marking
    /// the bank as faulty.
    /// </summary>
    internal void Warning(string path, string message)
    {
        var problem = $"{_file} {path}: {message}";
        _problems.Add(problem);
        Log.Warning(problem);
    }

    /// <summary>
    /// Sounds and music must be read before groups and playlists, because those resolve their names
    /// against the bank; read earlier, their entries would be reported and dropped. An absent
    /// section is silent, one of the wrong kind is an error.
    /// </summary>
    private void ReadRoot(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            Error("$", $"expected an object, found {JsonFields.Describe(root)}");
            return;
        }
        var fields = new JsonFields(root, "$", this);
        fields.WarnUnknown("sounds", "groups", "music", "playlists");
        if (fields.TryChild("sounds", JsonValueKind.Object, out var sounds, required: false))
            foreach (var entry in sounds.EnumerateObject()) ReadSound(entry.Name, entry.Value, $"$.sounds.{entry.Name}");
        if (fields.TryChild("music", JsonValueKind.Object, out var music, required: false))
            foreach (var entry in music.EnumerateObject()) ReadMusic(entry.Name, entry.Value, $"$.music.{entry.Name}");
        if (fields.TryChild("groups", JsonValueKind.Object, out var groups, required: false))
            foreach (var entry in groups.EnumerateObject()) ReadGroup(entry.Name, entry.Value, $"$.groups.{entry.Name}");
        if (fields.TryChild("playlists", JsonValueKind.Object, out var playlists, required: false))
            foreach (var entry in playlists.EnumerateObject()) ReadPlaylist(entry.Name, entry.Value, $"$.playlists.{entry.Name}");
    }

    private void ReadSound(string name, JsonElement element, string path)
    {
        // A name is taken only when its entry reaches the bank, so a sound that was left out does
        // not block a later entry of the same name.
        if (!IsObject(element, path) || !NewName(name, path)) return;
        var fields = new JsonFields(element, path, this);
        fields.WarnUnknown("volume", "layers");
        var volume = fields.Number("volume", 1f, 0f, 1f);
        var layers = new List<SynthPatch>();
        if (fields.TryChild("layers", JsonValueKind.Array, out var array))
        {
            var index = 0;
            foreach (var layer in array.EnumerateArray())
            {
                // The index advances for rejected layers too, so reported paths match the file: in
                // [5, {...}] the second layer is layers[1].
                var layerPath = $"{path}.layers[{index++}]";
                if (IsObject(layer, layerPath)) layers.Add(ReadPatch(new JsonFields(layer, layerPath, this), oneShot: true));
            }
        }
        if (layers.Count == 0)
        {
            Error(path, "a sound needs at least one layer; left out");
            return;
        }
        // The sound is rendered at full scale and played at its volume: quiet sounds keep their resolution.
        var sound = new SynthSound(layers);
        // The length is needed now, but the samples wait: the lambda keeps the patches alive until
        // the asset calls it.
        Bank.Add(new SoundAsset(name, sound.Seconds, () => sound.Render(name), volume: volume));
    }

    private void ReadGroup(string name, JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.Array)
        {
            Error(path, $"expected an array of sound names, found {JsonFields.Describe(element)}");
            return;
        }
        if (!NewName(name, path)) return;
        var variants = ReadSoundNames(element, path, music: false, "a sound of this bank; left out of the group");
        // Fails when the array is empty or every name in it was rejected.
        if (!Bank.AddGroup(name, variants)) Error(path, "the group has no playable variant; left out");
    }

    private void ReadPlaylist(string name, JsonElement element, string path)
    {
        if (!IsObject(element, path)) return;
        var fields = new JsonFields(element, path, this);
        fields.WarnUnknown("tracks", "loop", "crossfade");
        var tracks = fields.TryChild("tracks", JsonValueKind.Array, out var array)
            ? ReadSoundNames(array, $"{path}.tracks", music: true, "a music loop of this bank; left out of the playlist")
            : [];
        // Loop and crossfade are read even when no track survived, so their mistakes are reported
        // as well. A crossfade of 12 is reported and becomes 10.
        var playlist = new Playlist(name, tracks, fields.Boolean("loop", true), fields.Number("crossfade", 1.5f, 0f, 10f));
        if (!Bank.AddPlaylist(playlist)) Error(path, "the playlist has no playable track; left out");
    }

    /// <summary>The names in <paramref name="array"/> that are sounds of the bank of the right kind; the others are reported.</summary>
    private List<string> ReadSoundNames(JsonElement array, string path, bool music, string notWhat)
    {
        var names = new List<string>();
        var index = 0;
        foreach (var item in array.EnumerateArray())
        {
            var itemPath = $"{path}[{index++}]";
            // A non-string item becomes null and falls into the same error branch as an unknown
            // name.
            var name = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
            if (name is not null && Bank.FindSound(name) is { } sound && sound.IsMusic == music) names.Add(name);
            else Error(itemPath, $"{JsonFields.Describe(item)} is not {notWhat}");
        }
        return names;
    }

    private bool IsObject(JsonElement element, string path)
    {
        if (element.ValueKind == JsonValueKind.Object) return true;
        Error(path, $"expected an object, found {JsonFields.Describe(element)}; left out");
        return false;
    }

    /// <summary>
    /// Sounds and groups share one set of names, and the first entry to claim a name keeps it.
    /// Playlists skip this check.
    /// </summary>
    private bool NewName(string name, string path)
    {
        if (name.Length > 0 && !Bank.Contains(name)) return true;
        Error(path, name.Length == 0 ? "a sound needs a name; left out" : $"\"{name}\" is already a sound or group of this bank; left out");
        return false;
    }
}
