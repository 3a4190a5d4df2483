using System.Diagnostics;

namespace EndToEnd.Tests.Support;

/// <summary>
/// An X display for window tests: a private Xvfb when one can be started (so nothing reaches a real
/// desktop), else the display the tests were started on. With neither, window tests fail saying what to install.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private const string InstallHint =
        "window tests need an X display: install the Debian packages xvfb and libgl1-mesa-dri (and xdotool for the keyboard test), or run them on a desktop with DISPLAY set";

    private readonly Process? _xvfb;

    public DisplayFixture()
    {
        string? xvfb = FindOnPath("Xvfb");
        if (xvfb is not null)
        {
            for (int n = 90 + (Environment.ProcessId % 50); n < 400; n++)
            {
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    continue;
                }

                var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (string a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
                {
                    psi.ArgumentList.Add(a);
                }

                Process p = Process.Start(psi)!;
                p.ErrorDataReceived += (_, _) => { };
                p.BeginErrorReadLine();
                p.BeginOutputReadLine();
                for (int i = 0; i < 100 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"); i++)
                {
                    Thread.Sleep(50);
                }

                if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    _xvfb = p;
                    display = $":{n}";
                    return;
                }

                p.Dispose();
            }
        }

        string? existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            display = existing;
            return;
        }

        problem = xvfb is null ? "no DISPLAY is set and Xvfb is not installed. " + InstallHint : "Xvfb would not start. " + InstallHint;
    }

    /// <summary>The display to open windows on, or null when there is none.</summary>
    public string? display { get; }

    /// <summary>Why there is no display.</summary>
    public string? problem { get; }

    /// <summary>The display, or a failure that says what to install.</summary>
    public string Require()
    {
        if (display is null)
        {
            throw new InvalidOperationException(problem);
        }

        return display;
    }

    public static string? FindOnPath(string program)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, program)))
            {
                return Path.Combine(dir, program);
            }
        }

        return null;
    }

    public void Dispose()
    {
        if (_xvfb is not null)
        {
            try
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }

            _xvfb.Dispose();
        }
    }
}

[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "display";
}
