using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Raylib;

namespace SkyHopper.Hosting;

/// <summary>
/// The window's memory upkeep: once the menu is first shown (loading is over: pictures uploaded, fonts
/// rasterised, the driver's first shaders compiled), one compacting collection that gives the collector's
/// free memory back (loading's large arrays leave holes in the large-object heap, which is otherwise never
/// compacted, and a large gen-0 budget committed), then the C heap's free pages go back to the system, on a
/// worker so no frame waits for the trim (the collection pauses every thread once, 5–50 ms). At debug level it also logs the process's memory once a minute (the
/// resident set, the collector's committed heap, and the live data after a forced full collection, a pause
/// of some milliseconds that only debug runs take), for tools/memory-profile.sh and leak checks.
/// </summary>
internal sealed class MemoryWatch
{
    /// <summary>Seconds between two memory lines at debug level.</summary>
    public const double ReportSeconds = 60;

    private readonly RaylibHost _host;
    private readonly Func<bool> _loaded;
    private readonly bool _report;
    private bool _trimmed;
    private long _nextReport;

    private MemoryWatch(RaylibHost host, Func<bool> loaded)
    {
        _host = host;
        _loaded = loaded;
        _report = Log.IsEnabled(LogLevel.Debug);
        _nextReport = Stopwatch.GetTimestamp() + (long)(ReportSeconds * Stopwatch.Frequency);
    }

    /// <summary>Watches the window's frames; <paramref name="loaded"/> says when the loading is over.</summary>
    public static void Install(RaylibHost host, Func<bool> loaded)
    {
        var watch = new MemoryWatch(host, loaded);
        host.FrameShown += watch.OnFrame;
    }

    private void OnFrame(int frames)
    {
        if (!_trimmed && _loaded())
        {
            _trimmed = true;
            // Task.Run carries the log's listeners along (they belong to the game's flow).
            _ = Task.Run(AfterLoading);
            if (!_report) _host.FrameShown -= OnFrame;
        }
        if (_report && Stopwatch.GetTimestamp() >= _nextReport)
        {
            _nextReport += (long)(ReportSeconds * Stopwatch.Frequency);
            double live = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
            Log.Debug("[Memory] live=" + live.ToString("F1", CultureInfo.InvariantCulture) + "MiB " + Summary() + "; " + _host.TextureSummary());
        }
    }

    private static void AfterLoading()
    {
        double before = ResidentMiB();
        long started = Stopwatch.GetTimestamp();
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        // Aggressive: compacts every generation and decommits what is free, rather than keeping it for later allocations.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        double collected = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        double afterGc = ResidentMiB();
        started = Stopwatch.GetTimestamp();
        NativeHeap.Trim();
        Log.Debug(string.Create(CultureInfo.InvariantCulture,
            $"[Memory] after loading: collected in {collected:F1} ms, trimmed in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:F1} ms: resident {before:F1} -> {afterGc:F1} -> {ResidentMiB():F1} MiB; ") + Summary());
    }

    /// <summary>The resident set, the collector's committed heap and what its last collection kept.</summary>
    public static string Summary()
    {
        var gc = GC.GetGCMemoryInfo();
        return string.Create(CultureInfo.InvariantCulture,
            $"rss={ResidentMiB():F1}MiB gc-committed={gc.TotalCommittedBytes / 1048576.0:F1}MiB gc-heap={gc.HeapSizeBytes / 1048576.0:F1}MiB gc-fragmented={gc.FragmentedBytes / 1048576.0:F1}MiB allocated={GC.GetTotalAllocatedBytes() / 1048576.0:F0}MiB collections={GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} generations-after-last={Generations(gc)}");
    }

    private static string Generations(GCMemoryInfo gc)
    {
        var sizes = new string[gc.GenerationInfo.Length];
        for (int i = 0; i < sizes.Length; i++) sizes[i] = (gc.GenerationInfo[i].SizeAfterBytes / 1048576.0).ToString("F1", CultureInfo.InvariantCulture);
        return string.Join('/', sizes) + "MiB";
    }

    private static double ResidentMiB()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64 / 1048576.0;
    }
}
