namespace Game.Desktop.Hosting;

/// <summary>The last frames' times in milliseconds, kept in a fixed ring, for a median at the end of a windowed run.</summary>
internal sealed class FrameTimes(int capacity = 1024)
{
    private readonly double[] _samples = new double[capacity];
    private int _count;
    private int _next;

    public void Add(double milliseconds)
    {
        _samples[_next] = milliseconds;
        _next = (_next + 1) % _samples.Length;
        _count = Math.Min(_count + 1, _samples.Length);
    }

    public int Count => _count;

    public double Median()
    {
        if (_count == 0) return 0;
        var sorted = _samples[.._count];
        Array.Sort(sorted);
        return sorted[_count / 2];
    }
}
