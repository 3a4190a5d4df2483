using System.Text.RegularExpressions;
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>The start-up's phases, logged once the first frame is done when the log is turned down to debug lines.</summary>
public sealed class StartupTraceTests
{
    [Theory]
    [InlineData("debug", 1)]
    [InlineData("", 0)]
    public void The_start_up_phases_are_logged_once_only_with_debug_lines_on(string level, int expectedLines)
    {
        string dir = PeluProcess.NewWorkDirectory();
        string script = PeluProcess.WriteScript(dir, "frames 3", "status", "quit");

        RunResult run = PeluProcess.Run(["--headless", "--fixed-dt", "0.0166667", "--script", script, "--prefs", "p.json"], dir, null,
            TimeSpan.FromSeconds(60), new Dictionary<string, string> { ["PELU_LOG"] = level });

        Assert.True(run.exitCode == 0, run.ToString());
        Assert.Single(run.statusLines);
        string[] lines = run.stdout.Split('\n').Where(l => l.StartsWith("debug: startup:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(expectedLines, lines.Length);
        if (expectedLines == 1)
        {
            // Each phase with its milliseconds, in the order they ran, and the sum of them.
            Match m = Regex.Match(lines[0], @"^debug: startup: runtime \d+, command line \d+, .*, main scene \d+, .*, scene \d+, first frame \d+, total (\d+) ms; collections \d+/\d+/\d+, \d+ MB allocated$");
            Assert.True(m.Success, lines[0]);
            Assert.InRange(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 1, 60_000);
        }
    }
}
