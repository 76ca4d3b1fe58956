using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>Mono 16-bit samples at <see cref="SampleRate"/>: the form every sound is handed to an output in.</summary>
public sealed class PcmBuffer(short[] samples, int sampleRate)
{
    public short[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float Seconds => (float)Samples.Length / SampleRate;

    /// <summary>Floats (nominally −1 to 1) to 16-bit, with a soft knee above 0.9 so loud mixes round off instead of clipping.</summary>
    public static PcmBuffer FromFloats(ReadOnlySpan<float> mix, int sampleRate)
    {
        var samples = new short[mix.Length];
        for (var i = 0; i < mix.Length; i++)
        {
            var x = mix[i];
            if (!float.IsFinite(x)) x = 0f;
            var magnitude = MathF.Abs(x);
            if (magnitude > 0.9f) x = MathF.CopySign(0.9f + 0.1f * MathF.Tanh((magnitude - 0.9f) * 10f), x);
            samples[i] = (short)MathF.Round(x * short.MaxValue);
        }
        return new PcmBuffer(samples, sampleRate);
    }

    /// <summary>The samples as a RIFF/WAVE file (PCM, mono, 16-bit), for backends that stream from a file image.</summary>
    public byte[] ToWav()
    {
        var dataBytes = Samples.Length * 2;
        var wav = new byte[44 + dataBytes];
        var span = wav.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < Samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], Samples[i]);
        return wav;
    }
}
