/*
 * Checks how AudioSystem plays single effects: choice of variant, delay, volume, voice limits and
 * placing in space. The tests start sounds through an AudioRig and step time where it matters.
 * They then compare the system's own view, Voices, with what reached the output, Calls and
 * Playing. A play that starts nothing returns 0 instead of a voice id.
 */
using Engine.Core.Logging;
using Engine.Core.Mathematics;

namespace Engine.Audio.Tests;

public class OneShotTests
{
    /// <summary>
    /// Plays the group 24 times and returns the variant chosen each time. A variant lasts 0.2 s and
    /// each step is 1 s, so every voice has ended before the next play and no voice limit disturbs
    /// the picks.
    /// </summary>
    private static List<string> GroupPicks(uint seed)
    {
        var rig = new AudioRig(seed);
        var picks = new List<string>();
        for (var i = 0; i < 24; i++)
        {
            rig.Audio.Play("gain");
            // The newest voice is last in Voices, and its Sound is the variant's name, not the
            // group's.
            picks.Add(rig.Audio.Voices[^1].Sound);
            rig.Step(1f);
        }
        return picks;
    }

    [Fact]
    public void A_group_picks_the_same_variants_under_the_same_seed()
    {
        var first = GroupPicks(42);
        Assert.Equal(first, GroupPicks(42));
        Assert.NotEqual(first, GroupPicks(43));
        Assert.Equal(["gain_a", "gain_b", "gain_c"], first.Distinct().Order());
    }

    [Fact]
    public void A_missing_name_is_logged_once_and_plays_nothing()
    {
        using var log = MemoryLogSink.Attach();
        var rig = new AudioRig();
        Assert.Equal(0, rig.Audio.Play("no_such_sound"));
        Assert.Equal(0, rig.Audio.PlayAt("no_such_sound", float3.zero));
        Assert.False(rig.Audio.PlayPlaylist("no_such_playlist"));
        Assert.False(rig.Audio.PlayPlaylist("no_such_playlist"));
        Assert.Empty(rig.Audio.Voices);
        Assert.Empty(rig.Output.Calls);
        // Play and PlayAt both asked for this name, yet exactly one error may be logged, so the
        // two share their memory of missing names.
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("\"no_such_sound\"", StringComparison.Ordinal));
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("\"no_such_playlist\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_one_shot_waits_out_its_delay_plays_its_length_and_ends()
    {
        var rig = new AudioRig();
        var voice = rig.Audio.Play("click", delay: 0.25f);
        rig.Step(0.2f);
        Assert.Empty(rig.Output.Calls);
        Assert.Equal(0.05f, rig.Audio.Voices[0].Delay, 4);
        // The step is split at the end of the delay: 0.05 s finishes the wait and the other 0.05 s
        // is played, hence the position below. The next 0.1 s passes the click's 0.1 s length and
        // stops it.
        rig.Step(0.1f);
        Assert.Equal([$"start {voice} click"], rig.Output.Calls);
        Assert.Equal(0.05f, rig.Audio.Voices[0].Position, 4);
        rig.Step(0.1f);
        Assert.Equal([$"start {voice} click", $"stop {voice}"], rig.Output.Calls);
        Assert.Empty(rig.Audio.Voices);
    }

    [Fact]
    public void Effect_volume_scales_every_effect_and_reaches_the_output_when_it_changes()
    {
        var rig = new AudioRig();
        rig.Audio.EffectsVolume = 0.5f;
        var voice = rig.Audio.Play("boom", volume: 0.8f);
        Assert.Equal(0.2f, rig.Output.Playing[voice].Volume, 5); // 0.8 asked × 0.5 the sound's own × 0.5 master
        // Out of range, so it is held at 1. After the step the voice already playing has 0.8 × 0.5
        // × 1 = 0.4.
        rig.Audio.EffectsVolume = 2f;
        rig.Step(0.1f);
        Assert.Equal(1f, rig.Audio.EffectsVolume);
        Assert.Equal(0.4f, rig.Output.Playing[voice].Volume, 5);
        // NaN must not get into the volume, which still reads 1 afterwards.
        rig.Audio.EffectsVolume = float.NaN;
        Assert.Equal(1f, rig.Audio.EffectsVolume);
    }

    [Fact]
    public void Too_many_plays_of_one_sound_steal_the_oldest()
    {
        var rig = new AudioRig();
        // ToList makes the plays happen here and only once; without it each later use of ids would
        // play the clicks again.
        var ids = Enumerable.Range(0, AudioSystem.MaxInstancesPerSound + 1).Select(_ => rig.Audio.Play("click")).ToList();
        Assert.Equal(AudioSystem.MaxInstancesPerSound, rig.Audio.Voices.Count);
        Assert.Contains($"stop {ids[0]}", rig.Output.Calls);
        Assert.Equal(ids.Skip(1), rig.Audio.Voices.Select(v => v.Id));

    }

    [Fact]
    public void Too_many_effects_at_once_steal_the_oldest_but_leave_the_music()
    {
        var bank = TestBank.Create();
        // Forty different names keep the limit per sound out of play, so only the limit on all
        // effects can steal.
        for (var i = 0; i < 40; i++) bank.Add(new SoundAsset($"s{i}", 1f, () => throw new InvalidOperationException()));
        var audio = new AudioSystem(new RecordingOutput(), bank);
        audio.PlayPlaylist("calm");
        for (var i = 0; i < 40; i++) audio.Play($"s{i}");
        var voices = audio.Voices;
        Assert.Equal(AudioSystem.MaxEffectVoices + 1, voices.Count);
        // The music began first and is the oldest voice, so a plain oldest-first rule would have
        // taken it.
        Assert.Equal("calm_loop", voices[0].Sound);
        // The eight oldest effects, s0 to s7, are gone, which leaves the 32 from s8 to s39.
        Assert.Equal("s8", voices[1].Sound);
    }

    /// <summary>
    /// Volume is full at 5 and 10 m and then falls as 15 / distance, so 30 m gives 0.5. Pan follows
    /// direction, not distance: it stops at 0.8 to either side and is 0 straight ahead or above.
    /// </summary>
    [Theory]
    // position of the sound (listener at the origin, right = +x), expected volume and pan
    [InlineData(5f, 0f, 0f, 1f, 0.8f)]
    [InlineData(-10f, 0f, 0f, 1f, -0.8f)]
    [InlineData(0f, 0f, 30f, 0.5f, 0f)]
    [InlineData(0f, 180f, 0f, 0.0333333f, 0f)] // 15 / 180, faded to 40% 20 m before the limit
    public void A_placed_sound_is_quieter_far_away_and_panned_to_its_side(float x, float y, float z, float volume, float pan)
    {
        var rig = new AudioRig();
        var voice = rig.Audio.PlayAt("click", new float3(x, y, z));
        Assert.Equal(volume, rig.Output.Playing[voice].Volume, 4);
        Assert.Equal(pan, rig.Output.Playing[voice].Pan, 4);
    }

    [Fact]
    public void A_placed_sound_beyond_hearing_plays_nothing_and_a_bad_position_plays_unplaced()
    {
        using var log = MemoryLogSink.Attach();
        var rig = new AudioRig();
        Assert.Equal(0, rig.Audio.PlayAt("click", new float3(0f, 0f, 500f)));
        var voice = rig.Audio.PlayAt("click", new float3(float.NaN, 0f, 0f));
        // An unplaced sound has full volume and centre pan.
        Assert.Equal((1f, 0f), (rig.Output.Playing[voice].Volume, rig.Output.Playing[voice].Pan));
        Assert.True(log.Contains(LogLevel.Error, "\"click\" asked to play at"));
    }
}
