namespace Engine.Audio.Synthesis;

/// <summary>
/// One instrument's line in a loop: space-separated steps, each a note ("C3", "F#4", "Bb2"), a chord of notes joined
/// by '+' ("E3+B3+E4"), "x" (the instrument at its own pitch, for drums), "." (rest) or "-" (hold the previous
/// note one step longer). "|" may separate bars and counts as nothing. A line shorter than the loop repeats.
/// </summary>
public sealed record MusicTrack(string Instrument, string Steps, float Gate = 0.9f, float Volume = 1f);

/// <summary>A looping piece: tracks of steps at a tempo, rendered so that the end runs seamlessly into the start.</summary>
public sealed record MusicLoop(float Bpm, int StepsPerBeat, int Steps, IReadOnlyDictionary<string, SynthPatch> Instruments,
    IReadOnlyList<MusicTrack> Tracks, float Volume = 1f)
{
    public float StepSeconds => 60f / (Bpm * StepsPerBeat);
    public float Seconds => Steps * StepSeconds;

    /// <summary>The steps of a track line, bar marks dropped.</summary>
    public static string[] Tokens(string steps) =>
        steps.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).Where(t => t != "|").ToArray();

    public PcmBuffer Render(string name)
    {
        var mix = new float[(int)Math.Round(Seconds * Synthesizer.SampleRate)];
        for (var trackIndex = 0; trackIndex < Tracks.Count; trackIndex++)
        {
            var track = Tracks[trackIndex];
            if (!Instruments.TryGetValue(track.Instrument, out var patch)) continue;
            var tokens = Tokens(track.Steps);
            if (tokens.Length == 0) continue;
            for (var step = 0; step < Steps; step++)
            {
                var token = tokens[step % tokens.Length];
                if (token is "." or "-") continue;
                var held = 1;
                while (step + held < Steps && tokens[(step + held) % tokens.Length] == "-") held++;
                var gate = held * StepSeconds * track.Gate;
                var start = (int)Math.Round(step * StepSeconds * Synthesizer.SampleRate);
                var seed = Synthesizer.Seed(name, trackIndex * 100_003 + step);
                foreach (var pitch in Pitches(token, patch))
                    Synthesizer.AddNote(mix, start, patch, pitch, gate, track.Volume * Volume, seed, wrap: true);
            }
        }
        return PcmBuffer.FromFloats(mix, Synthesizer.SampleRate);
    }

    private static IEnumerable<float> Pitches(string token, SynthPatch patch)
    {
        if (token == "x")
        {
            yield return patch.Frequency;
            yield break;
        }
        foreach (var note in token.Split('+'))
            if (NoteNames.TryFrequency(note, out var hz)) yield return hz;
    }
}

/// <summary>Note names to hertz, equal temperament with A4 = 440 Hz.</summary>
public static class NoteNames
{
    private static readonly int[] Semitones = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G from C

    /// <summary>"C4" (middle C), "F#3", "Bb2", octaves 0 to 8; false for anything else.</summary>
    public static bool TryFrequency(string note, out float hertz)
    {
        hertz = 0f;
        if (note.Length < 2) return false;
        var letter = char.ToUpperInvariant(note[0]);
        if (letter is < 'A' or > 'G') return false;
        var semitone = Semitones[letter - 'A'];
        var at = 1;
        if (note[at] is '#' or 'b')
        {
            semitone += note[at] == '#' ? 1 : -1;
            at++;
        }
        if (at != note.Length - 1 || note[at] is < '0' or > '8') return false;
        var midi = 12 * (note[at] - '0' + 1) + semitone;
        hertz = 440f * MathF.Pow(2f, (midi - 69) / 12f);
        return true;
    }
}
