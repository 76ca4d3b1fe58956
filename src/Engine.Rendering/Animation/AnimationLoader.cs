using System.Globalization;
using System.Text.Json;
using Engine.Core.Mathematics;
using Engine.Scenes.Content;

namespace Engine.Rendering;

/// <summary>
/// Reads an animation file:
/// <code>
/// { "model": "Models/f1_melee_trooper", "locomotion": ["idle", "walk", "run"],
///   "clips": { "walk": { "length": 0.15, "loop": true, "parts": {
///     "leg": { "rotation": [[0, 25, 0, 0], [0.5, -25, 0, 0]] },
///     "torso": { "position": [[0, 0, 0, 0], [0.25, 0, 0.03, 0], [0.5, 0, 0, 0], [0.75, 0, 0.03, 0]] } } } } }
/// </code>
/// Each clip lasts "length" seconds at playback rate 1 and may "loop". Under "parts", a part name of the model's
/// rig (see <see cref="ModelLoader"/>) keys its "rotation" (degrees about z, x, y), "position" (an offset in
/// metres) or "scale" as [t, x, y, z] (scale [t, s]) at normalised times t from 0 to 1, increasing (a looping
/// clip's keys stay below 1, which is 0 again). "locomotion" lists looping clips from standing to the fastest gait.
/// Problems are reported with the file and JSON path: a bad key or track is left out, a bad clip is left out.
/// </summary>
public static class AnimationLoader
{
    public const string Folder = "Animations/";

    private static readonly HashSet<string> RootKeys = ["model", "locomotion", "clips"];
    private static readonly HashSet<string> ClipKeys = ["length", "loop", "parts"];
    private static readonly HashSet<string> ChannelKeys = ["rotation", "position", "scale"];

    /// <summary>The animations of a content path ("Animations/f1_melee_trooper"); null (reported) when unusable.</summary>
    public static ModelAnimations? Load(string contentPath, ContentReport report) =>
        ContentDocument.Text(contentPath, report, "animation file") is { } json ? Parse(json, contentPath, report) : null;

    public static ModelAnimations? Parse(string json, string file, ContentReport report)
    {
        using var document = ContentDocument.Open(json, file, report, "an animation file", RootKeys, out var root);
        if (document is null) return null;
        var modelPath = root.String("model");
        if (modelPath is null)
        {
            if (!root.Has("model")) root.Error("model", "is missing (the model file the clips move)");
            return null;
        }
        var mesh = RenderAssets.GetMesh(RenderAssets.LoadModel(modelPath));
        if (mesh?.Rig is not { } rig)
        {
            root.Error("model", $"\"{modelPath}\" is not a model with parts to animate");
            return null;
        }
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        if (root.Child("clips") is { } list)
        {
            foreach (var entry in list.Object.EnumerateObject())
                if (Clip(root.At(entry.Value, $"$.clips.{entry.Name}"), entry.Name, rig) is { } clip) clips[entry.Name] = clip;
        }
        else if (!root.Has("clips")) root.Error("clips", "is missing");
        return new ModelAnimations(file, modelPath, rig, clips, Locomotion(root, clips));
    }

    private static AnimationClip[] Locomotion(JsonValues root, Dictionary<string, AnimationClip> clips)
    {
        if (root.Object.TryGetProperty("locomotion", out var list) && list.ValueKind == JsonValueKind.Array
            && list.GetArrayLength() is >= 1 and <= ModelAnimations.MaxGaits)
        {
            var gaits = new List<AnimationClip>();
            var i = 0;
            foreach (var item in list.EnumerateArray())
            {
                var at = $"locomotion[{i++}]";
                if (item.ValueKind == JsonValueKind.String && clips.TryGetValue(item.GetString()!, out var clip) && clip.Loop) gaits.Add(clip);
                else root.Error(at, "must name a looping clip of this file; gait left out");
            }
            if (gaits.Count > 0) return [.. gaits];
        }
        else root.Error("locomotion", $"must list 1 to {ModelAnimations.MaxGaits} looping clips, from standing to the fastest gait");
        // Without gaits the locomotion entry is the rest pose, so units still stand where they are.
        return [];
    }

    private static AnimationClip? Clip(JsonValues clip, string name, ModelRig rig)
    {
        if (clip.Object.ValueKind != JsonValueKind.Object)
        {
            clip.Error("", "a clip is an object; left out");
            return null;
        }
        clip.CheckKeys(ClipKeys);
        if (clip.Positive("length") is not { } length) return null;
        if (length > 600f)
        {
            clip.Error("length", "must be at most 600 seconds; clip left out");
            return null;
        }
        if (name.StartsWith("anim_", StringComparison.Ordinal)
            && !(int.TryParse(name.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out var index) && index is >= 1 and <= ModelAnimations.LastClipIndex))
            clip.Warning("", $"only anim_1 to anim_{ModelAnimations.LastClipIndex} are played by index; this clip is reached by name only");
        var loop = clip.Bool("loop", false);
        var tracks = new List<ClipTrack>();
        var parts = new List<int>();
        if (clip.Child("parts") is { } keyed)
            foreach (var entry in keyed.Object.EnumerateObject())
            {
                var channels = keyed.At(entry.Value, $"{keyed.Path}.{entry.Name}");
                parts.Clear();
                rig.IndicesOf(entry.Name, parts);
                if (parts.Count == 0)
                {
                    channels.Error("", $"the model has no part \"{entry.Name}\"; track left out");
                    continue;
                }
                if (entry.Value.ValueKind != JsonValueKind.Object)
                {
                    channels.Error("", "a part's channels are an object; track left out");
                    continue;
                }
                channels.CheckKeys(ChannelKeys);
                var rotation = Curve(channels, "rotation", 3, loop);
                var position = Curve(channels, "position", 3, loop);
                var scale = Curve(channels, "scale", 1, loop);
                foreach (var part in parts) tracks.Add(new ClipTrack(part, rotation, position, scale));
            }
        return new AnimationClip(name, length, loop, [.. tracks]);
    }

    /// <summary>A channel's keys [t, values...]; bad keys are left out, and a channel with none left is null.</summary>
    private static KeyCurve? Curve(JsonValues channels, string key, int values, bool loop)
    {
        if (channels.Element(key) is not { } list) return null;
        if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
        {
            channels.Error(key, "must be a list of keys; channel left out");
            return null;
        }
        var times = new List<float>();
        var points = new List<float3>();
        var i = 0;
        foreach (var item in list.EnumerateArray())
        {
            var at = $"{key}[{i++}]";
            if (!JsonValues.Numbers(item, values + 1, values + 1, out var n))
            {
                channels.Error(at, values == 1 ? "must be [t, s]; key left out" : "must be [t, x, y, z]; key left out");
                continue;
            }
            var t = n[0];
            if (t < 0f || t > 1f || (loop && t >= 1f))
            {
                channels.Error(at, loop ? "time must be from 0 to below 1 in a looping clip (1 is 0 again); key left out" : "time must be from 0 to 1; key left out");
                continue;
            }
            if (times.Count > 0 && t <= times[^1])
            {
                channels.Error(at, "time must come after the key before; key left out");
                continue;
            }
            times.Add(t);
            points.Add(values == 1 ? new float3(n[1], 0f, 0f) : new float3(n[1], n[2], n[3]));
        }
        return times.Count == 0 ? null : new KeyCurve([.. times], [.. points], loop);
    }
}
