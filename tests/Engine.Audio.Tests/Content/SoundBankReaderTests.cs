/*
 * Feeds JSON text to SoundBankReader.Read and checks both results it gives: the bank it built and
 * the list of problems it met. One test reads a bank with nothing wrong, one reads texts with a
 * single fault each, and one mixes good and bad entries to show that a fault does not cost the
 * rest of the bank.
 */
using Engine.Audio.Content;

namespace Engine.Audio.Tests.Content;

public class SoundBankReaderTests
{
    /// <summary>
    /// The lengths asserted below come from this text, so change both together. The comment and the
    /// trailing commas are part of the test, as strict JSON refuses them. The beat's track has
    /// eight step marks besides the bar sign, matching its "steps" of 8.
    /// </summary>
    private const string Good = """
        {
          // comments and trailing commas are fine in authored files
          "sounds": {
            "tick": { "volume": 0.5, "layers": [ { "wave": "square", "frequency": 1000, "length": 0.05, "release": 0.05 } ] },
            "tock": { "layers": [ { "wave": "noise", "frequency": 8000, "start": 0.1, "length": 0.1, "release": 0.1 }, ] },
          },
          "groups": { "ticks": ["tick", "tock"] },
          "music": {
            "beat": { "bpm": 120, "steps_per_beat": 2, "steps": 8,
                      "instruments": { "kick": { "wave": "sine", "frequency": 60 } },
                      "tracks": [ { "instrument": "kick", "steps": "x . x . | x . x x" } ] }
          },
          "playlists": { "beats": { "tracks": ["beat"], "crossfade": 0.5 } }
        }
        """;

    [Fact]
    public void A_well_formed_bank_loads_every_entry_with_its_length_and_no_problem()
    {
        var reader = SoundBankReader.Read(Good, "good.json");
        Assert.Empty(reader.Problems);
        var bank = reader.Bank;
        Assert.Equal(0.1f, bank.FindSound("tick")!.Seconds, 5);
        // A sound lasts until its layer's release ends, counted from the sound's own start: 0.1
        // start + 0.1 length + 0.1 release = 0.3 s. The tick has no start, so 0.05 + 0.05 = 0.1 s.
        Assert.Equal(0.3f, bank.FindSound("tock")!.Seconds, 5);
        Assert.Equal(0.5f, bank.FindSound("tick")!.Volume, 5);
        Assert.Equal(["tick", "tock"], bank.Variants("ticks").ToArray().Select(s => s.Name));
        var beat = bank.FindSound("beat")!;
        Assert.True(beat.IsMusic);
        Assert.Equal(2f, beat.Seconds, 5); // 8 eighths at 120 beats a minute
        // Checked after Seconds has been read, so this also shows that a loop's length is known
        // without rendering its samples.
        Assert.False(beat.IsRendered);
        var playlist = bank.FindPlaylist("beats")!;
        Assert.Equal(["beat"], playlist.Tracks);
        // The text gives no "loop" field, so a playlist loops unless told otherwise.
        Assert.Equal((true, 0.5f), (playlist.Loop, playlist.CrossfadeSeconds));
    }

    /// <summary>
    /// An empty layer or instrument, {}, is valid and takes default values; the rows that use it
    /// fail only for their other fault, such as a group taking a sound's name. The last row is cut
    /// off before its braces close, so there is no path to name and the message gives a line
    /// instead.
    /// </summary>
    [Theory]
    // broken fragment spliced into a sound, the path and words the error must name
    [InlineData("""{ "sounds": { "a": { "layers": [ { "wave": "kazoo" } ] } } }""", "$.sounds.a.layers[0].wave", "kazoo")]
    [InlineData("""{ "sounds": { "a": { "layers": [ { "frequency": -5 } ] } } }""", "$.sounds.a.layers[0].frequency", "-5 is outside")]
    [InlineData("""{ "sounds": { "a": { "layers": [ { "length": "long" } ] } } }""", "$.sounds.a.layers[0].length", "expected a number")]
    [InlineData("""{ "sounds": { "a": { "layers": [] } } }""", "$.sounds.a", "at least one layer")]
    [InlineData("""{ "sounds": { "a": 3 } }""", "$.sounds.a", "expected an object")]
    [InlineData("""{ "groups": { "g": ["nothing"] } }""", "$.groups.g[0]", "not a sound")]
    [InlineData("""{ "playlists": { "p": { "tracks": ["nothing"] } } }""", "$.playlists.p.tracks[0]", "not a music loop")]
    [InlineData("""{ "music": { "m": { "instruments": {}, "tracks": [ { "instrument": "drum", "steps": "x" } ] } } }""", "$.music.m.tracks[0].instrument", "\"drum\"")]
    [InlineData("""{ "music": { "m": { "instruments": { "i": {} }, "tracks": [ { "instrument": "i", "steps": "C4 H9" } ] } } }""", "$.music.m.tracks[0].steps", "\"H9\"")]
    [InlineData("""{ "sounds": { "a": { "layers": [ {} ] } }, "groups": { "a": ["a"] } }""", "$.groups.a", "already a sound")]
    [InlineData("""{ "sounds": { "a": { "layers": [ {} ] } """, "line", "not valid JSON")]
    public void A_broken_entry_is_reported_with_file_and_path(string json, string path, string words)
    {
        var reader = SoundBankReader.Read(json, "broken.json");
        Assert.True(reader.HasErrors);
        // One and the same problem must carry the file name, the path and the words. The path is
        // matched as a prefix, so a message about something deeper inside the entry would pass as
        // well; other problems may stand beside it.
        Assert.Contains(reader.Problems, p => p.StartsWith($"broken.json {path}", StringComparison.Ordinal) && p.Contains(words, StringComparison.Ordinal));
    }

    [Fact]
    public void Repairable_values_are_clamped_and_the_rest_of_the_bank_still_loads()
    {
        // Four faults in one bank: a volume above the range, an unknown wave, a group member that
        // does not exist and an unknown field at the top.
        var reader = SoundBankReader.Read("""
            { "sounds": {
                "loud": { "volume": 7, "layers": [ { "wave": "kazoo", "length": 0.1, "release": 0 } ] },
                "fine": { "layers": [ { "length": 0.2 } ] } },
              "groups": { "both": ["loud", "gone", "fine"] },
              "extra": 1 }
            """, "mixed.json");
        Assert.True(reader.HasErrors);
        Assert.Equal(1f, reader.Bank.FindSound("loud")!.Volume);
        // Only the missing member "gone" drops out, and the others keep their order. "loud" stays
        // in the bank although its wave is unknown.
        Assert.Equal(["loud", "fine"], reader.Bank.Variants("both").ToArray().Select(s => s.Name));
        Assert.Contains(reader.Problems, p => p.Contains("$.extra: unknown field", StringComparison.Ordinal));
    }
}
