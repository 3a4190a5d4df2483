using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>
/// The real X pointer, moved and pressed with xdotool, through the window's own input sampling (the script only
/// waits and reads the status): the y flip, press and release in polls of their own and inside one poll, two
/// clicks inside one poll, a drag with the button held, and a drag released outside the window.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class RealPointerWindowTests(DisplayFixture displays)
{
    // A window smaller than the 1280 × 720 test screen, so the pointer can leave it. The gallery lays out in
    // window pixels from the top left.
    private const int Width = 960, Height = 540;

    [Fact]
    public void The_gallery_sees_every_real_press_and_release_where_the_pointer_was()
    {
        string display = displays.Require();
        string xdotool = DisplayFixture.FindOnPath("xdotool")
            ?? throw new InvalidOperationException("this test moves the X pointer with xdotool: install the Debian package xdotool");
        string dir = PeluProcess.NewWorkDirectory();
        // A status line every half second until the test closes the window: each holds the events since the last.
        string script = PeluProcess.WriteScript(dir, [.. Enumerable.Range(0, 120).SelectMany(_ => new[] { "wait 0.5", "status" }), "quit"]);

        using Process p = PeluProcess.Start(["--scene", "gui-gallery", "--window", $"{Width}x{Height}", "--script", script,
            "--fixed-dt", "0.0166667", "--prefs", "p.json"], dir, display);
        using var output = new Output(p);
        string window = Xdo.WaitForWindow(xdotool, display, TimeSpan.FromSeconds(30));
        Thread.Sleep(1500);
        void Pointer(params string[] args) => Xdo.Run(xdotool, display, args);
        string[] MoveTo(int x, int y) => ["mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture)];

        // The home button, 125 px below the window's top: the app's y counts up from the bottom.
        // Pressed and released in polls of their own.
        Pointer([.. MoveTo(95, 125), "sleep", "0.3", "mousedown", "1", "sleep", "0.4", "mouseup", "1", "sleep", "0.3"]);

        // The slider's knob dragged by the real pointer with the button held, in steps, released on the track.
        Pointer([.. MoveTo(700, 114), "sleep", "0.3", "mousedown", "1", "sleep", "0.2", .. MoveTo(760, 114), "sleep", "0.2",
            .. MoveTo(820, 114), "sleep", "0.2", .. MoveTo(850, 114), "sleep", "0.3", "mouseup", "1", "sleep", "0.3"]);

        // Nothing stayed pressed: the home button clicks again.
        Pointer([.. MoveTo(95, 125), "sleep", "0.3", "mousedown", "1", "sleep", "0.2", "mouseup", "1", "sleep", "0.3"]);

        // With the program stopped the X server keeps the events for it; resumed, it reads them all in one poll.
        // One click on the repeat button, then two on the letter cell.
        Pointer([.. MoveTo(235, 125), "sleep", "0.3"]);
        WhileStopped(p, () => Pointer("click", "1"));
        Pointer([.. MoveTo(381, 120), "sleep", "0.3"]);
        WhileStopped(p, () => Pointer("click", "--repeat", "2", "--delay", "40", "1"));

        // The knob taken off the top of the window and let go out there; then back in over the home button with
        // no button held, and one last click on it.
        Pointer([.. MoveTo(700, 114), "sleep", "0.3", "mousedown", "1", "sleep", "0.2", .. MoveTo(760, 114), "sleep", "0.2",
            .. MoveTo(760, -40), "sleep", "0.3", "mouseup", "1", "sleep", "0.3", .. MoveTo(95, 125), "sleep", "0.4"]);
        Pointer("mousedown", "1", "sleep", "0.2", "mouseup", "1");
        // However slowly a loaded machine runs the frames: the status lines up to one after the last release.
        output.WaitForStatusAfter(ls => Field(ls, "pointerEdges").Count >= 16, TimeSpan.FromSeconds(30));
        WindowClose.Send(display, window);
        (int exitCode, string[] lines, string log) = output.Finish(TimeSpan.FromSeconds(60));

        Assert.True(exitCode == 0, $"exit {exitCode}\n{log}");
        List<string> events = Field(lines, "guiEvents");
        List<string> edges = Field(lines, "pointerEdges");
        string all = string.Join(", ", events) + "\nedges: " + string.Join(", ", edges);

        // Eight presses and eight releases of the left button, each in a frame of its own, none made up.
        Assert.True(edges.Count == 16, all);
        (int frame, string what)[] e = [.. edges.Select(Edge)];
        string[] expected =
        [
            "down 95,415", "up 95,415", "down 700,426", "up 850,426", "down 95,415", "up 95,415",
            "down 235,415", "up 235,415", "down 381,420", "up 381,420", "down 381,420", "up 381,420",
            "down 700,426", "up 760,580", "down 95,415", "up 95,415",
        ];
        Assert.True(expected.SequenceEqual(e.Select(x => x.what)), all);
        // Apart in time when apart in polls; inside one poll, frame after frame: a whole click, two whole clicks.
        Assert.True(e[1].frame - e[0].frame > 5, all);
        Assert.True(e[7].frame == e[6].frame + 1, all);
        Assert.True(e[9].frame == e[8].frame + 1 && e[10].frame == e[9].frame + 1 && e[11].frame == e[10].frame + 1, all);

        int down = events.IndexOf("HomeButton down");
        Assert.True(down >= 0 && down < events.IndexOf("HomeButton up") && events.IndexOf("HomeButton up") < events.IndexOf("HomeButton click"), all);
        Assert.True(events.Count(x => x == "HomeButton click") == 3, all);
        Assert.True(events.Count(x => x == "RepeatButton click") == 1 && events.Count(x => x == "RepeatButton down") == 1, all);
        Assert.True(events.Count(x => x == "LetterCell click") == 2 && events.Count(x => x == "LetterCell doubleclick") == 1, all);
        Assert.DoesNotContain(events, x => x.StartsWith("SwipePad", StringComparison.Ordinal));

        // The held drag took the knob to the end it was let go at; the drag let go outside ended where it left.
        int firstUp = events.IndexOf("Slider up");
        string lastValue = events.Take(firstUp).Last(x => x.StartsWith("Slider value=", StringComparison.Ordinal));
        Assert.InRange(double.Parse(lastValue["Slider value=".Length..], CultureInfo.InvariantCulture), 0.85, 0.95);
        Assert.True(events.Count(x => x == "Slider down") == 2 && events.Count(x => x == "Slider up") == 2, all);
        Assert.True(events.LastIndexOf("Slider up") < events.LastIndexOf("HomeButton down"), all);
        // Between the press that left the window and the next press, only the slider heard anything.
        int left = events.LastIndexOf("Slider down");
        Assert.All(events[left..events.LastIndexOf("HomeButton down")], x => Assert.StartsWith("Slider ", x));
        using JsonDocument last = JsonDocument.Parse(lines.Last(l => l.StartsWith("status ", StringComparison.Ordinal))["status ".Length..]);
        JsonElement gallery = last.RootElement.GetProperty("guiGallery");
        Assert.InRange(gallery.GetProperty("slider").GetDouble(), 0.58, 0.68);
        Assert.Empty(gallery.GetProperty("pressed").EnumerateArray());
    }

    // One list field of every status line, in order.
    private static List<string> Field(IEnumerable<string> lines, string name)
    {
        var all = new List<string>();
        foreach (string line in lines.Where(l => l.StartsWith("status ", StringComparison.Ordinal)))
        {
            using JsonDocument status = JsonDocument.Parse(line["status ".Length..]);
            all.AddRange(status.RootElement.GetProperty(name).EnumerateArray().Select(e => e.GetString()!));
        }

        return all;
    }

    // "FRAME BUTTON down|up X,Y" of the left button.
    private static (int frame, string what) Edge(string edge)
    {
        string[] p = edge.Split(' ');
        return p[1] == "0" ? (int.Parse(p[0], CultureInfo.InvariantCulture), p[2] + " " + p[3]) : (-1, edge);
    }

    private static void WhileStopped(Process p, Action act)
    {
        Signal(p, "-STOP");
        try
        {
            act();
            Thread.Sleep(200);
        }
        finally
        {
            Signal(p, "-CONT");
        }

        Thread.Sleep(500);
    }

    // The program's output read while it runs, so the test can wait for what it printed; a test that fails
    // first leaves no program running.
    private sealed class Output : IDisposable
    {
        private readonly Process _process;
        private readonly List<string> _lines = [];
        private readonly Task _reading;
        private readonly Task<string> _errors;

        public Output(Process process)
        {
            _process = process;
            process.StandardInput.Close();
            _errors = process.StandardError.ReadToEndAsync();
            _reading = Task.Run(() =>
            {
                while (process.StandardOutput.ReadLine() is { } line)
                {
                    lock (_lines)
                    {
                        _lines.Add(line);
                    }
                }
            });
        }

        private string[] Lines()
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }

        private int StatusCount() => Lines().Count(l => l.StartsWith("status ", StringComparison.Ordinal));

        /// <summary>Waits until the status lines show <paramref name="done"/>, then for one more line; fails on time.</summary>
        public void WaitForStatusAfter(Func<string[], bool> done, TimeSpan timeout)
        {
            DateTime end = DateTime.UtcNow + timeout;
            while (!done(Lines()))
            {
                Assert.True(DateTime.UtcNow < end && !_process.HasExited, "the status never showed it:\n" + string.Join('\n', Lines()));
                Thread.Sleep(100);
            }

            int seen = StatusCount();
            while (StatusCount() == seen)
            {
                Assert.True(DateTime.UtcNow < end && !_process.HasExited, "no status line came after it");
                Thread.Sleep(100);
            }
        }

        public (int exitCode, string[] lines, string log) Finish(TimeSpan timeout)
        {
            if (!_process.WaitForExit(timeout))
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
                Assert.Fail("Pelu did not end after its window was closed:\n" + string.Join('\n', Lines()));
            }

            _reading.Wait();
            return (_process.ExitCode, Lines(), _errors.Result);
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }
        }
    }

    private static void Signal(Process p, string signal)
    {
        using Process kill = Process.Start("kill", [signal, p.Id.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.True(kill.ExitCode == 0, $"kill {signal} failed");
    }
}
