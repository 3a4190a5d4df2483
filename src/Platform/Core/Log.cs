namespace Platform;

public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
}

/// <summary>One log entry as a sink receives it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The platform's log. Process-wide, because asset decoders and hosts log before any world exists.
/// Sinks receive every entry at or above <see cref="MinimumLevel"/>.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static Action<LogEntry>[] _sinks = [ConsoleSink];

    // Set on a worker thread that decodes ahead for the main thread: its entries are kept here and written
    // by the main thread when it takes the result, so a message appears once, where the asset is asked for.
    [ThreadStatic]
    private static List<LogEntry>? t_held;

    /// <summary>Entries below this level are dropped before they reach any sink.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        Action<LogEntry>[] sinks = _sinks;
        // Captures see everything, the level filter only guards the console.
        var entry = new LogEntry(level, message);
        if (t_held is { } held)
        {
            held.Add(entry);
            return;
        }

        foreach (Action<LogEntry> sink in sinks)
        {
            sink(entry);
        }
    }

    /// <summary>Until set back to null, this thread's entries go into <paramref name="into"/> instead of the sinks.</summary>
    internal static void HoldOnThisThread(List<LogEntry>? into) => t_held = into;

    /// <summary>Adds a sink; disposing the result removes it again.</summary>
    public static IDisposable AddSink(Action<LogEntry> sink)
    {
        lock (Gate)
        {
            _sinks = [.. _sinks, sink];
        }

        return new SinkRemoval(sink);
    }

    /// <summary>Collects every entry written until disposed; handy in tests.</summary>
    public static LogCapture Capture() => new();

    private static void ConsoleSink(LogEntry entry)
    {
        if (entry.Level < MinimumLevel)
        {
            return;
        }

        TextWriter writer = entry.Level >= LogLevel.Warning ? Console.Error : Console.Out;
        try
        {
            writer.WriteLine(entry.Level switch
            {
                LogLevel.Debug => "debug: ",
                LogLevel.Info => "info: ",
                LogLevel.Warning => "warning: ",
                _ => "error: ",
            } + entry.Message);
        }
        catch (IOException)
        {
            // A full disk or a closed terminal: the line is lost, and logging never takes the program down with it.
        }
    }

    private sealed class SinkRemoval(Action<LogEntry> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
            {
                _sinks = Array.FindAll(_sinks, s => s != sink);
            }
        }
    }
}

/// <summary>Entries written while the capture is open.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = [];
    private readonly IDisposable _registration;

    internal LogCapture()
    {
        _registration = Log.AddSink(Add);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
            {
                return [.. _entries];
            }
        }
    }

    public int Count(LogLevel level)
    {
        lock (_entries)
        {
            return _entries.Count(e => e.Level == level);
        }
    }

    public IEnumerable<LogEntry> Warnings => Entries.Where(e => e.Level == LogLevel.Warning);

    public void Dispose() => _registration.Dispose();

    private void Add(LogEntry entry)
    {
        lock (_entries)
        {
            _entries.Add(entry);
        }
    }
}
