/*
 * Checks how GameLoop connects input, audio and tweens to its frames, and how devices are swapped
 * while it is installed as the main loop. The constructor installs a loop with a manual clock,
 * scripted input and silent output; Frame advances that clock and runs one frame. Assertions read
 * both the loop's own systems and the static Main ones, which must be the same objects.
 */
using Engine.Audio;
using Engine.Core.Mathematics;
using Engine.Core.Time;
using Engine.Core.Tweening;
using Engine.Input;
using Game.Boot;
using Game.presentation;
using Game.Tests.core;

namespace Game.Tests.Boot;

[Collection(GameFlowCollection.Name)]
public sealed class GameLoopDevicesTests : IDisposable
{
    private readonly GameLoop _loop;
    private readonly ManualClock _clock = new();
    private readonly ScriptedInput _device = new();

    public GameLoopDevicesTests()
    {
        var bank = new SoundBank();
        // The sample source throws, so a test fails if silent playback ever tries to render the
        // sound.
        bank.Add(new SoundAsset("Star_Coin", 0.25f, () => throw new InvalidOperationException("silent: never rendered")));
        _loop = new GameLoop(_clock, bank);
        _loop.InstallAsMain();
        _loop.UseDevices(_device, new SilentAudioOutput());
    }

    public void Dispose() => sound_library.output = null;

    private void Frame()
    {
        // The clock moves first, so the frame runs with the new time.
        _clock.Step();
        _loop.RunFrame();
    }

    [Fact]
    public void Input_is_read_at_the_start_of_the_frame_into_the_game_actions()
    {
        var seenInFrame = float2.zero;
        // The continuation runs inside the next frame, so it sees D as movement only if input was
        // read before flows resumed.
        _loop.Flows.Yield().GetAwaiter().OnCompleted(() => seenInFrame = InputSystem.Main.Actions[InputBindings.Move].Value);
        _device.Press(Key.D);
        Frame();
        Assert.Same(_loop.Input, InputSystem.Main);
        Assert.Equal(new float2(1f, 0f), seenInFrame);
        _device.Release(Key.D);
        Frame();
        Assert.Equal(float2.zero, _loop.Input.Actions[InputBindings.Move].Value);
    }

    [Fact]
    public void Pausing_holds_scaled_tweens_while_sound_and_unscaled_tweens_go_on()
    {
        sound_library.output = new AudioSoundOutput();
        var scaled = 0f;
        var unscaled = 0f;
        TweenManager.Main.FromTo(v => scaled = v, 0f, 1f, 1f).SetEase(Ease.Linear);
        TweenManager.Main.FromTo(v => unscaled = v, 0f, 1f, 1f).SetEase(Ease.Linear).SetUnscaled();
        sound_library.play_2d("Star_Coin");
        // At zero scale, 12 frames still pass 0.2 s of real time: the unscaled tween and the voice
        // reach 0.2 while the scaled tween stays at 0.
        _clock.TimeScale = 0f;
        for (var i = 0; i < 12; i++) Frame();

        Assert.Equal(0f, scaled);
        Assert.Equal(0.2f, unscaled, 3);
        Assert.Equal(0.2f, Assert.Single(AudioSystem.Main.Voices).Position, 3);
        // Six more frames make 0.3 s, past the sound's 0.25 s length, so its voice is gone.
        for (var i = 0; i < 6; i++) Frame();
        Assert.Empty(AudioSystem.Main.Voices);
    }

    [Fact]
    public void Swapped_devices_keep_the_bank_and_volumes_and_can_be_put_back()
    {
        _loop.Audio.EffectsVolume = 0.3f;
        _loop.Audio.MusicVolume = 0.6f;
        var before = (_loop.Input, _loop.Audio);
        // UseDevices returns the systems it replaced, which RestoreDevices needs to put the same
        // instances back.
        var replaced = _loop.UseDevices(new ScriptedInput(), new SilentAudioOutput());
        Assert.Same(_loop.Audio, AudioSystem.Main);
        Assert.Same(before.Audio.Bank, _loop.Audio.Bank);
        Assert.Equal((0.3f, 0.6f), (_loop.Audio.EffectsVolume, _loop.Audio.MusicVolume));
        Assert.True(_loop.Input.Actions.Contains(InputBindings.Move));

        _loop.RestoreDevices(replaced);
        Assert.Same(before.Input, InputSystem.Main);
        Assert.Same(before.Audio, AudioSystem.Main);
    }
}
