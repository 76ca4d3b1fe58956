/*
 * Checks how AudioSystem runs music: looping one track, cross-fading between playlists and between
 * tracks, ending, and keeping the same state whatever the output. Music shows up in the same
 * Voices list as effects, oldest first, so the order of names tells which track is leaving and
 * which is coming in. The expected times rest on the track lengths and cross-fades set in
 * TestBank.
 */
namespace Engine.Audio.Tests;

public class PlaylistTests
{
    [Fact]
    public void A_one_track_playlist_loops_in_place_on_the_music_volume()
    {
        var rig = new AudioRig();
        rig.Audio.MusicVolume = 0.5f;
        Assert.True(rig.Audio.PlayPlaylist("calm"));
        var voice = Assert.Single(rig.Audio.Voices);
        Assert.True(voice.Loop);
        // The first playlist starts at the full music volume at once, as there is nothing to fade
        // from.
        Assert.Equal(0.5f, rig.Output.Playing[voice.Id].Volume, 5);
        rig.Step(0.5f, frames: 25);
        // 25 steps of 0.5 s make 12.5 s, and the 10 s loop has wrapped once: 2.5 s. The unchanged
        // id shows that the voice was not restarted.
        Assert.Equal(2.5f, rig.Audio.Voices[0].Position, 3);
        Assert.Equal(voice.Id, rig.Audio.Voices[0].Id);
        // Asking for the playlist already playing succeeds but adds no second voice.
        Assert.True(rig.Audio.PlayPlaylist("calm"));
        Assert.Single(rig.Audio.Voices);
        Assert.Equal(("calm", "calm_loop"), (rig.Audio.CurrentPlaylist, rig.Audio.CurrentTrack));
    }

    [Fact]
    public void Switching_playlists_cross_fades_with_equal_power()
    {
        var rig = new AudioRig();
        rig.Audio.PlayPlaylist("calm");
        var calm = rig.Audio.Voices[0].Id;
        rig.Step(1f);
        rig.Audio.PlayPlaylist("loud");
        rig.Step(1f);
        var volumes = rig.Audio.Voices.ToDictionary(v => v.Sound, v => v.Volume);
        // One second into the 2 s cross-fade both tracks stand at √0.5, about 0.707. Their squares
        // add up to 1, which is what keeps the power equal; a straight fade would give 0.5 each.
        Assert.Equal(MathF.Sqrt(0.5f), volumes["calm_loop"], 4);
        Assert.Equal(MathF.Sqrt(0.5f), volumes["loud_loop"], 4);
        rig.Step(1f);
        Assert.Equal("loud_loop", Assert.Single(rig.Audio.Voices).Sound);
        Assert.Contains($"stop {calm}", rig.Output.Calls);
        Assert.Equal(1f, rig.Audio.Voices[0].Volume, 5);
    }

    [Fact]
    public void Several_tracks_cross_fade_in_turn_and_loop_back_to_the_first()
    {
        var rig = new AudioRig();
        rig.Audio.PlayPlaylist("medley");
        // With several tracks a voice must not loop, as the playlist moves on to the next one.
        Assert.False(rig.Audio.Voices[0].Loop);
        rig.Step(0.25f, frames: 37); // 9.25 s: the last second of calm_loop (10 s) is the cross-fade
        Assert.Equal(["calm_loop", "loud_loop"], rig.Audio.Voices.Select(v => v.Sound));
        Assert.Equal("loud_loop", rig.Audio.CurrentTrack);
        rig.Step(0.25f, frames: 28); // 16.25 s: loud_loop (8 s, started at 9) is 0.25 s into its cross-fade
        // The calm_loop here is a new voice: the first ended at 10 s, and this one started at 16
        // s.
        Assert.Equal(["loud_loop", "calm_loop"], rig.Audio.Voices.Select(v => v.Sound));
        Assert.Equal("calm_loop", rig.Audio.CurrentTrack);
    }

    [Fact]
    public void A_playlist_that_does_not_loop_ends_with_its_last_track()
    {
        var rig = new AudioRig();
        rig.Audio.PlayPlaylist("once");
        // 8.5 s, just past the 8 s of loud_loop.
        rig.Step(0.5f, frames: 17);
        Assert.Empty(rig.Audio.Voices);
        Assert.Null(rig.Audio.CurrentPlaylist);
    }

    [Fact]
    public void A_silent_output_keeps_the_same_playback_state()
    {
        // Both systems need the same seed, or their picks from the "gain" group would differ.
        var heard = new AudioRig(seed: 9).Audio;
        var silent = new AudioSystem(new SilentAudioOutput(), TestBank.Create(), seed: 9);
        var busiest = 0;
        for (var frame = 0; frame < 20; frame++)
        {
            foreach (var audio in new[] { heard, silent })
            {
                if (frame == 0) audio.PlayPlaylist("calm");
                if (frame % 3 == 0) audio.Play("gain", delay: 0.15f);
                if (frame == 2) audio.Play("boom");
                if (frame == 10) audio.PlayPlaylist("loud");
                audio.Update(0.1f);
            }
            // Compared after every frame, so a difference that later evens out is caught too.
            Assert.Equal(heard.Voices, silent.Voices);
            busiest = Math.Max(busiest, silent.Voices.Count);
        }
        // Guards against a test that passes because little was playing. The four meet in frame 10:
        // calm_loop fading out, loud_loop fading in, the boom from frame 2 and the gain from frame
        // 9.
        Assert.True(busiest >= 4, $"at most {busiest} voices at once");
    }
}
