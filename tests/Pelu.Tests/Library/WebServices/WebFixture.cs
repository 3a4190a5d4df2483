using System.Diagnostics;
using kivPlugin;
using kivPlugin.WebServices;
using Platform;
using Platform.Hosting;
using Platform.Scene;

namespace Pelu.Tests.Library.WebServices;

/// <summary>
/// A headless world with the lifecycle manager, stepped at 1/60 s of world time per frame while the loopback
/// server answers in real time. Debug logs of the web services are on, and every log line is kept with the
/// world's real time it was written at.
/// </summary>
public sealed class WebFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly IDisposable _sink;
    private readonly List<(double Time, LogEntry Entry)> _log = [];

    public WebFixture()
    {
        DeviceServices.ResetForNewRun();
        InternetConnectivityManager.ResetForTests();
        host = new HeadlessHost(null, Dt, 640, 480);
        World.Current = host.world;
        _ = LifecycleManager.instance;
        WebApp._debugLogsEnabled = true;
        _sink = Log.AddSink(e =>
        {
            lock (_log)
            {
                _log.Add((host.world.time.realtimeSinceStartup, e));
            }
        });
    }

    public HeadlessHost host { get; }

    public World world => host.world;

    public double now => world.time.realtimeSinceStartup;

    public List<(double Time, LogEntry Entry)> log
    {
        get
        {
            lock (_log)
            {
                return [.. _log];
            }
        }
    }

    /// <summary>World real times of the log lines containing <paramref name="text"/>.</summary>
    public List<double> TimesOf(string text) => [.. log.Where(l => l.Entry.Message.Contains(text, StringComparison.Ordinal)).Select(l => l.Time)];

    /// <summary>Steps frames until the condition holds; false after <paramref name="realSeconds"/> of wall time.</summary>
    public bool RunUntil(Func<bool> condition, double realSeconds = 3)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds)
            {
                return false;
            }

            host.Step();
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>Steps frames for this much world time, giving the server a moment each frame.</summary>
    public void RunWorldSeconds(double seconds)
    {
        double end = now + seconds;
        while (now < end - 1e-9)
        {
            host.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        _sink.Dispose();
        WebApp._debugLogsEnabled = false;
        InternetConnectivityManager.ResetForTests();
        host.world.Shutdown();
        DeviceServices.ResetForNewRun();
    }
}
