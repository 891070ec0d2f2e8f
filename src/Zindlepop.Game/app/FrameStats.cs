using System.Diagnostics;
using System.Globalization;
using Zindlepop.Engine;

namespace Zindlepop.App;

/// <summary>
/// Wraps a host and measures every frame's own work (without the wait for the next frame) and the
/// managed memory it allocated; <see cref="Summary"/> covers the frames after the first second.
/// </summary>
public sealed class FrameStatsHost : IHost
{
    readonly IHost _inner;
    readonly List<double> _ms = new(1 << 16);
    readonly List<long> _alloc = new(1 << 16);
    double _skipUntil = -1;

    public FrameStatsHost(IHost inner) { _inner = inner; }

    public bool IsHeadless => _inner.IsHeadless;
    public void Screenshot(string path) => _inner.Screenshot(path);
    public void Shutdown() => _inner.Shutdown();

    public bool RunFrame()
    {
        if (_skipUntil < 0) _skipUntil = Time.unscaledTime + 1.0;
        bool counted = Time.unscaledTime >= _skipUntil;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        bool go = _inner.RunFrame();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        if (_inner is IFrameWorkTimer timer) ms = timer.LastFrameWorkMs;
        if (counted)
        {
            _ms.Add(ms);
            _alloc.Add(bytes);
        }
        return go;
    }

    public int Frames => _ms.Count;

    /// <summary>Forgets the frames so far: the summary covers the frames from here (a script's "stats restart").</summary>
    public void Restart()
    {
        _ms.Clear();
        _alloc.Clear();
        _skipUntil = Time.unscaledTime;
    }

    /// <summary>"frames: n=… p50_ms=… p95_ms=… p99_ms=… gc_alloc_per_frame_bytes=…".</summary>
    public string Summary()
    {
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        double P(double q) => sorted.Length == 0 ? 0 : sorted[System.Math.Clamp((int)System.Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
        double alloc = _alloc.Count == 0 ? 0 : _alloc.Average();
        return string.Create(CultureInfo.InvariantCulture,
            $"frames: n={sorted.Length} p50_ms={P(0.50):0.###} p95_ms={P(0.95):0.###} p99_ms={P(0.99):0.###} gc_alloc_per_frame_bytes={alloc:0}");
    }
}
