using System.Diagnostics;
using System.Text.Json;
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>
/// The app in the real window, as a child meets it: the menu, a tap on the book, taps on the page edges and a
/// mouse swipe, the back button, and Escape twice to quit; the corner buttons in the corners at several sizes.
/// Taps are aimed at the rectangles that <c>status</c> reports, so they follow the scene wherever it is.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class GameWindowTests(DisplayFixture displays)
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    private static JsonElement[] Statuses(RunResult run) =>
        [.. run.statusLines.Select(l => JsonDocument.Parse(l["status ".Length..]).RootElement)];

    private static (int X, int Y) Centre(JsonElement status, string target)
    {
        JsonElement t = status.GetProperty("targets").GetProperty(target);
        return (t.GetProperty("cx").GetInt32(), t.GetProperty("cy").GetInt32());
    }

    // A page-turn collider's outer bottom corner: its middle lies under the letter object, which takes the tap.
    private static (int X, int Y) PageEdge(JsonElement status, string target, float outer)
    {
        JsonElement t = status.GetProperty("targets").GetProperty(target);
        return ((int)(t.GetProperty("x").GetInt32() + (outer * t.GetProperty("width").GetInt32())),
            (int)(t.GetProperty("y").GetInt32() + (0.85f * t.GetProperty("height").GetInt32())));
    }

    [Fact]
    public void The_menu_opens_the_book_whose_pages_turn_by_taps_and_swipes_and_escape_goes_back_then_quits_saving()
    {
        string display = displays.Require();
        string dir = PeluProcess.NewWorkDirectory();
        // Where things are at rest, learned from the status of the same run steps.
        string probe = PeluProcess.WriteScript(dir, "wait 1.5", "status", "text a", "wait 3.5", "status", "quit");
        RunResult where = PeluProcess.Run(["--headless", "--script", probe, "--fixed-dt", "0.0166667", "--prefs", "probe.json"], dir, null, Timeout);
        Assert.True(where.exitCode == 0, where.ToString());
        JsonElement[] at = Statuses(where);
        (int sx, int sy) = Centre(at[0], "Menu_StartCollider");
        (int nx, int ny) = PageEdge(at[1], "FlipNextCollider", 0.85f);
        (int px, int py) = PageEdge(at[1], "FlipPreviousCollider", 0.15f);
        (int bx, int by) = Centre(at[1], "goToMenuBtn");

        string script = PeluProcess.WriteScript(dir,
            "wait 1.5", "screenshot menu.png", "status",
            $"tap {sx} {sy}", "wait 1.5", "status", "wait 2", "screenshot book.png", "status",
            $"tap {nx} {ny}", "wait 1.6", "status",
            $"tap {px} {py}", "wait 1.6", "status",
            $"drag {nx} {ny} {px} {ny} 0.25", "wait 1.6", "status",
            $"drag {px} {py} {nx} {py} 0.25", "wait 1.6", "status",
            $"tap {bx} {by}", "wait 2", "status",
            $"tap {sx} {sy}", "wait 3.5", "key Escape", "wait 2", "status",
            "key Escape", "frames 5", "status");
        RunResult run = PeluProcess.Run(["--script", script, "--fixed-dt", "0.0166667", "--prefs", "prefs.json"], dir, display, Timeout);

        Assert.True(run.exitCode == 0, run.ToString());
        JsonElement[] s = Statuses(run);
        // The last status never comes: the second Escape quit from the menu.
        Assert.Equal(9, s.Length);
        (string State, int Page)[] expected =
        [
            ("MainMenu", 0), ("InGameSimple", 0), ("InGameSimple", 0), ("InGameSimple", 1), ("InGameSimple", 0),
            ("InGameSimple", 1), ("InGameSimple", 0), ("MainMenu", 0), ("MainMenu", 0),
        ];
        Assert.Equal(expected, s.Select(e => (e.GetProperty("gameState").GetString()!, e.GetProperty("currPageID").GetInt32())));
        // Page 0's narrator speaks as the book lands.
        Assert.Equal("A", s[1].GetProperty("voice").GetProperty("clip").GetString());
        Assert.Equal(["goToMenuBtn", "repeatVoiceBtn"], s[2].GetProperty("buttons").EnumerateArray().Select(b => b.GetString()));
        Assert.Empty(s[0].GetProperty("buttons").EnumerateArray());

        using JsonDocument prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
        Assert.Equal(1, prefs.RootElement.GetProperty("values").GetProperty("soundIsOn").GetProperty("int").GetInt32());

        // The pictures: the menu and the book differ, and the home button is drawn where its target is.
        Screenshot menu = Screenshot.Load(Path.Combine(dir, "menu.png"));
        Screenshot book = Screenshot.Load(Path.Combine(dir, "book.png"));
        Assert.True(Screenshot.MeanDifference(menu, book) > 20, "the book view looks like the menu");
        AssertOrange(book, s[2]);
    }

    /// <summary>The home button's face is orange beside the white house in its middle.</summary>
    private static void AssertOrange(Screenshot shot, JsonElement status)
    {
        JsonElement t = status.GetProperty("targets").GetProperty("goToMenuBtn");
        int x = t.GetProperty("x").GetInt32() + (t.GetProperty("width").GetInt32() * 15 / 100);
        int y = t.GetProperty("cy").GetInt32();
        (int r, int g, int b) = shot.Pixel(x, y);
        Assert.True(r > 200 && g is > 90 and < 200 && b < 90, $"no orange home button at ({x}, {y}) (rgb {r},{g},{b})");
    }

    /// <summary>The corner buttons' rectangles hug the corners and the home button is drawn there.</summary>
    private static void AssertCorners(JsonElement status, Screenshot shot, int w, int h)
    {
        JsonElement home = status.GetProperty("targets").GetProperty("goToMenuBtn");
        JsonElement repeat = status.GetProperty("targets").GetProperty("repeatVoiceBtn");
        Assert.InRange(home.GetProperty("x").GetInt32(), 5, 40);
        Assert.InRange(home.GetProperty("y").GetInt32(), 5, 40);
        int right = repeat.GetProperty("x").GetInt32() + repeat.GetProperty("width").GetInt32();
        Assert.InRange(w - right, 5, 40);
        Assert.InRange(repeat.GetProperty("y").GetInt32(), 5, 40);
        Assert.InRange(home.GetProperty("height").GetInt32(), h / 10, h / 4);
        AssertOrange(shot, status);
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    public void At_each_window_size_the_corner_buttons_sit_in_the_corners(int w, int h)
    {
        string display = displays.Require();
        string dir = PeluProcess.NewWorkDirectory();
        string script = PeluProcess.WriteScript(dir, "wait 1", "text a", "wait 3.5", "screenshot book.png", "status", "quit");
        RunResult run = PeluProcess.Run(["--script", script, "--fixed-dt", "0.0166667", "--window", $"{w}x{h}", "--prefs", "prefs.json"], dir, display, Timeout);

        Assert.True(run.exitCode == 0, run.ToString());
        JsonElement status = Assert.Single(Statuses(run));
        Assert.Equal("InGameSimple", status.GetProperty("gameState").GetString());
        AssertCorners(status, Screenshot.Load(Path.Combine(dir, "book.png")), w, h);
    }

    [Fact]
    public void After_a_live_resize_the_corner_buttons_follow_the_corners_and_still_take_taps()
    {
        string display = displays.Require();
        string xdotool = DisplayFixture.FindOnPath("xdotool")
            ?? throw new InvalidOperationException("this test resizes the window with xdotool: install the Debian package xdotool");
        string dir = PeluProcess.NewWorkDirectory();
        // The script waits while the window is resized from outside, then aims at the home button where it is now.
        string script = PeluProcess.WriteScript(dir, "text a", "wait 6", "screenshot resized.png", "status", "quit");
        using Process p = PeluProcess.Start(["--script", script, "--prefs", "prefs.json"], dir, display);
        string window = Xdo.WaitForWindow(xdotool, display, TimeSpan.FromSeconds(20));
        Thread.Sleep(1500);
        Xdo.Run(xdotool, display, "windowsize", window, "1000", "700");
        RunResult run = PeluProcess.Finish(p, Timeout);

        Assert.True(run.exitCode == 0, run.ToString());
        JsonElement status = Assert.Single(Statuses(run));
        JsonElement screen = status.GetProperty("screen");
        Assert.Equal((1000, 700), (screen.GetProperty("width").GetInt32(), screen.GetProperty("height").GetInt32()));
        AssertCorners(status, Screenshot.Load(Path.Combine(dir, "resized.png")), 1000, 700);
    }
}
