/*
 * Turns the JSON of synth patches and music loops into the objects the synthesizer renders.
 * ReadMusic reads the instruments through ReadPatch, then checks each track against them in
 * ReadTrack, and adds the finished loop to the bank. Problems are reported through Error with the
 * JSON path; a bad instrument or an empty step line costs the track, while a loop without tracks
 * or over 120 seconds is dropped whole.
 */
using System.Text.Json;
using Engine.Audio.Synthesis;

namespace Engine.Audio.Content;

// Patches and music loops.
public sealed partial class SoundBankReader
{
    /// <summary>
    /// "start" must stay last: ReadPatch slices off the final entry for instruments, so that a
    /// start time there counts as an unknown field.
    /// </summary>
    private static readonly string[] PatchFields =
        ["wave", "frequency", "end_frequency", "length", "attack", "decay", "sustain", "release", "volume", "lowpass",
         "drive", "duty", "detune", "vibrato_rate", "vibrato_depth", "start"];

    /// <summary>
    /// Half the sample rate, 22050 Hz: the highest pitch the samples can represent, hence the upper
    /// limit for both frequencies and the low-pass.
    /// </summary>
    private const float Nyquist = Synthesizer.SampleRate / 2f;

    private SynthPatch ReadPatch(JsonFields f, bool oneShot)
    {
        f.WarnUnknown(oneShot ? PatchFields : PatchFields.AsSpan(0, PatchFields.Length - 1));
        var wave = Waveform.Sine;
        if (f.Text("wave") is { } waveName && !Enum.TryParse(waveName, ignoreCase: true, out wave))
        {
            Error($"{f.Path}.wave", $"\"{waveName}\" is not one of sine, square, saw, triangle, noise; sine used");
            wave = Waveform.Sine;
        }
        // An absent end_frequency becomes 0, which AddNote takes as no glide; its own range begins
        // at 1, so Has must tell the two cases apart.
        return new SynthPatch
        {
            Wave = wave,
            Frequency = f.Number("frequency", 440f, 1f, Nyquist),
            EndFrequency = f.Has("end_frequency") ? f.Number("end_frequency", 440f, 1f, Nyquist) : 0f,
            Length = f.Number("length", 0.2f, 0f, 30f),
            Attack = f.Number("attack", 0.005f, 0f, 10f),
            Decay = f.Number("decay", 0.05f, 0f, 10f),
            Sustain = f.Number("sustain", 1f, 0f, 1f),
            Release = f.Number("release", 0.05f, 0f, 10f),
            Volume = f.Number("volume", 1f, 0f, 1f),
            Lowpass = f.Number("lowpass", 0f, 0f, Nyquist),
            Drive = f.Number("drive", 0f, 0f, 10f),
            Duty = f.Number("duty", 0.5f, 0.05f, 0.95f),
            Detune = f.Number("detune", 0f, -100f, 100f),
            VibratoRate = f.Number("vibrato_rate", 0f, 0f, 50f),
            VibratoDepth = f.Number("vibrato_depth", 0f, 0f, 12f),
            Start = oneShot ? f.Number("start", 0f, 0f, 30f) : 0f,
        };
    }

    private void ReadMusic(string name, JsonElement element, string path)
    {
        if (!IsObject(element, path) || !NewName(name, path)) return;
        var f = new JsonFields(element, path, this);
        f.WarnUnknown("bpm", "steps_per_beat", "steps", "volume", "instruments", "tracks");
        // Filled before the tracks are read, because ReadTrack looks names up here. Matching is
        // case-sensitive, and a repeated name keeps the last patch.
        var instruments = new Dictionary<string, SynthPatch>(StringComparer.Ordinal);
        if (f.TryChild("instruments", JsonValueKind.Object, out var patches))
        {
            foreach (var entry in patches.EnumerateObject())
            {
                var patchPath = $"{path}.instruments.{entry.Name}";
                if (IsObject(entry.Value, patchPath)) instruments[entry.Name] = ReadPatch(new JsonFields(entry.Value, patchPath, this), oneShot: false);
            }
        }
        var tracks = new List<MusicTrack>();
        if (f.TryChild("tracks", JsonValueKind.Array, out var array))
        {
            var index = 0;
            foreach (var item in array.EnumerateArray())
            {
                var trackPath = $"{path}.tracks[{index++}]";
                if (IsObject(item, trackPath) && ReadTrack(new JsonFields(item, trackPath, this), instruments) is { } track) tracks.Add(track);
            }
        }
        if (tracks.Count == 0)
        {
            Error(path, "a music loop needs at least one playable track; left out");
            return;
        }
        // The defaults give 60 / (120 × 4) = 0.125 s a step, so 16 steps last 2 s.
        var loop = new MusicLoop(f.Number("bpm", 120f, 20f, 300f), f.Integer("steps_per_beat", 4, 1, 8), f.Integer("steps", 16, 1, 1024),
            instruments, tracks, f.Number("volume", 1f, 0f, 1f));
        if (loop.Seconds > 120f)
        {
            Error(path, $"the loop lasts {loop.Seconds:0.#} s; loops are kept under two minutes; left out");
            return;
        }
        // Only the length is computed now; the lambda renders when the samples are first
        // requested. The loop's volume is mixed in by Render, so the asset's own gain stays at 1.
        Bank.Add(new SoundAsset(name, loop.Seconds, () => loop.Render(name), isMusic: true));
    }

    private MusicTrack? ReadTrack(JsonFields f, Dictionary<string, SynthPatch> instruments)
    {
        f.WarnUnknown("instrument", "steps", "gate", "volume");
        var instrument = f.Text("instrument");
        if (instrument is null || !instruments.ContainsKey(instrument))
        {
            Error($"{f.Path}.instrument", $"{(instrument is null ? "missing" : $"\"{instrument}\" is not an instrument of this loop")}; track left out");
            return null;
        }
        var steps = f.Text("steps") ?? "";
        var tokens = MusicLoop.Tokens(steps);
        for (var i = 0; i < tokens.Length; i++)
        {
            var token = tokens[i];
            // These marks count only as whole tokens: in "x+C4" the "x" is checked as a note and
            // reported.
            if (token is "." or "-" or "x") continue;
            foreach (var note in token.Split('+'))
            {
                // A bad note doesn't reject the track. In "C4+H2" only H2 is reported, and Render
                // later skips it while C4 still sounds.
                if (NoteNames.TryFrequency(note, out _)) continue;
                Error($"{f.Path}.steps", $"step {i + 1} \"{token}\": \"{note}\" is not a note (like C4, F#3, Bb2), a rest '.', a hold '-' or a hit 'x'; it stays silent");
            }
        }
        // Reached with missing or blank steps, or a line of nothing but "|" marks.
        if (tokens.Length == 0)
        {
            Error($"{f.Path}.steps", "no steps; track left out");
            return null;
        }
        return new MusicTrack(instrument, steps, f.Number("gate", 0.9f, 0.05f, 1f), f.Number("volume", 1f, 0f, 1f));
    }
}
