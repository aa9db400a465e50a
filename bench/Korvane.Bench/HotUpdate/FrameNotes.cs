using System.Globalization;
using System.Runtime.InteropServices;

namespace Korvane.Bench.HotUpdate;

/// <summary>
/// What the longest frames of a paced run were made of: wall time, the main thread's own CPU time in them
/// (a frame much longer in wall time than in CPU time waited for a core or a lock, not for its own work) and
/// the collections that ran during them, with the number of frames over the two-frame limit.
/// </summary>
internal sealed partial class FrameNotes
{
    private const int ClockThreadCpuTime = 3;
    private long _cpuAtStart;
    private int _gcAtStart0, _gcAtStart1, _gcAtStart2;
    private long _jitMethodsAtStart;
    private TimeSpan _jitTimeAtStart;

    public int FramesOver { get; private set; }
    public double LongestMs { get; private set; }

    /// <summary>The engine frame that was the longest (its frame count while it ran).</summary>
    public int LongestFrame { get; private set; }
    public double LongestCpuMs { get; private set; }
    public string LongestCollections { get; private set; } = "none";

    /// <summary>Methods the main thread compiled in the longest frame, and the time it spent compiling them.</summary>
    public (long Methods, double Ms) LongestJit { get; private set; }

    public void BeginFrame()
    {
        _cpuAtStart = ThreadCpuNanoseconds();
        _gcAtStart0 = GC.CollectionCount(0);
        _gcAtStart1 = GC.CollectionCount(1);
        _gcAtStart2 = GC.CollectionCount(2);
        _jitMethodsAtStart = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        _jitTimeAtStart = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
    }

    public void EndFrame(double wallMs, int frame)
    {
        if (wallMs > HotUpdateSideBySide.LongestFrameGoalMs) FramesOver++;
        if (wallMs <= LongestMs) return;
        LongestMs = wallMs;
        LongestFrame = frame;
        LongestCpuMs = (ThreadCpuNanoseconds() - _cpuAtStart) / 1e6;
        int g0 = GC.CollectionCount(0) - _gcAtStart0, g1 = GC.CollectionCount(1) - _gcAtStart1, g2 = GC.CollectionCount(2) - _gcAtStart2;
        LongestJit = (System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - _jitMethodsAtStart,
            (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - _jitTimeAtStart).TotalMilliseconds);
        LongestCollections = g0 + g1 + g2 == 0 ? "none" : string.Create(CultureInfo.InvariantCulture, $"gen0 {g0}, gen1 {g1}, gen2 {g2}");
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"longest frame {LongestMs:0.0} ms wall (frame {LongestFrame}), {LongestCpuMs:0.0} ms main-thread CPU, {LongestJit.Methods} methods compiled in it ({LongestJit.Ms:0.0} ms), collections in it: {LongestCollections}; {FramesOver} frames over {HotUpdateSideBySide.LongestFrameGoalMs:0} ms");

    private static long ThreadCpuNanoseconds() => clock_gettime(ClockThreadCpuTime, out TimeSpec t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : 0;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", SetLastError = false)]
    private static partial int clock_gettime(int clock, out TimeSpec time);
}
