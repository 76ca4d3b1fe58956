/*
 * Loads the shipped sound bank and checks that sounds the game asks for by name exist, that the
 * menu playlists loop tracks of a sensible length, and that the rendered samples stay within a
 * range of loudness.
 */
using Engine.Audio.Content;
using Game.battle.lifecycle;
using Game.presentation;

namespace Game.Tests.presentation;

public class sound_bank_content_tests
{
    /// <summary>
    /// Static, so the bank is loaded once and shared, although xUnit builds a new instance for each
    /// case.
    /// </summary>
    private static readonly SoundBankReader Shipped = SoundBankReader.LoadContent();

    [Fact]
    public void The_shipped_bank_loads_without_a_problem() => Assert.Empty(Shipped.Problems);

    [Theory]
    [InlineData("Click_Mouse")]
    [InlineData("popup_1")]
    [InlineData("BaseUnderAttack")]
    [InlineData("BaseUnderAttack_faction_2")]
    public void Every_sound_the_interface_plays_is_in_the_bank(string name) => Assert.True(Shipped.Bank.Contains(name), name);

    [Fact]
    public void The_sounds_named_in_code_are_in_the_bank_and_the_energy_gain_has_variants()
    {
        Assert.True(Shipped.Bank.Contains(reward_in_battle_system.coin_sound));
        // The plain name stands for a group here: more than one variant must be found under it.
        Assert.True(Shipped.Bank.Variants(team_state_ui_mgr.gain_sound.ToString()).Length > 1);
    }

    [Theory]
    [InlineData("synthwave")]
    [InlineData("rock")]
    public void Both_menu_playlists_loop_music_of_a_few_seconds(string name)
    {
        var playlist = Shipped.Bank.FindPlaylist(name);
        Assert.NotNull(playlist);
        Assert.True(playlist.Loop);
        foreach (var track in playlist.Tracks) Assert.InRange(Shipped.Bank.FindSound(track)!.Seconds, 5f, 60f);
    }

    [Fact]
    public void Every_shipped_sound_renders_audibly_without_clipping()
    {
        foreach (var name in Shipped.Bank.SoundNames)
        {
            var pcm = Shipped.Bank.FindSound(name)!.Pcm;
            // Widening to int comes first because Math.Abs throws on the lowest 16-bit value,
            // -32768. Dividing by 32768 puts the peak between 0 and 1, so the limit of 0.97 is a
            // sample of about 31785.
            var peak = pcm.Samples.Max(s => Math.Abs((int)s)) / 32768f;
            Assert.InRange(peak, 0.1f, 0.97f);
        }
    }
}
