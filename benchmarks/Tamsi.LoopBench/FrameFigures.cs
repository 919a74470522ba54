using System.Diagnostics;
using System.Globalization;

namespace Tamsi.LoopBench;

/// <summary>
/// The frames of one loop, measured from the start of one frame to the start of the next:
/// their times, and the bytes the loop's thread allocated in each. Collects in buffers made
/// up front, so measuring allocates nothing.
/// </summary>
internal sealed class FrameFigures
{
    private readonly double[] _milliseconds;
    private readonly long[] _bytes;
    private long _lastStamp;
    private long _lastAllocated;
    private long _allThreadsAtStart;
    private long _allThreadsTotal;
    private int _collectionsAtStart;
    private int _collections;
    private int _gen2AtStart;
    private int _gen2;

    public FrameFigures(string name, int capacity)
    {
        Name = name;
        _milliseconds = new double[capacity];
        _bytes = new long[capacity];
    }

    public string Name { get; }

    public int Count { get; private set; }

    public bool IsFull => Count == _milliseconds.Length;

    /// <summary>Starts a block of frames: the next <see cref="FrameStarts"/> ends nothing.</summary>
    public void BeginBlock()
    {
        _allThreadsAtStart = GC.GetTotalAllocatedBytes(precise: true);
        _collectionsAtStart = GC.CollectionCount(0);
        _gen2AtStart = GC.CollectionCount(2);
        _lastAllocated = GC.GetAllocatedBytesForCurrentThread();
        _lastStamp = Stopwatch.GetTimestamp();
    }

    /// <summary>A frame starts: the one before it ends.</summary>
    public void FrameStarts()
    {
        var stamp = Stopwatch.GetTimestamp();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        if (Count < _milliseconds.Length)
        {
            _milliseconds[Count] = Stopwatch.GetElapsedTime(_lastStamp, stamp).TotalMilliseconds;
            _bytes[Count] = allocated - _lastAllocated;
            Count++;
        }

        _lastStamp = stamp;
        _lastAllocated = allocated;
    }

    public void EndBlock()
    {
        _allThreadsTotal += GC.GetTotalAllocatedBytes(precise: true) - _allThreadsAtStart;
        _collections += GC.CollectionCount(0) - _collectionsAtStart;
        _gen2 += GC.CollectionCount(2) - _gen2AtStart;
    }

    public double Min => Sorted()[0];

    public double Median => Percentile(0.5);

    public double P99 => Percentile(0.99);

    public long ThreadBytes => _bytes.Take(Count).Sum();

    public int FramesThatAllocated => _bytes.Take(Count).Count(b => b > 0);

    public string Line() => string.Create(CultureInfo.InvariantCulture,
        $"{Name}: {Count} frames, min {Min:0.000} ms, median {Median:0.000} ms, p99 {P99:0.000} ms; " +
        $"loop thread {(double)ThreadBytes / Count:0.#} B a frame ({FramesThatAllocated} frames allocated, largest {(Count == 0 ? 0 : _bytes.Take(Count).Max())} B); " +
        $"all threads {(double)_allThreadsTotal / Count:0} B a frame; {_collections} collections ({_gen2} full)");

    /// <summary>The figures as one line of numbers, for a parent run to read.</summary>
    public string Numbers() => string.Create(CultureInfo.InvariantCulture,
        $"{Min:R} {Median:R} {P99:R} {(double)ThreadBytes / Count:R} {(double)_allThreadsTotal / Count:R} {_collections} {_gen2}");

    private double Percentile(double fraction)
    {
        var sorted = Sorted();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Floor(fraction * (sorted.Length - 1) + 0.5))];
    }

    private double[] Sorted() => _milliseconds.Take(Count).Order().ToArray();
}
