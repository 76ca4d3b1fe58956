/*
 * Turns the JSON text of an animator controller into an AnimatorController in which names have
 * become array indices and clip references. Load fetches the text and hands it to Parse, which
 * loads the animations the JSON names, while ParseWith is given them; both end in Read. Read works
 * in a fixed order: parameters first, because states and conditions store indices into them, then
 * states, then transitions, which store indices into the states that were kept. The helpers report
 * a problem where they find it and answer null or −1, and their caller decides whether to drop the
 * item or carry on without it.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Core.Mathematics;
using Engine.Scenes.Content;

namespace Engine.Rendering;

/// <summary>
/// Reads an animator controller:
/// <code>
/// { "animations": "Animations/f2_ranged_wasp",
///   "parameters": { "move_speed": { "type": "float", "default": 1 }, "h": "float", "atk": "trigger", "atk_index": "int", "fly": "bool" },
///   "default": "move",
///   "states": {
///     "move": { "blend": { "x": "h", "y": "v", "motions": [ { "clip": "idle", "at": [0, 0] }, { "clip": "walk", "at": [0, 1] },
///                                                          { "clip": "walk", "at": [0, -1], "speed": -1 } ] }, "speed_parameter": "move_speed" },
///     "attack": { "clip": "anim_3", "speed": 1, "speed_parameter": "atk_speed" } },
///   "transitions": [ { "from": "any", "to": "attack", "when": [["atk", "trigger"]], "duration": 0.1 },
///                    { "from": "attack", "to": "move", "exit_time": 1, "duration": 0.2 } ] }
/// </code>
/// A 1D blend names one "parameter" and gives each motion a number "at". Conditions are [parameter, test] or
/// [parameter, test, value] with the tests "trigger", "true", "false", "&gt;", "&lt;", "==", "!=" (each for the
/// parameter types it suits). A transition needs a condition or an exit time. Problems are reported with the
/// file and JSON path: a broken motion, condition or transition is left out; a controller without a usable
/// state is not made.
/// </summary>
public static class AnimatorControllerLoader
{
    public const string Folder = "Animators/";

    /// <summary>
    /// The keys each kind of object may carry, handed to Open and CheckKeys. Code that reads a new
    /// key needs it added to the matching set.
    /// </summary>
    private static readonly HashSet<string> RootKeys = ["animations", "parameters", "default", "states", "transitions"];
    private static readonly HashSet<string> StateKeys = ["clip", "blend", "speed", "speed_parameter"];
    private static readonly HashSet<string> BlendKeys = ["parameter", "x", "y", "motions"];
    private static readonly HashSet<string> MotionKeys = ["clip", "at", "speed"];
    private static readonly HashSet<string> TransitionKeys = ["from", "to", "when", "duration", "exit_time", "can_transition_to_self"];

    public static AnimatorController? Load(string contentPath, ContentReport report) =>
        ContentDocument.Text(contentPath, report, "animator controller") is { } json ? Parse(json, contentPath, report) : null;

    /// <summary>
    /// Null when the text does not open as a controller or its animations cannot be had; the clips
    /// have to be there before any state is read, since states hold the clips themselves.
    /// </summary>
    public static AnimatorController? Parse(string json, string file, ContentReport report)
    {
        // The JSON elements reached through root belong to this document, so Read must finish
        // before it is disposed on return. The controller keeps only strings, numbers and arrays
        // of its own.
        using var document = ContentDocument.Open(json, file, report, "a controller", RootKeys, out var root);
        if (document is null) return null;
        // A missing key and a file that fails to load both fall through to the one error below.
        if (root.String("animations") is { } path && AnimationLoader.Load(path, report) is { } animations) return Read(root, animations);
        root.Error("animations", "must name the animation file whose clips the states play; no controller");
        return null;
    }

    /// <summary>A controller over <paramref name="animations"/> (its "animations" key is not read): for clips made in code.</summary>
    public static AnimatorController? ParseWith(string json, string file, ContentReport report, ModelAnimations animations)
    {
        using var document = ContentDocument.Open(json, file, report, "a controller", RootKeys, out var root);
        return document is null ? null : Read(root, animations);
    }

    private static AnimatorController? Read(JsonValues root, ModelAnimations animations)
    {
        var file = root.File;
        var parameters = Parameters(root);
        var states = new List<AnimatorState>();
        // Runs parallel to states: names[i] belongs to states[i], so IndexOf on it gives the index
        // stored in the controller. If the second of three states is dropped, the third gets index
        // 1, and a transition that names the dropped one finds nothing.
        var names = new List<string>();
        if (root.Child("states") is { } list)
            foreach (var entry in list.Object.EnumerateObject())
                if (State(list.At(entry.Value, $"{list.Path}.{entry.Name}"), entry.Name, animations, parameters) is { } state)
                {
                    states.Add(state);
                    names.Add(entry.Name);
                }
        if (states.Count == 0)
        {
            root.Error("states", "no usable state; no controller");
            return null;
        }
        var defaultName = root.String("default");
        // Without a "default" the first kept state is used and nothing is reported; a name that is
        // not found gives −1, which is reported and then replaced by 0.
        var defaultState = defaultName is null ? 0 : names.IndexOf(defaultName);
        if (defaultState < 0)
        {
            root.Error("default", $"no state \"{defaultName}\"; the first state is the default");
            defaultState = 0;
        }
        var transitions = new List<AnimatorTransition>();
        // Without an array here the controller is still made, with no transitions.
        if (root.Element("transitions") is { ValueKind: JsonValueKind.Array } items)
        {
            var i = 0;
            // The counter moves on for dropped items too, so a reported path matches the position
            // in the file. Kept transitions stay in file order.
            foreach (var item in items.EnumerateArray())
                if (Transition(root.At(item, $"$.transitions[{i++}]"), names, parameters) is { } t) transitions.Add(t);
        }
        return new AnimatorController(file, animations, parameters, [.. states], [.. transitions], defaultState);
    }

    /// <summary>
    /// The position of a parameter in the result is the index that blends, speeds and conditions
    /// store, so a parameter left out here is unknown to everything read later.
    /// </summary>
    private static AnimatorParameter[] Parameters(JsonValues root)
    {
        var result = new List<AnimatorParameter>();
        if (root.Child("parameters") is not { } list) return [];
        foreach (var entry in list.Object.EnumerateObject())
        {
            var at = list.At(entry.Value, $"{list.Path}.{entry.Name}");
            string? typeName;
            var value = 0f;
            // The short form ("h": "float") has no place for a default, so the value stays 0.
            if (entry.Value.ValueKind == JsonValueKind.String) typeName = entry.Value.GetString();
            else if (entry.Value.ValueKind == JsonValueKind.Object)
            {
                typeName = at.String("type");
                value = at.Number("default", 0f) ?? 0f;
            }
            else typeName = null;
            AnimatorParameterType? type = typeName switch
            {
                "float" => AnimatorParameterType.Float,
                "int" => AnimatorParameterType.Int,
                "bool" => AnimatorParameterType.Bool,
                "trigger" => AnimatorParameterType.Trigger,
                _ => null,
            };
            if (type is null)
            {
                at.Error("", "a parameter is \"float\", \"int\", \"bool\" or \"trigger\" (or { \"type\", \"default\" }); left out");
                continue;
            }
            // An int parameter keeps its value in a float, so a fractional default is rounded to a
            // whole number; halves go to the even neighbour (2.5 gives 2, 3.5 gives 4).
            result.Add(new AnimatorParameter(entry.Name, type.Value, type == AnimatorParameterType.Int ? MathF.Round(value) : value));
        }
        return [.. result];
    }

    /// <summary>
    /// Index of the parameter named under the key, or −1 when the key gives no name, the name is
    /// unknown or, with numeric set, the parameter is a bool or trigger. A blend cannot do without
    /// its parameter; a state's speed reads −1 as "none".
    /// </summary>
    private static int Parameter(JsonValues v, string key, AnimatorParameter[] parameters, bool numeric)
    {
        if (v.String(key) is not { } name) return -1;
        var index = Array.FindIndex(parameters, p => p.Name == name);
        if (index < 0) v.Error(key, $"no parameter \"{name}\"");
        else if (numeric && parameters[index].Type is not (AnimatorParameterType.Float or AnimatorParameterType.Int))
        {
            v.Error(key, $"\"{name}\" is a {parameters[index].Type.ToString().ToLowerInvariant()}, not a number");
            return -1;
        }
        return index;
    }

    private static AnimatorState? State(JsonValues s, string name, ModelAnimations animations, AnimatorParameter[] parameters)
    {
        if (s.Object.ValueKind != JsonValueKind.Object)
        {
            s.Error("", "a state is an object; left out");
            return null;
        }
        s.CheckKeys(StateKeys);
        AnimatorMotion? motion = null;
        // A "clip" string wins over "blend": with both present the blend is not read, even when
        // the clip is not found.
        if (s.String("clip") is { } clipName)
        {
            // A single clip is stored as a motion of one entry with both parameters −1, so IsBlend
            // and Is2D are false.
            if (animations.Find(clipName) is { } clip) motion = new AnimatorMotion([new BlendMotion(clip, float2.zero, 1f)], -1, -1);
            else s.Error("clip", $"no clip \"{clipName}\" in {animations.File}");
        }
        else if (s.Child("blend") is { } blend) motion = Blend(blend, animations, parameters);
        else s.Error("", "a state plays a \"clip\" or a \"blend\"");
        if (motion is null) return null;
        // A speed parameter that does not resolve does not cost the state: it is kept with −1 and
        // plays at its plain speed.
        var speedParameter = s.Has("speed_parameter") ? Parameter(s, "speed_parameter", parameters, numeric: true) : -1;
        return new AnimatorState(name, motion, s.Clamped("speed", 1f, -10f, 10f), speedParameter);
    }

    private static AnimatorMotion? Blend(JsonValues b, ModelAnimations animations, AnimatorParameter[] parameters)
    {
        b.CheckKeys(BlendKeys);
        // Either key makes the blend 2D, so giving "x" but forgetting "y" is reported as a faulty
        // 2D blend and does not fall back to "parameter".
        var twoD = b.Has("x") || b.Has("y");
        var x = Parameter(b, twoD ? "x" : "parameter", parameters, numeric: true);
        var y = twoD ? Parameter(b, "y", parameters, numeric: true) : -1;
        if (x < 0 || (twoD && y < 0))
        {
            b.Error("", twoD ? "a 2D blend needs number parameters \"x\" and \"y\"; state left out" : "a blend needs a number \"parameter\"; state left out");
            return null;
        }
        var motions = new List<BlendMotion>();
        if (b.Element("motions") is { ValueKind: JsonValueKind.Array } list)
        {
            var i = 0;
            foreach (var item in list.EnumerateArray())
            {
                var m = b.At(item, $"{b.Path}.motions[{i++}]");
                if (item.ValueKind != JsonValueKind.Object)
                {
                    m.Error("", "a motion is an object; left out");
                    continue;
                }
                m.CheckKeys(MotionKeys);
                var clip = m.String("clip") is { } n ? animations.Find(n) : null;
                if (clip is null)
                {
                    m.Error("clip", $"names no clip of {animations.File}; left out");
                    continue;
                }
                float2 at;
                if (twoD)
                {
                    if (!(m.Element("at") is { } pair && JsonValues.Numbers(pair, 2, 2, out var xy)))
                    {
                        m.Error("at", "must be [x, y]; left out");
                        continue;
                    }
                    at = new float2(xy[0], xy[1]);
                }
                else if (m.Number("at") is { } threshold) at = new float2(threshold, 0f);
                else
                {
                    // Reports only an absent "at"; when the key is there but gave no number, the
                    // motion is dropped without a further message from here.
                    if (!m.Has("at")) m.Error("at", "is missing; left out");
                    continue;
                }
                motions.Add(new BlendMotion(clip, at, m.Clamped("speed", 1f, -10f, 10f)));
            }
        }
        // One surviving motion is enough. The state then keeps its blend parameters, but IsBlend
        // is false.
        if (motions.Count == 0)
        {
            b.Error("motions", "a blend needs at least one motion; state left out");
            return null;
        }
        // A 1D blend plays the two motions around the value, so they are put in rising order of
        // threshold: 4, 0, 2 becomes 0, 2, 4, and a value of 3 lies between the last two. The sort
        // is not stable, so motions with equal thresholds may change places. 2D blends go by
        // distance and keep file order.
        if (!twoD) motions.Sort((p, q) => p.Position.x.CompareTo(q.Position.x));
        return new AnimatorMotion([.. motions], x, y);
    }

    private static AnimatorTransition? Transition(JsonValues t, List<string> states, AnimatorParameter[] parameters)
    {
        if (t.Object.ValueKind != JsonValueKind.Object)
        {
            t.Error("", "a transition is an object; left out");
            return null;
        }
        t.CheckKeys(TransitionKeys);
        var fromName = t.String("from");
        // −1 is stored for "any", but IndexOf also gives −1 for an unknown name, so the test below
        // looks at the name as well: "jump" without such a state is rejected, "any" passes. −2
        // marks a missing name.
        var from = fromName == "any" ? -1 : fromName is null ? -2 : states.IndexOf(fromName);
        if (from == -2 || (from < 0 && fromName != "any"))
        {
            t.Error("from", "names no state (or \"any\"); transition left out");
            return null;
        }
        var toName = t.String("to");
        var to = toName is null ? -1 : states.IndexOf(toName);
        // "any" has no special meaning as a target, so every negative index is an error here.
        if (to < 0)
        {
            t.Error("to", "names no state; transition left out");
            return null;
        }
        var conditions = new List<AnimatorCondition>();
        if (t.Element("when") is { ValueKind: JsonValueKind.Array } list)
        {
            var i = 0;
            // A broken condition is dropped alone; the transition goes on with the conditions that
            // are left.
            foreach (var item in list.EnumerateArray())
                if (Condition(t, $"when[{i++}]", item, parameters) is { } c) conditions.Add(c);
        }
        // −1 stands for no exit time, which keeps 0 usable as a real one. The unit is the state's
        // normalised time, so 1 is one full pass and 2 is two loops.
        var exitTime = t.Has("exit_time") ? t.Clamped("exit_time", 1f, 0f, 100f) : -1f;
        // Counts the conditions that were kept, so a transition whose conditions were all dropped
        // also ends here unless it has an exit time; an exit time of 0 is enough.
        if (conditions.Count == 0 && exitTime < 0f)
        {
            t.Error("", "needs a condition or an exit time (it would be taken every frame); left out");
            return null;
        }
        return new AnimatorTransition(from, to, [.. conditions], t.Clamped("duration", 0.2f, 0f, 10f), exitTime, t.Bool("can_transition_to_self", false));
    }

    private static AnimatorCondition? Condition(JsonValues t, string at, JsonElement item, AnimatorParameter[] parameters)
    {
        // The order of these tests matters: GetArrayLength throws on anything but an array, and
        // the elements may be indexed only once the length is known to be 2 or 3.
        if (item.ValueKind != JsonValueKind.Array || item.GetArrayLength() is < 2 or > 3
            || item[0].ValueKind != JsonValueKind.String || item[1].ValueKind != JsonValueKind.String)
        {
            t.Error(at, "must be [parameter, test] or [parameter, test, value]; left out");
            return null;
        }
        var name = item[0].GetString()!;
        var index = Array.FindIndex(parameters, p => p.Name == name);
        if (index < 0)
        {
            t.Error(at, $"no parameter \"{name}\"; condition left out");
            return null;
        }
        var type = parameters[index].Type;
        // A test counts only together with a parameter type it suits; any other pair gives null.
        // "==" and "!=" are for ints alone, so a float can only be compared with ">" and "<".
        AnimatorConditionMode? mode = item[1].GetString() switch
        {
            "trigger" when type == AnimatorParameterType.Trigger => AnimatorConditionMode.Trigger,
            "true" when type == AnimatorParameterType.Bool => AnimatorConditionMode.True,
            "false" when type == AnimatorParameterType.Bool => AnimatorConditionMode.False,
            ">" when type is AnimatorParameterType.Float or AnimatorParameterType.Int => AnimatorConditionMode.Greater,
            "<" when type is AnimatorParameterType.Float or AnimatorParameterType.Int => AnimatorConditionMode.Less,
            "==" when type == AnimatorParameterType.Int => AnimatorConditionMode.Equals,
            "!=" when type == AnimatorParameterType.Int => AnimatorConditionMode.NotEqual,
            _ => null,
        };
        var needsValue = mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less or AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual;
        // The length is checked first because item[2] does not exist in the two-element form.
        var hasValue = item.GetArrayLength() == 3 && item[2].ValueKind == JsonValueKind.Number && item[2].TryGetSingle(out _);
        // The value must be there exactly when the test uses one: ["speed", ">"] lacks it and
        // ["atk", "trigger", 1] has one too many, so both are left out. A number written as a
        // string counts as no value.
        if (mode is null || needsValue != hasValue)
        {
            t.Error(at, string.Create(CultureInfo.InvariantCulture,
                $"\"{item[1].GetString()}\" is not a test for the {type.ToString().ToLowerInvariant()} \"{name}\" in this form; condition left out"));
            return null;
        }
        // Tests without a value store a threshold of 0.
        return new AnimatorCondition(index, mode.Value, hasValue ? item[2].GetSingle() : 0f);
    }
}
