namespace Engine.Audio.Synthesis;

public enum Waveform
{
    Sine,
    Square,
    Saw,
    Triangle,

    /// <summary>Random levels held for one period of the frequency: thousands of hertz hiss, low ones rumble.</summary>
    Noise,
}

/// <summary>
/// One synthesized voice: an oscillator with a pitch sweep and vibrato, a drive (soft distortion), a low-pass
/// filter and an attack-decay-sustain-release envelope. A sound is one or more patches; music plays patches as
/// instruments at the pitch of each note (the sweep then keeps its ratio).
/// </summary>
public sealed record SynthPatch
{
    public Waveform Wave { get; init; } = Waveform.Sine;

    /// <summary>Hertz at the start of the note.</summary>
    public float Frequency { get; init; } = 440f;

    /// <summary>Hertz reached at the end of <see cref="Length"/> (an exponential glide); 0 for no glide.</summary>
    public float EndFrequency { get; init; }

    /// <summary>Seconds the note is held before its release (a music note's length replaces it).</summary>
    public float Length { get; init; } = 0.2f;

    public float Attack { get; init; } = 0.005f;
    public float Decay { get; init; } = 0.05f;

    /// <summary>Level held after the decay, 0 to 1.</summary>
    public float Sustain { get; init; } = 1f;

    public float Release { get; init; } = 0.05f;
    public float Volume { get; init; } = 1f;

    /// <summary>Cut-off in hertz of a gentle low-pass; 0 leaves the tone bright.</summary>
    public float Lowpass { get; init; }

    /// <summary>0 clean; higher values push the oscillator into a rounder, louder, buzzier distortion.</summary>
    public float Drive { get; init; }

    /// <summary>Share of a square wave's period spent high (0.5 is a true square).</summary>
    public float Duty { get; init; } = 0.5f;

    /// <summary>Cents by which a second, equal oscillator is detuned for a wider sound; 0 for one oscillator.</summary>
    public float Detune { get; init; }

    public float VibratoRate { get; init; }

    /// <summary>Semitones the vibrato swings either way.</summary>
    public float VibratoDepth { get; init; }

    /// <summary>Seconds into the sound at which this layer starts (one-shots only).</summary>
    public float Start { get; init; }

    /// <summary>How long a one-shot layer lasts in all.</summary>
    public float Seconds => Start + Length + Release;
}
