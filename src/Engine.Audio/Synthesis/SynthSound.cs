/*
 * Mixes the layers into one buffer, which Seconds sizes and Render fills through the synthesizer.
 */
namespace Engine.Audio.Synthesis;

/// <summary>A one-shot made of layered patches, each at its own start time and pitch.</summary>
public sealed record SynthSound(IReadOnlyList<SynthPatch> Layers, float Volume = 1f)
{
    /// <summary>
    /// The latest layer end, not a sum: layers ending at 0.3 s and 0.5 s give 0.5. Without layers
    /// it is 0.
    /// </summary>
    public float Seconds
    {
        get
        {
            var seconds = 0f;
            foreach (var layer in Layers) seconds = MathF.Max(seconds, layer.Seconds);
            return seconds;
        }
    }

    public PcmBuffer Render(string name)
    {
        var mix = new float[(int)MathF.Ceiling(Seconds * Synthesizer.SampleRate)];
        for (var i = 0; i < Layers.Count; i++)
        {
            var layer = Layers[i];
            var start = (int)MathF.Round(layer.Start * Synthesizer.SampleRate);
            // The layer index salts the seed, so noise layers of one sound differ yet repeat
            // identically on each render.
            Synthesizer.AddNote(mix, start, layer, layer.Frequency, layer.Length, Volume, Synthesizer.Seed(name, i), wrap: false);
        }
        return PcmBuffer.FromFloats(mix, Synthesizer.SampleRate);
    }
}
