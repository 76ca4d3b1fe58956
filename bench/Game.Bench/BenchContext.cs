using System.Diagnostics;
using System.Globalization;

namespace Game.Bench;

/// <summary>What a scenario gets: whether this is a short run, its numeric options (--NAME NUMBER), and where to report.</summary>
public sealed class BenchContext(string scenario, bool quick, TextWriter output, IReadOnlyDictionary<string, int>? options = null)
{
    public bool Quick { get; } = quick;

    /// <summary>The number given as --<paramref name="name"/>, if any.</summary>
    public int? Option(string name) => options is not null && options.TryGetValue(name, out var value) ? value : null;

    /// <summary>Writes "scenario metric=value unit".</summary>
    public void Report(string metric, double value, string unit) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{scenario} {metric}={value:0.###} {unit}"));

    /// <summary>Median of <paramref name="runs"/> timings of <paramref name="body"/>, in seconds, after one warm-up run.</summary>
    public static double MedianSeconds(int runs, Action body)
    {
        body();
        var samples = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            var start = Stopwatch.GetTimestamp();
            body();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
        Array.Sort(samples);
        return samples[runs / 2];
    }
}
