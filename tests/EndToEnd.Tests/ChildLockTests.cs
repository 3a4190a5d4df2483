/*
 * Drives the whole program as a separate process and checks when it may be closed. A script
 * written to a work directory feeds it input and asks for status lines, which Status parses as
 * JSON. ChildLockTests runs without a window, while the two window classes use the shared display
 * and send keys, resizes and close requests from outside. The number of status lines is evidence
 * in itself: a status command placed after the expected end of a run must leave no line.
 */
using System.Diagnostics;
using System.Text.Json;
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>
/// The child lock: no key leaves the app, the window stays full screen, and the close button quits only after
/// the grown-ups' question. Without the lock the close button always quits.
/// </summary>
public sealed class ChildLockTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    /// <summary>
    /// The document stays undisposed on purpose, since the returned element reads from it. The line
    /// must begin with the "status " prefix that is cut off here.
    /// </summary>
    internal static JsonElement Status(string line) => JsonDocument.Parse(line["status ".Length..]).RootElement;

    /// <summary>
    /// Writes a preferences file with the lock switched on and returns its path, so a run can be
    /// locked without the kiosk option.
    /// </summary>
    internal static string LockedPrefs(string dir)
    {
        string path = Path.Combine(dir, "locked.json");
        File.WriteAllText(path, """{"format":1,"values":{"childLock":{"int":1}}}""");
        return path;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Locked_by_kiosk_or_by_the_setting_escape_stays_and_only_the_right_answer_closes(bool kiosk)
    {
        string dir = PeluProcess.NewWorkDirectory();
        string prefs = kiosk ? Path.Combine(dir, "p.json") : LockedPrefs(dir);
        // Three rounds: Escape must change nothing, a close answered with the wrong 12 must keep
        // the program running, and a close answered with 83 must end it. The last round presses
        // close twice, so a second press while the question is open must not spoil the answer.
        string script = PeluProcess.WriteScript(dir,
            "wait 3", "key Escape", "wait 0.5", "status",
            "close", "wait 0.5", "status", "text 12", "key Return", "wait 0.5", "status",
            "close", "close", "wait 0.5", "text 83", "key Return", "wait 1", "status");
        string[] args = ["--headless", "--fixed-dt", "0.0166667", "--script", script, "--prefs", prefs, .. kiosk ? new[] { "--kiosk" } : []];

        RunResult run = PeluProcess.Run(args, dir, null, Timeout);

        Assert.True(run.exitCode == 0, run.ToString());
        JsonElement[] lines = [.. run.statusLines.Select(Status)];
        // The last status line never comes: the right answer ended the run.
        Assert.Equal(3, lines.Length);
        // Taken after Escape: the menu is still up and the program still full screen.
        Assert.Equal("MainMenu", lines[0].GetProperty("gameState").GetString());
        Assert.True(lines[0].GetProperty("childLock").GetBoolean());
        Assert.True(lines[0].GetProperty("fullScreen").GetBoolean());
        // The script types its answers in advance, so it relies on the question being this one in
        // every run; 83 is its sum.
        Assert.Equal("36 + 47 =", lines[1].GetProperty("dialog").GetProperty("message").GetString());
        // The wrong answer closed the dialog without asking the program to quit.
        Assert.False(lines[2].GetProperty("dialogOpen").GetBoolean());
        Assert.False(lines[2].GetProperty("quitRequested").GetBoolean());
        // Quitting this way saved the preferences.
        Assert.Contains("launchCount", File.ReadAllText(prefs), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_the_lock_the_close_button_quits_at_once_from_any_screen()
    {
        string dir = PeluProcess.NewWorkDirectory();
        // The tap comes before the first status and the close, so the close request arrives after
        // the menu has been used. The second status must not be reached.
        string script = PeluProcess.WriteScript(dir, "wait 3", "tap 640 524", "wait 2", "status", "close", "wait 2", "status");

        RunResult run = PeluProcess.Run(["--headless", "--fixed-dt", "0.0166667", "--script", script, "--prefs", "p.json"], dir, null, Timeout);

        Assert.True(run.exitCode == 0, run.ToString());
        // Fails if the program was still running two seconds after the close and printed the
        // second status.
        JsonElement only = Status(Assert.Single(run.statusLines));
        Assert.False(only.GetProperty("childLock").GetBoolean());
        Assert.False(only.GetProperty("fullScreen").GetBoolean());
        // The relative preferences path is resolved against the work directory, so the file is
        // expected there.
        Assert.True(File.Exists(Path.Combine(dir, "p.json")));
    }
}

/// <summary>A child at keyboard and mouse of the locked program in the real window.</summary>
[Collection(DisplayCollection.Name)]
public sealed class ChildLockWindowTests(DisplayFixture displays)
{
    /// <summary>
    /// Window manager shortcuts and quit combinations mixed with plain keys. The only digit is 7,
    /// so the storm cannot type the right answer, 83, into an open question and close the program
    /// that way.
    /// </summary>
    private static readonly string[] StormKeys =
    [
        "alt+F4", "ctrl+q", "ctrl+w", "Escape", "F11", "super", "Super_L", "super+d", "alt+Tab", "ctrl+alt+BackSpace",
        "ctrl+c", "ctrl+z", "a", "q", "m", "7", "space", "Return", "Left", "Right", "F1", "F12", "Menu", "Tab",
    ];

    [Fact]
    public void A_storm_of_keys_and_clicks_leaves_it_full_screen_and_the_close_asks_the_question()
    {
        string display = displays.Require();
        string xdotool = DisplayFixture.FindOnPath("xdotool")
            ?? throw new InvalidOperationException("this test presses keys through the X server with xdotool: install the Debian package xdotool");
        // A missing, unreadable or non-positive value gives 20 seconds. The script below first
        // waits five seconds longer than this, so that its own steps come after the storm.
        int seconds = int.TryParse(Environment.GetEnvironmentVariable("PELU_STORM_SECONDS"), out int s) && s > 0 ? s : 20;
        string dir = PeluProcess.NewWorkDirectory();
        // After the storm: Escape drops any dialog a click opened, then the close button is pressed.
        string script = PeluProcess.WriteScript(dir,
            $"wait {seconds + 5}", "key Escape", "wait 0.3", "key Escape", "wait 0.3", "key Escape", "wait 1", "status",
            "close", "wait 0.5", "status", "text 83", "key Return", "wait 3", "status");
        var env = new Dictionary<string, string> { ["PELU_LINK_RECORDER"] = Path.Combine(dir, "links.txt") };

        using Process p = PeluProcess.Start(["--kiosk", "--window", "800x600", "--script", script, "--prefs", "p.json"], dir, display, env);
        string window = Xdo.WaitForWindow(xdotool, display, TimeSpan.FromSeconds(20));
        // Leaves the new window time to settle before the first key arrives.
        Thread.Sleep(1500);
        // A fixed seed repeats the same sequence of keys and clicks; how far a run gets in it
        // depends on the machine's speed.
        var random = new Random(20270103);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Assert.False(p.HasExited, "the locked program ended during the storm");
            // Each batch takes the focus back first, since an earlier combination or click may
            // have moved it elsewhere.
            var batch = new List<string> { "windowfocus", window };
            for (int i = 0; i < 12; i++)
            {
                // About one action in three is a click somewhere within 1280 by 720, the others
                // are keys.
                if (random.Next(3) == 0)
                {
                    batch.AddRange(["mousemove", random.Next(1280).ToString(), random.Next(720).ToString(), "click", "1"]);
                }
                else
                {
                    batch.AddRange(["key", "--delay", "10", StormKeys[random.Next(StormKeys.Length)]]);
                }
            }

            // One xdotool process performs the whole batch of twelve actions.
            Xdo.Run(xdotool, display, [.. batch]);
        }

        Assert.False(p.HasExited, "the locked program ended during the storm");
        // Must be asked while the program is running: Finish waits for its end, and then there is
        // no window to measure.
        string geometry = Xdo.Run(xdotool, display, "getwindowgeometry", window);
        RunResult run = PeluProcess.Finish(p, TimeSpan.FromSeconds(60));

        Assert.True(run.exitCode == 0, run.ToString());
        // The size of the full screen, not the 800x600 passed on the command line.
        Assert.Contains("1280x720", geometry, StringComparison.Ordinal);
        JsonElement[] lines = [.. run.statusLines.Select(ChildLockTests.Status)];
        // Two of the three status commands: the right answer ended the program before the last
        // one.
        Assert.True(lines.Length == 2, run.ToString());
        Assert.True(lines[0].GetProperty("fullScreen").GetBoolean(), run.statusLines.First());
        // The three Escapes before this status closed whatever dialog the storm had left open.
        Assert.False(lines[0].GetProperty("dialogOpen").GetBoolean(), run.statusLines.First());
        Assert.Equal("36 + 47 =", lines[1].GetProperty("dialog").GetProperty("message").GetString());
    }
}

/// <summary>The window's close button as the window manager presses it, also right after a resize.</summary>
[Collection(DisplayCollection.Name)]
public sealed class CloseButtonWindowTests(DisplayFixture displays)
{
    [Fact]
    public void Every_close_request_quits_at_once_even_right_after_a_resize()
    {
        string display = displays.Require();
        string xdotool = DisplayFixture.FindOnPath("xdotool")
            ?? throw new InvalidOperationException("this test resizes the window with xdotool: install the Debian package xdotool");
        string dir = PeluProcess.NewWorkDirectory();
        // Only keeps the program alive. Its own quit comes after 60 seconds, so an end within the
        // limits below is due to the close request.
        string script = PeluProcess.WriteScript(dir, "wait 60", "quit");
        for (int i = 0; i < 6; i++)
        {
            using Process p = PeluProcess.Start(["--script", script, "--prefs", "p.json"], dir, display);
            string window = Xdo.WaitForWindow(xdotool, display, TimeSpan.FromSeconds(20));
            Thread.Sleep(800);
            // The width grows from 800 to 1000 in steps of 40, and the delay after it from 0 to
            // 100 ms, so the close request meets the resize at a different stage in each round.
            Xdo.Run(xdotool, display, "windowsize", window, (800 + (40 * i)).ToString(), "600");
            Thread.Sleep(20 * i);
            WindowClose.Send(display, window);
            var clock = Stopwatch.StartNew();
            RunResult run = PeluProcess.Finish(p, TimeSpan.FromSeconds(10));
            Assert.True(run.exitCode == 0, run.ToString());
            // Stricter than the 10 seconds Finish allows, so a slow close is reported with its
            // time.
            Assert.True(clock.Elapsed.TotalSeconds < 3, $"close {i + 1} took {clock.Elapsed.TotalSeconds:0.0} s");
        }

        // All six rounds share this directory, so the file shows that preferences were saved, not
        // in which round.
        Assert.True(File.Exists(Path.Combine(dir, "p.json")), "the preferences were not saved");
    }

    [Fact]
    public void Under_the_child_lock_the_close_button_asks_once_and_the_window_stays()
    {
        string display = displays.Require();
        string xdotool = DisplayFixture.FindOnPath("xdotool")
            ?? throw new InvalidOperationException("this test finds the window with xdotool: install the Debian package xdotool");
        string dir = PeluProcess.NewWorkDirectory();
        // The status has to come after the three close requests, which take about 2.9 seconds with
        // their pauses once the window is found. The script's quit then ends the program even
        // though it is locked.
        string script = PeluProcess.WriteScript(dir, "wait 6", "status", "quit");

        using Process p = PeluProcess.Start(["--kiosk", "--script", script, "--prefs", "p.json"], dir, display);
        string window = Xdo.WaitForWindow(xdotool, display, TimeSpan.FromSeconds(20));
        Thread.Sleep(1500);
        for (int i = 0; i < 3; i++)
        {
            WindowClose.Send(display, window);
            Thread.Sleep(300);
        }

        Thread.Sleep(500);
        // Checked before Finish, because the script's own quit would otherwise hide a program that
        // had closed too early.
        Assert.False(p.HasExited, "the locked program closed");
        RunResult run = PeluProcess.Finish(p, TimeSpan.FromSeconds(30));
        Assert.True(run.exitCode == 0, run.ToString());
        // Single throws unless exactly one status line was printed. The question is still on
        // screen after three requests.
        JsonElement status = ChildLockTests.Status(run.statusLines.Single());
        Assert.Equal("36 + 47 =", status.GetProperty("dialog").GetProperty("message").GetString());
    }
}
