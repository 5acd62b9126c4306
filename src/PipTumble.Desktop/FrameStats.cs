/*
 * Measures each frame's time, allocations and JIT time, and turns the figures into a JSON report.
 * BeginFrame and EndFrame bracket a frame and must run on the same thread, as the allocation and
 * JIT counters are per thread. The two Mark methods note start-up times, once each. Single frames
 * are kept in arrays of fixed size, while running totals go on after those are full; ToJson then
 * sorts a copy and leaves the collected figures untouched.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace PipTumble.Desktop;

/// <summary>Timing and allocation figures of a run, written as JSON at exit (--stats).</summary>
internal sealed class FrameStats
{
    // Frames before this are start-up (textures, first sounds, JIT) and are left out of the steady figures.
    public const int WarmupFrames = 120;

    /// <summary>
    /// Four parallel arrays: the same slot in each belongs to the same frame, and only the first
    /// _count slots are filled. They are allocated up front, so that recording a frame does not add
    /// to the allocations being measured.
    /// </summary>
    private readonly double[] _frameMs;
    private readonly long[] _frameIndex, _frameBytes;
    private readonly double[] _frameJitMs;
    private int _count;
    private long _steadyBytes, _steadyFrames, _maxFrameBytes;
    private long _frameStartTicks, _frameStartBytes;
    private TimeSpan _frameStartJit;
    public double? firstFrameMs;
    /// <summary>From launch to the first presented frame of the game scene (the menu), after the splash.</summary>
    public double? gameSceneMs;

    public FrameStats(int capacity)
    {
        _frameMs = new double[Math.Max(capacity, 1)];
        _frameIndex = new long[_frameMs.Length];
        _frameBytes = new long[_frameMs.Length];
        _frameJitMs = new double[_frameMs.Length];
    }

    public void BeginFrame()
    {
        _frameStartBytes = GC.GetAllocatedBytesForCurrentThread();
        _frameStartJit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        // The clock is read last here and first in EndFrame, which keeps the cost of reading the
        // other counters out of the frame's time.
        _frameStartTicks = Stopwatch.GetTimestamp();
    }

    public void EndFrame(long frameIndex)
    {
        long ticks = Stopwatch.GetTimestamp() - _frameStartTicks;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _frameStartBytes;
        // Frame 120 is still left out; 121 is the first to count.
        if (frameIndex <= WarmupFrames) return;
        if (_count < _frameMs.Length)
        {
            _frameIndex[_count] = frameIndex;
            _frameBytes[_count] = bytes;
            _frameJitMs[_count] = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - _frameStartJit).TotalMilliseconds;
            _frameMs[_count++] = ticks * 1000.0 / Stopwatch.Frequency;
        }
        // The totals also take in frames that no longer fit the arrays. In a long run the byte
        // figures therefore cover more frames than the mean and 99th percentile times.
        _steadyBytes += bytes;
        _steadyFrames++;
        if (bytes > _maxFrameBytes) _maxFrameBytes = bytes;
    }

    public void MarkFirstFrame()
    {
        if (firstFrameMs != null) return;
        // Measured from the start of the process, so runtime loading before any game code is
        // included.
        firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
    }

    public void MarkGameSceneShown()
    {
        if (gameSceneMs != null) return;
        gameSceneMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
    }

    private static long PeakResidentBytes()
    {
        try
        {
            // Linux reports the peak resident size here in kB, hence the factor of 1024. If the
            // file is missing or cannot be read, the runtime's own peak figure is used instead.
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        catch { /* not Linux */ }
        return Process.GetCurrentProcess().PeakWorkingSet64;
    }

    public string ToJson(long frames)
    {
        var sorted = _frameMs[.._count];
        var order = new int[_count];
        for (int i = 0; i < _count; i++) order[i] = i;
        // Sorts the times ascending and moves the slot numbers along with them, so order[k] tells
        // which slot the k-th fastest frame came from.
        Array.Sort(sorted, order);
        double mean = _count == 0 ? 0 : sorted.Average();
        // Nearest rank: with 250 frames, 247.5 rounds up to rank 248, which is index 247.
        double p99 = _count == 0 ? 0 : sorted[Math.Min(_count - 1, (int)Math.Ceiling(_count * 0.99) - 1)];
        var cpu = Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
        var sb = new StringBuilder();
        // JSON needs a point as the decimal mark, whatever the machine's culture.
        var inv = CultureInfo.InvariantCulture;
        sb.Append("{\n");
        sb.Append(inv, $"  \"frames\": {frames},\n");
        // A moment that was not reached is written as -1.
        sb.Append(inv, $"  \"firstFrameMs\": {(firstFrameMs ?? -1):0.0},\n");
        sb.Append(inv, $"  \"menuShownMs\": {(gameSceneMs ?? -1):0.0},\n");
        sb.Append(inv, $"  \"frameMsMean\": {mean:0.0000},\n");
        sb.Append(inv, $"  \"frameMsP99\": {p99:0.0000},\n");
        sb.Append(inv, $"  \"steadyFrames\": {_steadyFrames},\n");
        sb.Append(inv, $"  \"bytesPerFrameMean\": {(_steadyFrames == 0 ? 0 : (double)_steadyBytes / _steadyFrames):0.00},\n");
        sb.Append(inv, $"  \"bytesPerFrameMax\": {_maxFrameBytes},\n");
        sb.Append(inv, $"  \"gcGen0\": {GC.CollectionCount(0)},\n");
        sb.Append(inv, $"  \"gcGen1\": {GC.CollectionCount(1)},\n");
        sb.Append(inv, $"  \"gcGen2\": {GC.CollectionCount(2)},\n");
        sb.Append(inv, $"  \"peakResidentMiB\": {PeakResidentBytes() / (1024.0 * 1024.0):0.0},\n");
        var gc = GC.GetGCMemoryInfo();
        sb.Append(inv, $"  \"managedHeapMiB\": {gc.HeapSizeBytes / (1024.0 * 1024.0):0.0},\n");
        sb.Append(inv, $"  \"managedCommittedMiB\": {gc.TotalCommittedBytes / (1024.0 * 1024.0):0.0},\n");
        sb.Append(inv, $"  \"processCpuMs\": {cpu:0},\n");
        // The slowest steady frames, to see what a spike was: engine frame, milliseconds, bytes allocated,
        // milliseconds of it spent compiling code.
        sb.Append("  \"slowestFrames\": [");
        for (int k = 0; k < Math.Min(8, _count); k++)
        {
            // Walks back from the end of the sorted times, slowest first, and finds that frame's
            // other figures through its slot.
            int i = order[_count - 1 - k];
            sb.Append(inv, $"{(k == 0 ? "" : ", ")}[{_frameIndex[i]}, {sorted[_count - 1 - k]:0.000}, {_frameBytes[i]}, {_frameJitMs[i]:0.000}]");
        }
        sb.Append("]\n");
        sb.Append("}\n");
        return sb.ToString();
    }
}
