using System.Diagnostics;
using System.Globalization;
using System.Text;
using Platform;

namespace Pelu.Driver;

/// <summary>
/// How long each step of the start took, up to the end of the first frame: one debug line when that frame is done
/// (<c>PELU_LOG=debug</c> shows it). It measures, it decides nothing, so it may read the wall clock.
/// </summary>
internal static class StartupTrace
{
    /// <summary>The environment variable that lowers the console log to debug lines.</summary>
    public const string LogVariable = "PELU_LOG";

    private static readonly List<(string Phase, double Ms)> Marks = [];
    private static readonly object Gate = new();
    private static double _start;
    private static double _last;
    private static bool _open;

#pragma warning disable RS0030 // Measuring only; nothing the program does depends on these readings.
    private static double Now => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    /// <summary>Time from the process's start to <see cref="Begin"/>: the runtime's own start; 0 when unknown.</summary>
    private static double RuntimeMilliseconds()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            double ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
            return ms is > 0 and < 60_000 ? ms : 0;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }
#pragma warning restore RS0030

    /// <summary>Starts a new run's trace (a test host may start several runs in one process).</summary>
    public static void Begin()
    {
        if (string.Equals(Environment.GetEnvironmentVariable(LogVariable), "debug", StringComparison.OrdinalIgnoreCase))
        {
            Log.MinimumLevel = LogLevel.Debug;
        }

        lock (Gate)
        {
            Marks.Clear();
            _open = Log.MinimumLevel <= LogLevel.Debug;
            if (_open)
            {
                Marks.Add(("runtime", RuntimeMilliseconds()));
            }

            _start = _last = Now;
        }
    }

    /// <summary>Ends the phase that ran since the previous mark.</summary>
    public static void Mark(string phase)
    {
        lock (Gate)
        {
            if (!_open)
            {
                return;
            }

            double now = Now;
            Marks.Add((phase, now - _last));
            _last = now;
        }
    }

    /// <summary>Marks the first frame and writes the trace; later calls do nothing.</summary>
    public static void FirstFrameDone()
    {
        string line;
        lock (Gate)
        {
            if (!_open)
            {
                return;
            }

            double now = Now;
            Marks.Add(("first frame", now - _last));
            _open = false;
            var text = new StringBuilder("startup:");
            double total = now - _start + Marks[0].Ms;
            foreach ((string phase, double ms) in Marks)
            {
                text.Append(CultureInfo.InvariantCulture, $" {phase} {Ms(ms)},");
            }

            text.Append(CultureInfo.InvariantCulture, $" total {Ms(total)} ms; collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, {GC.GetTotalAllocatedBytes() >> 20} MB allocated");
            line = text.ToString();
        }

        Log.Debug(line);
    }

    private static string Ms(double ms) => ms.ToString("0", CultureInfo.InvariantCulture);
}
