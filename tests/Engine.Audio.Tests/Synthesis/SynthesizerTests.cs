/*
 * Checks the path from note names and patches to 16-bit samples and a WAV image. Pitches, lengths
 * and header fields are compared with worked values, while rendered sound is judged by its peak
 * level and by whether a second rendering gives the same samples.
 */
using Engine.Audio.Synthesis;

namespace Engine.Audio.Tests.Synthesis;

public class SynthesizerTests
{
    /// <summary>
    /// Pitches count in twelfths of an octave from A4 = 440 Hz, so C4, nine semitones lower, is 440
    /// × 2^(-9/12) = 261.63. Sharps, flats and small letters are accepted.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("C4", 261.6256f)]
    [InlineData("F#3", 184.9972f)]
    [InlineData("Bb2", 116.5409f)]
    [InlineData("c5", 523.2511f)]
    [InlineData("E0", 20.60172f)]
    public void Note_names_give_equal_tempered_pitches(string note, float hertz)
    {
        Assert.True(NoteNames.TryFrequency(note, out var actual));
        Assert.Equal(hertz, actual, 2);
    }

    /// <summary>
    /// A name needs a letter from A to G and an octave. A9 has the right form but is refused all
    /// the same.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("A")]
    [InlineData("A9")]
    [InlineData("A#")]
    [InlineData("Ab10")]
    public void Anything_else_is_no_note(string note) => Assert.False(NoteNames.TryFrequency(note, out _));

    /// <summary>
    /// The noise layer is what makes the rendering depend on the name passed to Render.
    /// </summary>
    private static readonly SynthSound Chirp = new([
        new SynthPatch { Wave = Waveform.Saw, Frequency = 300f, EndFrequency = 900f, Length = 0.1f, Release = 0.05f },
        new SynthPatch { Wave = Waveform.Noise, Frequency = 20000f, Start = 0.05f, Length = 0.05f, Volume = 0.5f },
    ]);

    [Fact]
    public void A_sound_renders_its_length_the_same_every_time_within_full_scale()
    {
        var first = Chirp.Render("chirp");
        // The layers overlap, so the length is the latest end, 0.1 + 0.05 = 0.15 s, and not the
        // sum of the layers.
        Assert.Equal((int)MathF.Ceiling(0.15f * Synthesizer.SampleRate), first.Samples.Length);
        Assert.Equal(first.Samples, Chirp.Render("chirp").Samples);
        Assert.NotEqual(first.Samples, Chirp.Render("other name, other noise").Samples);
        // The cast to int matters: Math.Abs on a short throws for -32768. As an int it gives
        // 32768, which the range below refuses.
        var peak = first.Samples.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, 3000, short.MaxValue);
        Assert.Equal(0, first.Samples[0]); // starts from silence: no click
    }

    [Fact]
    public void A_loop_carries_a_held_notes_tail_over_its_end_to_its_start()
    {
        // Four steps at one per beat and 120 beats a minute last 2 s. The note fills the last
        // step, 1.5 to 2 s, so its 0.4 s release falls past the end and must be mixed into the
        // first 0.4 s.
        var loop = new MusicLoop(120f, 1, 4, new Dictionary<string, SynthPatch>
            {
                ["pad"] = new SynthPatch { Wave = Waveform.Sine, Attack = 0.01f, Release = 0.4f },
            },
            [new MusicTrack("pad", ". . . A4", Gate: 1f)]);
        var pcm = loop.Render("seam");
        Assert.Equal(2f * Synthesizer.SampleRate, pcm.Samples.Length);
        var startLevel = pcm.Samples.Take(Synthesizer.SampleRate / 10).Max(s => Math.Abs((int)s));
        // Looks at 0.5 to 0.6 s, after the carried tail has ended and before the note begins, so
        // it must be fully silent.
        var middleLevel = pcm.Samples.Skip(Synthesizer.SampleRate / 2).Take(Synthesizer.SampleRate / 10).Max(s => Math.Abs((int)s));
        Assert.True(startLevel > 3000, $"the release should ring on at the start, peak {startLevel}");
        Assert.Equal(0, middleLevel);
    }

    [Fact]
    public void A_failing_render_gives_silence_of_the_same_length()
    {
        var asset = new SoundAsset("broken", 0.5f, () => throw new InvalidOperationException("boom"));
        // The exception does not reach the reader of Pcm; the buffer still has 0.5 s of samples,
        // so timing holds.
        Assert.Equal(Synthesizer.SampleRate / 2, asset.Pcm.Samples.Length);
        Assert.All(asset.Pcm.Samples, s => Assert.Equal(0, s));
    }

    [Fact]
    public void A_wave_image_carries_the_samples_behind_a_standard_header()
    {
        var wav = new PcmBuffer([1, -2, short.MaxValue], 22050).ToWav();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        // Three samples of two bytes make 6 bytes of data. They follow a 44-byte header, so the
        // second sample is at 46 and the whole image is 50 bytes.
        Assert.Equal(6, BitConverter.ToInt32(wav, 40));
        Assert.Equal(-2, BitConverter.ToInt16(wav, 46));
        Assert.Equal(50, wav.Length);
    }
}
