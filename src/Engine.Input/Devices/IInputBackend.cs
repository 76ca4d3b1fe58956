namespace Engine.Input;

/// <summary>
/// Where the input system reads devices from: a window's event layer, or a script in headless runs. The system
/// calls <see cref="Poll"/> once a frame on the main thread with a cleared frame; the backend fills in what its
/// devices report and must not throw or block. A missing device is simply absent from the frame.
/// </summary>
public interface IInputBackend
{
    void Poll(InputFrame frame);

    /// <summary>True when the pad in <paramref name="gamepad"/> can be made to rumble.</summary>
    bool CanRumble(int gamepad);

    /// <summary>Runs the pad's low- and high-frequency motors (0 to 1) for <paramref name="seconds"/>.</summary>
    void Rumble(int gamepad, float lowFrequency, float highFrequency, float seconds);
}
