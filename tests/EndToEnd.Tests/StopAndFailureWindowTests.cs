/*
 * Runs the built program against an X display and checks how it ends in three cases: a stop
 * signal, no loadable GL driver, and a standard output that refuses writes. Each test first takes
 * the display from the shared fixture, then writes a script into a fresh work directory. The
 * signal test holds the live process, because it must act in the middle of the run, while the
 * driver test gets a finished result from PeluProcess.Run. The full-output test goes through a
 * shell for its redirection and so builds its own start info.
 */
using System.Diagnostics;
using System.Text.Json;
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>How the real window run ends when it is told to stop, or cannot start.</summary>
[Collection(DisplayCollection.Name)]
public sealed class StopAndFailureWindowTests(DisplayFixture displays)
{
    /// <summary>
    /// The expected codes are 128 plus the signal's number: TERM is 15 and gives 143, INT is 2 and
    /// gives 130, HUP is 1 and gives 129. The test subtracts 128 again where it needs the number.
    /// </summary>
    [Theory]
    [InlineData("TERM", 143)]
    [InlineData("INT", 130)]
    [InlineData("HUP", 129)]
    public async Task A_stop_signal_ends_the_run_within_a_second_saving_preferences_and_removing_the_scratch_directory(string signal, int exitCode)
    {
        string display = displays.Require();
        string dir = PeluProcess.NewWorkDirectory();
        // The huge frame count after the status keeps the script from reaching quit, so it is the
        // signal that ends the run.
        string script = PeluProcess.WriteScript(dir, "wait 0.3", "status", "frames 1000000", "quit");
        using Process p = PeluProcess.Start(["--scene", "book", "--script", script, "--prefs", "prefs.json"], dir, display);
        try
        {
            // The status line shows that the script is under way, so the signal cannot arrive
            // during start-up. Null means that the output ended without one.
            string? line = await StatusLine(p).WaitAsync(TimeSpan.FromSeconds(120));
            Assert.NotNull(line);
            // The directory's name carries the process id, so the scratch directories of other
            // runs do not match.
            string[] scratch = Directory.GetDirectories(Path.GetTempPath(), $"pelu-scratch-{p.Id}-*");
            Assert.Single(scratch);
            // With no preferences file yet, the one read after the exit must have been written
            // later than this point.
            Assert.False(File.Exists(Path.Combine(dir, "prefs.json")));

            // The measured time includes starting the shell that sends the signal, as well as the
            // program's own shutdown.
            var clock = Stopwatch.StartNew();
            // The shell's own kill: no package needed beyond the shell.
            using (Process kill = Process.Start("/bin/sh", ["-c", $"kill -{signal} \"$0\"", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                kill.WaitForExit();
            }

            // The wait is longer than the one second allowed, so a slow end is reported with its
            // time, apart from a run that never ended.
            bool ended = p.WaitForExit(TimeSpan.FromSeconds(10));
            double seconds = clock.Elapsed.TotalSeconds;
            if (!ended)
            {
                // Its standard error stays open while it runs: end it first, so the test fails instead of waiting.
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }

            string stderr = await p.StandardError.ReadToEndAsync();

            Assert.True(ended, IgnoredHere(exitCode - 128)
                ? $"SIG{signal} is ignored in this test run (started in the background?), and so in the program it starts"
                : "the run went on after the signal");
            Assert.True(seconds < 1.0, $"the run took {seconds:0.00} s to end");
            Assert.Equal(exitCode, p.ExitCode);
            Assert.Contains($"stopped by SIG{signal}", stderr, StringComparison.Ordinal);
            Assert.False(Directory.Exists(scratch[0]), "the scratch directory was left behind");
            using JsonDocument prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
            Assert.Equal(1, prefs.RootElement.GetProperty("values").GetProperty("launchCount").GetProperty("int").GetInt32());
        }
        finally
        {
            // Disposing a Process does not end the child, so an assertion that fails while it runs
            // must not leave the window open.
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }
        }
    }

    private static async Task<string?> StatusLine(Process p)
    {
        string? line;
        while ((line = await p.StandardOutput.ReadLineAsync()) is not null && !line.StartsWith("status ", StringComparison.Ordinal))
        {
        }

        return line;
    }

    // A shell's background job starts with SIGINT ignored; its children inherit that, as they should.
    private static bool IgnoredHere(int signal)
    {
        // SigIgn is a hexadecimal mask in which signal n has bit n - 1. For SIGINT, number 2, a
        // mask of 2 shifted right by 1 leaves 1: ignored.
        string? mask = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return mask is not null && ((Convert.ToUInt64(mask["SigIgn:".Length..].Trim(), 16) >> (signal - 1)) & 1) == 1;
    }

    [Fact]
    public void Without_a_loadable_GL_driver_the_run_fails_with_a_message_naming_the_Mesa_package()
    {
        string display = displays.Require();
        string dir = PeluProcess.NewWorkDirectory();
        string script = PeluProcess.WriteScript(dir, "status", "quit");

        // An empty driver path: Mesa finds no driver, as on a system without libgl1-mesa-dri.
        RunResult run = PeluProcess.Run(["--script", script], dir, display, TimeSpan.FromSeconds(60), new Dictionary<string, string> { ["LIBGL_DRIVERS_PATH"] = "" });

        Assert.True(run.exitCode == 1, run.ToString());
        Assert.Contains("pelu: cannot open a window:", run.stderr, StringComparison.Ordinal);
        Assert.Contains("libgl1-mesa-dri", run.stderr, StringComparison.Ordinal);
        // The script asks for a status at once, so its absence shows that the run failed before
        // the script got that far.
        Assert.Empty(run.statusLines);
    }

    [Fact]
    public void A_window_run_on_a_full_standard_output_fails_with_a_message_not_a_crash()
    {
        string display = displays.Require();
        string dir = PeluProcess.NewWorkDirectory();
        string script = PeluProcess.WriteScript(dir, "frames 3", "status", "quit");
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir };
        psi.ArgumentList.Add("-c");
        // With -c, the shell takes the next arguments as $0 and $1, so the paths need no quoting.
        // The exec puts the program in the shell's place, which makes the exit code its own.
        // Writes to /dev/full fail as on a full disk.
        psi.ArgumentList.Add("exec \"$0\" --script \"$1\" > /dev/full");
        psi.ArgumentList.Add(PeluProcess.binaryPath);
        psi.ArgumentList.Add(script);
        psi.Environment["DISPLAY"] = display;
        using Process p = Process.Start(psi)!;
        // Reading to the end before waiting keeps the child from blocking on a full pipe.
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));

        Assert.True(p.ExitCode == 1, $"exit {p.ExitCode}\n{err}");
        Assert.Contains("cannot write the status line to standard output", err, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", err, StringComparison.Ordinal);
    }
}
