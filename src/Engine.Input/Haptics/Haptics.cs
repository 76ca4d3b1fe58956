using Engine.Core.Logging;

namespace Engine.Input;

/// <summary>The feedback patterns the game plays; what each feels like is up to the device.</summary>
public enum HapticPreset
{
    Success,
    Failure,
    Warning,
    LightImpact,
    MediumImpact,
}

/// <summary>
/// Plays haptic presets as rumble on the current gamepad when the backend can drive its motors; otherwise a preset
/// only leaves a debug log line. A preset is a short run of pulses; a new one replaces any still playing.
/// </summary>
public sealed class Haptics
{
    private readonly InputSystem _input;
    private Pulse[] _pattern = [];
    private int _next;
    private int _gamepad = -1;
    private float _elapsed;

    internal Haptics(InputSystem input) => _input = input;

    /// <summary>The preset playing, if any.</summary>
    public HapticPreset? Playing { get; private set; }

    public void Play(HapticPreset preset)
    {
        var pad = _input.CurrentGamepad;
        if (pad < 0 || !_input.Backend.CanRumble(pad))
        {
            Log.Debug($"haptic {preset} (no device that rumbles)");
            return;
        }
        _pattern = Pattern(preset);
        _next = 0;
        _gamepad = pad;
        _elapsed = 0f;
        Playing = preset;
        Update(0f);
    }

    internal void Update(float seconds)
    {
        if (Playing is null) return;
        _elapsed += seconds;
        while (_next < _pattern.Length && _pattern[_next].At <= _elapsed)
        {
            var pulse = _pattern[_next++];
            if (_input.Backend.CanRumble(_gamepad)) _input.Backend.Rumble(_gamepad, pulse.Low, pulse.High, pulse.Seconds);
        }
        if (_next < _pattern.Length) return;
        var last = _pattern[^1];
        if (_elapsed >= last.At + last.Seconds) Playing = null;
    }

    // Light and medium impacts are one knock; success rises in two, warning pulses twice evenly, failure buzzes three times.
    private static readonly Pulse[] Light = [new(0f, 0f, 0.35f, 0.04f)];
    private static readonly Pulse[] Medium = [new(0f, 0.3f, 0.6f, 0.07f)];
    private static readonly Pulse[] SuccessPulses = [new(0f, 0f, 0.45f, 0.06f), new(0.14f, 0.2f, 0.8f, 0.08f)];
    private static readonly Pulse[] WarningPulses = [new(0f, 0.5f, 0.5f, 0.1f), new(0.2f, 0.5f, 0.5f, 0.1f)];
    private static readonly Pulse[] FailurePulses = [new(0f, 0.8f, 0.4f, 0.1f), new(0.16f, 0.8f, 0.4f, 0.1f), new(0.32f, 0.8f, 0.4f, 0.1f)];

    private static Pulse[] Pattern(HapticPreset preset) => preset switch
    {
        HapticPreset.Success => SuccessPulses,
        HapticPreset.Failure => FailurePulses,
        HapticPreset.Warning => WarningPulses,
        HapticPreset.MediumImpact => Medium,
        _ => Light,
    };

    /// <summary>Starts <see cref="At"/> seconds into the preset and runs the low- and high-frequency motors for <see cref="Seconds"/>.</summary>
    private readonly record struct Pulse(float At, float Low, float High, float Seconds);
}
