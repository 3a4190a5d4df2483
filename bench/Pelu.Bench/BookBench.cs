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
/// flipper's state, so each frame's share of the loads shows. Run with the argument "tour".
/// </summary>
internal static class PageTurnTour
{
    public static void Run(TextWriter o)
    {
        var rig = new BookRig();
        rig.host.RunFrames(120);
        const int Turns = 6;
        var rows = new List<(int Turn, int Frame, string State, double Micros, long Bytes)>();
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
                rows.Add((turn, frame++, state, micros, GC.GetAllocatedBytesForCurrentThread() - before));
            }
            while (rig.flipper.currPageState != PageFlipper.PageState.Static);
        }

        o.WriteLine("Frames of a page turn (mean over the last five of six turns; the first warms the JIT):");
        o.WriteLine("| frame | state at start | mean µs | max µs | mean bytes allocated |");
        o.WriteLine("|---:|---|---:|---:|---:|");
        foreach (IGrouping<int, (int Turn, int Frame, string State, double Micros, long Bytes)> g in rows.Where(r => r.Turn > 0).GroupBy(r => r.Frame).OrderBy(g => g.Key))
        {
            // Long runs of identical resting-in-appear frames are summarised by their first and last.
            o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {g.Key} | {g.First().State} | {g.Average(r => r.Micros):0.0} | {g.Max(r => r.Micros):0.0} | {g.Average(r => r.Bytes):0} |"));
        }

        rig.host.RunFrames(60);
        long restBefore = GC.GetAllocatedBytesForCurrentThread();
        long restStart = Stopwatch.GetTimestamp();
        rig.host.RunFrames(600);
        double restMicros = Stopwatch.GetElapsedTime(restStart).TotalMicroseconds / 600;
        long restBytes = (GC.GetAllocatedBytesForCurrentThread() - restBefore) / 600;
        o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"At rest: {restMicros:0.0} µs and {restBytes} bytes allocated per frame (mean of 600 frames)."));
    }
}
