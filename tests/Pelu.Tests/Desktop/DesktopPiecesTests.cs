/*
 * Exercises the desktop services that work without a window: starting outside programs, working
 * out dots per inch, and the scratch directory. The service tests replace the `launcher` delegate,
 * so no program is really started. The scratch tests touch the process's current directory and the
 * shared temp directory, so they check or clean up what they leave there.
 */
using System.Diagnostics;
using Platform.Desktop;
using Platform;
using Xunit;

namespace Pelu.Tests.Desktop;

/// <summary>The parts of the desktop host that need no window.</summary>
public sealed class DesktopPiecesTests
{
    /// <summary>
    /// The scheme decides, in any letter case. A line break spoils an otherwise good address, and
    /// "--help" is refused, which a launched program could read as an option.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/book?a=1&b=2", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:hello@example.org", true)]
    [InlineData("HTTPS://EXAMPLE.ORG", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("--help", false)]
    [InlineData("example.org", false)]
    [InlineData("https://example.org/\nrm", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_addresses_are_opened_and_the_address_is_one_argument(string url, bool opens)
    {
        var services = new DesktopHostServices();
        ProcessStartInfo? started = null;
        // The fake reports success, so the result depends on the address check and not on a
        // browser being present.
        services.launcher = psi =>
        {
            started = psi;
            return true;
        };

        using LogCapture log = Log.Capture();
        bool result = services.OpenUrl(url);

        Assert.Equal(opens, result);
        if (opens)
        {
            Assert.NotNull(started);
            // With no shell and the address as a single argument, the "&" in the first row stays
            // plain text instead of ending a command.
            Assert.False(started!.UseShellExecute);
            Assert.Equal(url, Assert.Single(started.ArgumentList));
            Assert.DoesNotContain(started.FileName, new[] { "sh", "bash", "/bin/sh", "cmd.exe" });
        }
        else
        {
            Assert.Null(started);
            Assert.Single(log.Warnings);
        }
    }

    [Fact]
    public void Keeping_the_screen_on_pokes_the_screen_saver_every_half_minute_and_stops_when_asked()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var services = new DesktopHostServices();
        var calls = new List<string>();
        services.launcher = psi =>
        {
            calls.Add(psi.FileName + " " + string.Join(' ', psi.ArgumentList));
            return true;
        };

        // This tick comes while the setting is off and must add no call. Of the 61 one-second
        // ticks that follow, three resets fit ticks 1, 31 and 61. The last 40 seconds are longer
        // than one interval, so a poke after switching off would show.
        services.Tick(1);
        services.keepScreenOn = true;
        for (int i = 0; i < 61; i++)
        {
            services.Tick(1);
        }

        services.keepScreenOn = false;
        services.Tick(40);

        Assert.Equal(["xdg-screensaver reset", "xdg-screensaver reset", "xdg-screensaver reset"], calls);
    }

    /// <summary>
    /// The result is pixels × 25.4 / millimetres: 1920 × 25.4 / 508 = 96. A zero size gives 0, and
    /// so do absurd results: 5 mm would mean about 9754 dpi, and 10000 mm about 3.
    /// </summary>
    [Theory]
    [InlineData(1920, 508, 96.0)]
    [InlineData(3840, 344, 283.5)]
    [InlineData(1920, 0, 0)]
    [InlineData(0, 500, 0)]
    [InlineData(1920, 5, 0)]
    [InlineData(1280, 10000, 0)]
    public void Dots_per_inch_come_from_the_monitor_size_when_it_is_sane(int pixels, int millimetres, double expected)
    {
        Assert.Equal(expected, DesktopHost.Dpi(pixels, millimetres), 1);
    }

    [Fact]
    public void The_scratch_directory_is_the_working_directory_until_disposed_and_strays_are_swept_and_reported()
    {
        string before = Directory.GetCurrentDirectory();
        using LogCapture log = Log.Capture();
        string path;
        using (ScratchDirectory scratch = ScratchDirectory.Enter())
        {
            path = scratch.path;
            Assert.Equal(path, Directory.GetCurrentDirectory());
            File.WriteAllText("screenshot000.png", "x");
            Directory.CreateDirectory("sub");
            File.WriteAllText(Path.Combine("sub", "screenrec001.gif"), "y");

            // The sweep counts files and not directories: two files go, and "sub" goes with them
            // uncounted.
            Assert.Equal(2, scratch.Sweep());
            Assert.Empty(Directory.EnumerateFileSystemEntries(path));
            Assert.Equal(0, scratch.Sweep());
            // Left for disposal to find; with the two swept files it makes the three warnings
            // expected below.
            File.WriteAllText("late.txt", "z");
        }

        Assert.Equal(before, Directory.GetCurrentDirectory());
        Assert.False(Directory.Exists(path));
        Assert.Equal(3, log.Warnings.Count(w => w.Message.Contains("stray file", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_new_run_removes_the_scratch_directories_of_dead_processes_only()
    {
        // A process that has run and exited supplies an ID whose owner is gone.
        int deadPid;
        using (var gone = System.Diagnostics.Process.Start("true"))
        {
            gone.WaitForExit();
            deadPid = gone.Id;
        }

        string tmp = Path.GetTempPath();
        string dead = Path.Combine(tmp, $"pelu-scratch-{deadPid}-0badf00d");
        string live = Path.Combine(tmp, $"pelu-scratch-{Environment.ProcessId}-0123abcd");
        string kept = Path.Combine(tmp, "pelu-e2e-" + Guid.NewGuid().ToString("N")[..10]);
        // The link's name matches a dead process, but it points at a directory that must survive.
        // Clean-up that followed it would delete precious.txt.
        string link = Path.Combine(tmp, $"pelu-scratch-{deadPid}-11111111");
        Directory.CreateDirectory(Path.Combine(dead, "sub"));
        File.WriteAllText(Path.Combine(dead, "sub", "screenshot000.png"), "x");
        Directory.CreateDirectory(live);
        Directory.CreateDirectory(kept);
        File.WriteAllText(Path.Combine(kept, "precious.txt"), "keep");
        Directory.CreateSymbolicLink(link, kept);
        try
        {
            using (ScratchDirectory.Enter())
            {
            }

            Assert.False(Directory.Exists(dead));
            Assert.True(Directory.Exists(live));
            Assert.Equal("keep", File.ReadAllText(Path.Combine(kept, "precious.txt")));
        }
        finally
        {
            // `File.Delete` does not throw when the link is already gone, so this works whether or
            // not the sweep removed it.
            File.Delete(link);
            Directory.Delete(live, recursive: true);
            Directory.Delete(kept, recursive: true);
        }
    }
}
