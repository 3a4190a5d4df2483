using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Pelu.Book;

namespace Pelu.Bench;

/// <summary>A frame of the open book at rest: the flipper, the letter table, the audio channels, nothing loading.</summary>
[MemoryDiagnoser]
public class BookBench
{
    private BookRig _rig = null!;

    [GlobalSetup]
    public void Setup()
    {
        _rig = new BookRig();
        _rig.host.RunFrames(240);
    }

    [Benchmark]
    public void FrameAtRest() => _rig.host.Step();
}

/// <summary>
/// The frame-time tour of a page turn: every frame of several turns with its time, its allocations and the
/// flipper's state, so each frame's share of the loads shows. Frames are paced at 60 Hz and the book rests half a
/// second between turns, as in the window, so the store's worker has the time it has there. Run with "tour".
/// </summary>
internal static class PageTurnTour
{
    private const double FrameSeconds = 1.0 / 60;

    public static void Run(TextWriter o)
    {
        var rig = new BookRig();
        rig.host.RunFrames(120);
        const int Turns = 6;
        var rows = new List<(int Turn, int Frame, string State, double Micros, long Bytes)>();
        int gen2Before = GC.CollectionCount(2);
        long turnBytes = 0;
        long deadline = Stopwatch.GetTimestamp();
        for (int turn = 0; turn < Turns; turn++)
        {
            int frame = 0;
            do
            {
                string state = frame == 0 ? "Static" : rig.flipper.currPageState.ToString();
                long before = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                // The turn starts in its first frame, as a tap would start it; its two page loads count there.
                if (frame == 0)
                {
                    rig.flipper.NextPage();
                }

                rig.host.Step();
                double micros = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                rows.Add((turn, frame++, state, micros, bytes));
                turnBytes += turn > 0 ? bytes : 0;
                deadline = Pace(deadline);
            }
            while (rig.flipper.currPageState != PageFlipper.PageState.Static);

            // A moment at rest between turns, as a child looks at the page, so the decodes ahead can finish.
            for (int i = 0; i < 30; i++)
            {
                rig.host.Step();
                deadline = Pace(deadline);
            }
        }

        int gen2 = GC.CollectionCount(2) - gen2Before;
        o.WriteLine("Frames of a page turn (mean over the last five of six turns; the first warms the JIT; frames paced at 60 Hz):");
        o.WriteLine("| frame | state at start | mean µs | max µs | mean bytes allocated |");
        o.WriteLine("|---:|---|---:|---:|---:|");
        foreach (IGrouping<int, (int Turn, int Frame, string State, double Micros, long Bytes)> g in rows.Where(r => r.Turn > 0).GroupBy(r => r.Frame).OrderBy(g => g.Key))
        {
            o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {g.Key} | {g.First().State} | {g.Average(r => r.Micros):0.0} | {g.Max(r => r.Micros):0.0} | {g.Average(r => r.Bytes):0} |"));
        }

        rig.host.RunFrames(60);
        double[] rest = new double[600];
        long restBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < rest.Length; i++)
        {
            long start = Stopwatch.GetTimestamp();
            rig.host.Step();
            rest[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            deadline = Pace(deadline);
        }

        long restBytes = (GC.GetAllocatedBytesForCurrentThread() - restBefore) / rest.Length;
        var sweeps = new double[5];
        for (int k = 0; k < sweeps.Length; k++)
        {
            long s0 = Stopwatch.GetTimestamp();
            rig.host.world.resources.UnloadUnusedAssets();
            sweeps[k] = Stopwatch.GetElapsedTime(s0).TotalMicroseconds;
        }

        Array.Sort(rest);
        double[] turnFrames = [.. rows.Where(r => r.Turn > 0).Select(r => r.Micros)];
        o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"At rest: {rest.Average():0.0} µs mean, {rest[rest.Length / 2]:0.0} µs median, {restBytes} bytes allocated per frame (600 frames, paced)."));
        o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Turn frames: {turnFrames.Max():0.0} µs at most; {turnFrames.Count(m => m > 1.5 * rest[rest.Length / 2])} of {turnFrames.Length} above 1.5 x the median at rest."));
        o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"A sweep of unused assets at rest: {sweeps.Min():0} µs at best of {sweeps.Length}, {rig.host.world.resources.lastSweepReached} objects reached."));
        o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Main thread allocated {turnBytes / (Turns - 1.0) / 1024:0.0} KB a turn; {gen2} full collections in {Turns} turns; {rig.host.world.resources.workerDecodes} decodes taken from the worker, {PixelPoolAllocations()} pixel buffers made."));
    }

    private static int PixelPoolAllocations() => Platform.Imaging.PixelPool.shared.allocations;

    // Sleeps out the rest of a 60 Hz frame, as the window's pacing does, so decodes ahead have the time they would have.
    private static long Pace(long deadline)
    {
        long next = deadline + (long)(FrameSeconds * Stopwatch.Frequency);
        long now = Stopwatch.GetTimestamp();
        if (next < now)
        {
            return now;
        }

        while (Stopwatch.GetTimestamp() < next - (Stopwatch.Frequency / 1000))
        {
            Thread.Sleep(1);
        }

        while (Stopwatch.GetTimestamp() < next)
        {
            Thread.SpinWait(20);
        }

        return next;
    }
}
