using System.Globalization;

namespace Pellun.Engine;

/// <summary>
/// Frame times in milliseconds over a stretch of play (a match), for the median and the tails.
/// Recording a frame allocates nothing once the buffer has grown to the run's length.
/// </summary>
public sealed class FrameTimes
{
    private double[] _ms;
    private double[]? _sorted;
    private bool _sortedValid;

    public FrameTimes(int capacity = 60 * 150) => _ms = new double[Math.Max(16, capacity)];

    public int Count { get; private set; }

    /// <summary>Bytes the recorded times and their sorted copy hold on the heap.</summary>
    public long RetainedBytes => ((long)_ms.Length + (_sorted?.Length ?? 0)) * sizeof(double);

    public void Add(double ms)
    {
        if (Count == _ms.Length) Array.Resize(ref _ms, _ms.Length * 2);
        _ms[Count++] = ms;
        _sortedValid = false;
    }

    public void AddRange(IEnumerable<double> ms)
    {
        foreach (var m in ms) Add(m);
    }

    public void Clear()
    {
        Count = 0;
        _sortedValid = false;
    }

    /// <summary>The recorded times in recording order.</summary>
    public ReadOnlySpan<double> Values => _ms.AsSpan(0, Count);

    public double Max => Count == 0 ? 0 : Sorted()[Count - 1];

    /// <summary>
    /// The time that fraction p (0..1) of the frames stay at or under, by nearest rank: p99.9 over 1,000
    /// frames is the slowest but one. 0 without frames.
    /// </summary>
    public double Percentile(double p)
    {
        if (double.IsNaN(p) || p < 0 || p > 1) throw new ArgumentOutOfRangeException(nameof(p), "A fraction from 0 to 1.");
        if (Count == 0) return 0;
        var s = Sorted();
        int rank = (int)Math.Ceiling(p * Count);
        return s[Math.Clamp(rank - 1, 0, Count - 1)];
    }

    /// <summary>"p50 0.120 ms, p99 0.410 ms, p99.9 0.800 ms, max 1.20 ms (7,500 frames)".</summary>
    public string Summary()
    {
        var c = CultureInfo.InvariantCulture;
        return string.Format(c, "p50 {0:0.000} ms, p99 {1:0.000} ms, p99.9 {2:0.000} ms, max {3:0.00} ms ({4:N0} frames)",
            Percentile(0.5), Percentile(0.99), Percentile(0.999), Max, Count);
    }

    private double[] Sorted()
    {
        if (_sortedValid) return _sorted!;
        if (_sorted == null || _sorted.Length < Count) _sorted = new double[_ms.Length];
        Array.Copy(_ms, _sorted, Count);
        Array.Sort(_sorted, 0, Count);
        _sortedValid = true;
        return _sorted;
    }
}
