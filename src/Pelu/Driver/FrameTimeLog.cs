using System.Diagnostics;
using System.Globalization;
using System.Text;
using Pelu.Book;
using Platform;

namespace Pelu.Driver;

/// <summary>
/// With <c>PELU_FRAME_TIMES=FILE</c>, each frame's busy time (in the window: before the pacing sleep) is written to
/// FILE at the end of the run, one line a frame: its number, milliseconds and the book's page state, so a page
/// turn's frames can be told from those at rest. It measures, it decides nothing, so it may read the wall clock.
/// </summary>
internal sealed class FrameTimeLog
{
    public const string Variable = "PELU_FRAME_TIMES";

    private readonly string _path;
    private readonly List<(double Ms, PageFlipper.PageState? State)> _frames = new(4096);
    private long _start;

    private FrameTimeLog(string path) => _path = path;

    /// <summary>A recorder when the variable names a file, else null (and nothing is measured).</summary>
    public static FrameTimeLog? FromEnvironment() =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } path ? new FrameTimeLog(Path.GetFullPath(path)) : null;

#pragma warning disable RS0030 // Measuring only; nothing the program does depends on these readings.
    public void BeginFrame() => _start = Stopwatch.GetTimestamp();

    /// <summary>Ends the frame; <paramref name="hostBusyMs"/> is the host's own figure when it has one (it leaves out the pacing).</summary>
    public void EndFrame(double? hostBusyMs)
    {
        double ms = hostBusyMs ?? Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
        _frames.Add((ms, PageFlipper.instance?.currPageState));
    }
#pragma warning restore RS0030

    public void Write()
    {
        var text = new StringBuilder("frame ms state\n");
        for (int i = 0; i < _frames.Count; i++)
        {
            text.Append(CultureInfo.InvariantCulture, $"{i} {_frames[i].Ms:0.000} {_frames[i].State?.ToString() ?? "-"}\n");
        }

        try
        {
            File.WriteAllText(_path, text.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot write the frame times to {_path}: {e.Message}");
        }
    }
}
