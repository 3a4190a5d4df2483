using System.Diagnostics;
using System.Text.Json;
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>
/// A toddler at the keyboard: real key events through the X server, including the native library's own
/// screenshot (F12) and recording (Ctrl+F12) keys. The window must stay up until its script ends and no file
/// may appear anywhere.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class ToddlerTests(DisplayFixture displays)
{
    private static readonly string[] RandomKeys =
    [
        "a", "b", "q", "z", "m", "1", "7", "space", "Return", "Tab", "BackSpace", "Delete", "Left", "Right", "Up",
        "Down", "Home", "End", "Prior", "Next", "F1", "F2", "F5", "F9", "F10", "F11", "Escape", "shift+a", "ctrl+s",
        "ctrl+p", "ctrl+q", "ctrl+w", "shift+F12", "ctrl+shift+F12", "Print", "Menu", "Insert", "KP_Enter", "KP_5",
        "Shift_L", "Control_R", "Alt_L", "Super_L", "Caps_Lock", "comma", "period", "slash", "minus", "equal",
    ];

    [Fact]
    public void Key_mashing_leaves_no_file_anywhere_and_the_window_lasts_until_the_script_ends()
    {
        string display = displays.Require();
        string xdotool = DisplayFixture.FindOnPath("xdotool")
            ?? throw new InvalidOperationException("this test types through the X server with xdotool: install the Debian package xdotool");
        string dir = PeluProcess.NewWorkDirectory();
        string script = PeluProcess.WriteScript(dir, "wait 20", "status", "quit");
        string home = Environment.GetEnvironmentVariable("HOME") ?? "/root";
        string testDirectory = Directory.GetCurrentDirectory();
        string[] watched = [dir, testDirectory, PeluProcess.binaryDirectory, home];
        Dictionary<string, DateTime> before = FileSnapshot.Take(watched);
        string marker = Path.Combine(dir, "start-marker");
        File.WriteAllText(marker, "");
        File.SetLastWriteTimeUtc(marker, DateTime.UtcNow.AddSeconds(-1));

        // The demo: Escape in the game's menu quits (and saves preferences), which this test is not about.
        using Process p = PeluProcess.Start(["--scene", "demo", "--script", script], dir, display);
        string window = Xdo.WaitForWindow(xdotool, display, TimeSpan.FromSeconds(20));
        Thread.Sleep(500);
        Xdo.Run(xdotool, display, "windowfocus", window);
        var random = new Random(20261223);
        var presses = new List<string>();
        presses.AddRange(Enumerable.Repeat("F12", 100));
        presses.AddRange(Enumerable.Repeat("ctrl+F12", 100));
        presses.Add("Escape");
        for (int i = 0; i < 100; i++)
        {
            presses.Add(RandomKeys[random.Next(RandomKeys.Length)]);
        }

        // Batches keep each xdotool call short; the delay lets frames pass between presses.
        foreach (string[] batch in presses.Chunk(50))
        {
            Assert.False(p.HasExited, "the window closed while keys were pressed");
            Xdo.Run(xdotool, display, ["key", "--delay", "8", .. batch]);
        }

        Thread.Sleep(1500);
        Assert.False(p.HasExited, "the window closed before its script ended");
        RunResult run = PeluProcess.Finish(p, TimeSpan.FromSeconds(60));

        Assert.True(run.exitCode == 0, run.ToString());
        string status = Assert.Single(run.statusLines);
        using (JsonDocument json = JsonDocument.Parse(status["status ".Length..]))
        {
            Assert.True(json.RootElement.GetProperty("time").GetDouble() >= 19.9, status);
        }

        Assert.DoesNotContain("stray file", run.stdout + run.stderr, StringComparison.Ordinal);
        string scratch = ScratchDirectoryOf(run);
        Assert.False(Directory.Exists(scratch), $"the scratch directory {scratch} was left behind");

        Dictionary<string, DateTime> after = FileSnapshot.Take(watched);
        string[] added = [.. after.Where(kv => !before.TryGetValue(kv.Key, out DateTime t) || t != kv.Value)
            .Select(kv => kv.Key).Where(f => !f.StartsWith(dir, StringComparison.Ordinal) || !IsOurs(f, dir))
            // The app's own preferences, which any run of the game on this machine may save.
            .Where(f => !f.StartsWith(Path.Combine(home, ".config", "pelu") + Path.DirectorySeparatorChar, StringComparison.Ordinal))];
        Assert.True(added.Length == 0, "files appeared or changed in watched directories:\n" + string.Join('\n', added));

        // Everywhere else: nothing with the native library's screenshot or recording names, nor anything new
        // outside the directories other programs on a shared machine write to.
        List<string> fresh = FileSnapshot.NewerThan(marker);
        string[] raylibFiles = [.. fresh.Where(FileSnapshot.LooksLikeRaylibCapture)];
        Assert.True(raylibFiles.Length == 0, "screenshot or recording files appeared:\n" + string.Join('\n', raylibFiles));
    }

    private static bool IsOurs(string path, string dir) =>
        path == Path.Combine(dir, "script.txt") || path == Path.Combine(dir, "start-marker");

    private static string ScratchDirectoryOf(RunResult run)
    {
        const string Prefix = "desktop: working in the scratch directory ";
        string? line = run.stdout.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Contains(Prefix, StringComparison.Ordinal));
        Assert.True(line is not null, "the program did not say where its scratch directory was\n" + run);
        return line![(line.IndexOf(Prefix, StringComparison.Ordinal) + Prefix.Length)..];
    }
}
