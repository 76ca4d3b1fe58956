using Engine.Audio;
using Engine.Input;
using Engine.Raylib.Audio;
using Engine.Raylib.Input;
using Game.Boot;

namespace Game.Desktop.Hosting;

/// <summary>
/// The window's keyboard, mouse and gamepads and the machine's sound device, plugged into a loop for as long as the
/// window is open. No sound device leaves the game silent (logged); no gamepad leaves the keyboard and mouse.
/// </summary>
public sealed class DesktopDevices : IDisposable
{
    private readonly GameLoop _loop;
    private readonly (InputSystem Input, AudioSystem Audio) _previous;

    private DesktopDevices(GameLoop loop)
    {
        _loop = loop;
        _previous = loop.UseDevices(new RaylibInput(), RaylibAudioOutput.Open());
        loop.Audio.PrepareMusic();
    }

    /// <summary>Call after the window has opened, on its thread.</summary>
    public static DesktopDevices Attach(GameLoop loop) => new(loop);

    public void Dispose()
    {
        var audio = _loop.Audio;
        _loop.RestoreDevices(_previous);
        audio.Dispose();
    }
}
