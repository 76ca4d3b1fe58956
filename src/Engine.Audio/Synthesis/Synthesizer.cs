using Engine.Core.Mathematics;

namespace Engine.Audio.Synthesis;

/// <summary>Renders patches into a float mix. Everything is deterministic: noise is drawn from a stream seeded by the caller.</summary>
public static class Synthesizer
{
    public const int SampleRate = 44100;

    // Shortest attack and release: an instant edge is an audible click.
    private const float MinimumEdge = 0.002f;

    /// <summary>
    /// Adds one note of <paramref name="patch"/> at <paramref name="frequency"/>, held <paramref name="gate"/> seconds,
    /// into <paramref name="mix"/> from sample <paramref name="start"/>. With <paramref name="wrap"/> the tail that
    /// runs past the end continues at the start (a seamless loop); without, it is cut there.
    /// </summary>
    public static void AddNote(Span<float> mix, int start, SynthPatch patch, float frequency, float gate, float gain, uint seed, bool wrap)
    {
        if (mix.Length == 0 || !(gate >= 0f) || !(frequency > 0f)) return;
        var attack = MathF.Max(patch.Attack, MinimumEdge);
        var release = MathF.Max(patch.Release, MinimumEdge);
        var total = (int)((gate + release) * SampleRate);
        var gateSamples = Math.Max(1, (int)(gate * SampleRate));
        var atGate = Held(gate, attack, patch.Decay, patch.Sustain);

        // PERF: the glide as a per-sample factor, not a power per sample.
        var glide = patch.EndFrequency > 0f && patch.Frequency > 0f
            ? MathF.Pow(patch.EndFrequency / patch.Frequency, 1f / gateSamples)
            : 1f;
        var detune = patch.Detune != 0f ? MathF.Pow(2f, patch.Detune / 1200f) : 0f;
        var lowpass = patch.Lowpass > 0f ? 1f - MathF.Exp(-2f * MathF.PI * patch.Lowpass / SampleRate) : 1f;
        var drive = 1f + 4f * MathF.Max(0f, patch.Drive);
        var driveNorm = 1f / MathF.Tanh(drive);
        var noise = new RandomStream(seed);
        var oscillators = new Oscillator[] { new(noise.NextFloat() * 2f - 1f), new(noise.NextFloat() * 2f - 1f) };

        var f = frequency;
        var filtered = 0f;
        var volume = patch.Volume * gain;
        for (var i = 0; i < total; i++)
        {
            var t = (float)i / SampleRate;
            var pitch = f;
            if (patch.VibratoDepth != 0f && patch.VibratoRate > 0f)
                pitch *= MathF.Pow(2f, patch.VibratoDepth / 12f * MathF.Sin(2f * MathF.PI * patch.VibratoRate * t));
            var x = oscillators[0].Next(patch.Wave, pitch, patch.Duty, ref noise);
            if (detune != 0f) x = 0.5f * (x + oscillators[1].Next(patch.Wave, pitch * detune, patch.Duty, ref noise));
            if (patch.Drive > 0f) x = MathF.Tanh(x * drive) * driveNorm;
            filtered += lowpass * (x - filtered);
            var sample = filtered * volume * Envelope(t, attack, patch.Decay, patch.Sustain, gate, release, atGate);

            var index = start + i;
            if (index >= mix.Length)
            {
                if (!wrap) break;
                index %= mix.Length;
            }
            mix[index] += sample;
            if (i < gateSamples) f *= glide;
        }
    }

    /// <summary>Attack to 1, decay to the sustain level, hold until the gate, then a straight release from wherever it was to 0.</summary>
    private static float Envelope(float t, float attack, float decay, float sustain, float gate, float release, float atGate) =>
        t >= gate ? MathF.Max(0f, atGate * (1f - (t - gate) / release)) : Held(t, attack, decay, sustain);

    /// <summary>The level while the note is held.</summary>
    private static float Held(float t, float attack, float decay, float sustain)
    {
        if (t < attack) return t / attack;
        if (decay > 0f && t < attack + decay) return 1f - (1f - sustain) * (t - attack) / decay;
        return sustain;
    }

    /// <summary>A stable 32-bit hash of a name (FNV-1a over UTF-16 code units), to seed a sound's noise.</summary>
    public static uint Seed(string name, int salt = 0)
    {
        var hash = 2166136261u ^ (uint)salt;
        foreach (var c in name)
        {
            hash ^= c;
            hash *= 16777619u;
        }
        return hash;
    }

    private struct Oscillator(float noiseLevel)
    {
        private double _phase;
        private float _noise = noiseLevel;

        public float Next(Waveform wave, float frequency, float duty, ref RandomStream random)
        {
            var step = frequency / SampleRate;
            var phase = (float)_phase;
            float value;
            switch (wave)
            {
                case Waveform.Square:
                    var d = Math.Clamp(duty, 0.05f, 0.95f);
                    value = (phase < d ? 1f : -1f) + Blep(phase, step) - Blep(Fraction(phase - d + 1f), step);
                    break;
                case Waveform.Saw:
                    value = 2f * phase - 1f - Blep(phase, step);
                    break;
                case Waveform.Triangle:
                    value = 1f - 4f * MathF.Abs(phase - 0.5f);
                    break;
                case Waveform.Noise:
                    value = _noise;
                    break;
                default:
                    value = MathF.Sin(2f * MathF.PI * phase);
                    break;
            }
            _phase += step;
            if (_phase >= 1.0)
            {
                _phase -= Math.Floor(_phase);
                if (wave == Waveform.Noise) _noise = random.NextFloat() * 2f - 1f;
            }
            return value;
        }

        private static float Fraction(float x) => x - MathF.Floor(x);

        // Band-limits the jump of a saw or square edge, which would otherwise alias into a harsh whistle.
        private static float Blep(float t, float dt)
        {
            if (dt <= 0f) return 0f;
            if (t < dt)
            {
                t /= dt;
                return t + t - t * t - 1f;
            }
            if (t > 1f - dt)
            {
                t = (t - 1f) / dt;
                return t * t + t + t + 1f;
            }
            return 0f;
        }
    }
}
