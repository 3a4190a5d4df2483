namespace Platform.Desktop;

/// <summary>
/// Busy times of frames (work and drawing, not the pacing sleep) and the processor time the whole process
/// spent on each (a software renderer's threads included), counted into 0.05 ms bins, so a run of any length
/// is summarised by its medians without keeping or allocating per frame. On a shared machine the processor
/// time is the steadier figure: waiting for a core adds to the busy time only.
/// </summary>
public sealed class FrameTimes
{
    private const double BinSeconds = 0.00005;
    private readonly int[] _busy = new int[8000];
    private readonly int[] _cpu = new int[8000];
    private double _cpuFrom;

    public int count { get; private set; }

    /// <summary>Marks a frame's start for <see cref="End"/>.</summary>
    public void Begin() => _cpuFrom = Environment.CpuUsage.TotalTime.TotalSeconds;

    /// <summary>Counts the frame begun last, busy for the given seconds.</summary>
    public void End(double busySeconds) => Add(busySeconds, Environment.CpuUsage.TotalTime.TotalSeconds - _cpuFrom);

    public void Add(double busySeconds, double cpuSeconds)
    {
        _busy[Bin(busySeconds)]++;
        _cpu[Bin(cpuSeconds)]++;
        count++;
    }

    /// <summary>The busy time that the given share of frames stayed within, in milliseconds (0 without frames).</summary>
    public double Percentile(double share) => Percentile(_busy, share);

    /// <summary>As <see cref="Percentile"/> for the processor time of a frame, in milliseconds.</summary>
    public double CpuPercentile(double share) => Percentile(_cpu, share);

    public string Summary() => count == 0
        ? "no frames drawn"
        : $"{count} frames, busy {Percentile(0.5):0.00} ms a frame (median; 90 % within {Percentile(0.9):0.00} ms), processor time {CpuPercentile(0.5):0.00} ms a frame (median)";

    private static int Bin(double seconds) => (int)Math.Clamp(seconds / BinSeconds, 0, 7999);

    private double Percentile(int[] bins, double share)
    {
        if (count == 0)
        {
            return 0;
        }

        int rank = Math.Max(1, (int)Math.Ceiling(share * count));
        int seen = 0;
        for (int i = 0; i < bins.Length; i++)
        {
            seen += bins[i];
            if (seen >= rank)
            {
                return (i + 0.5) * BinSeconds * 1000;
            }
        }

        return bins.Length * BinSeconds * 1000;
    }
}
