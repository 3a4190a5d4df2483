using System.Diagnostics;
using System.Text.Json;
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>
/// The parents' corner in the real window: at two sizes and after a live resize while it is open, every control
/// lies inside the window, is big enough for a finger, is drawn where its target is (painted inside, the board's
/// paper just beside it) and takes a tap there.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class ParentsCornerWindowTests(DisplayFixture displays)
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    // The board's paper: what lies beside every control.
    private static readonly (int R, int G, int B) Paper = (0xFF, 0xFB, 0xF2);

    private static string Tap(JsonElement status, string target)
    {
        JsonElement t = status.GetProperty("targets").GetProperty(target);
        return $"tap {t.GetProperty("cx").GetInt32()} {t.GetProperty("cy").GetInt32()}";
    }

    private static JsonElement Probe(string dir, string size, params string[] lines)
    {
        string script = PeluProcess.WriteScript(dir, [.. lines, "status", "quit"]);
        RunResult run = PeluProcess.Run(["--headless", "--window", size, "--fixed-dt", "0.0166667", "--script", script, "--prefs", "probe.json"], dir, null, Timeout);
        Assert.True(run.exitCode == 0, run.ToString());
        return ChildLockTests.Status(run.statusLines.Last());
    }

    /// <summary>The script lines that open the corner at <paramref name="size"/>, learned from headless runs at that size.</summary>
    private static string[] Opening(string dir, string size)
    {
        string about = Tap(Probe(dir, size, "wait 3"), "Menu_AboutCollider");
        string entry = Tap(Probe(dir, size, "wait 3", about, "wait 2"), "parentsCornerBtn");
        return ["wait 3", about, "wait 2", entry, "wait 0.3", "text 83", "key Return", "wait 0.5"];
    }

    private static Dictionary<string, (int X, int Y, int W, int H)> Controls(JsonElement status) =>
        status.GetProperty("targets").EnumerateObject()
            .Where(p => p.Name.StartsWith("parents_", StringComparison.Ordinal))
            .ToDictionary(p => p.Name, p => (p.Value.GetProperty("x").GetInt32(), p.Value.GetProperty("y").GetInt32(),
                p.Value.GetProperty("width").GetInt32(), p.Value.GetProperty("height").GetInt32()));

    /// <summary>The same controls in the same places, give or take the pixel the rounding of another GUI scale moves them.</summary>
    private static void AssertSamePlaces(JsonElement expected, JsonElement actual)
    {
        Dictionary<string, (int X, int Y, int W, int H)> e = Controls(expected), a = Controls(actual);
        Assert.Equal(e.Keys.Order(), a.Keys.Order());
        foreach ((string name, (int x, int y, int w, int h)) in e)
        {
            (int ax, int ay, int aw, int ah) = a[name];
            Assert.True(Math.Abs(ax - x) <= 1 && Math.Abs(ay - y) <= 1 && Math.Abs(aw - w) <= 1 && Math.Abs(ah - h) <= 1,
                $"{name} is at ({ax}, {ay}, {aw} × {ah}), not at ({x}, {y}, {w} × {h})");
        }
    }

    private static int Distance((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    private static void AssertLaidOut(JsonElement status, Screenshot shot, int w, int h)
    {
        Dictionary<string, (int X, int Y, int W, int H)> controls = Controls(status);
        // Language, three volumes with two keys each, three switches, question, answer, done.
        Assert.Equal(13, controls.Count);
        foreach ((string name, (int x, int y, int cw, int ch)) in controls)
        {
            Assert.True(x >= 0 && y >= 0 && x + cw <= w && y + ch <= h, $"{name} ({x}, {y}, {cw} × {ch}) leaves the {w} × {h} window");
            Assert.True(ch >= 44, $"{name} is {ch} pixels high: too small for a finger");
            foreach ((string other, (int ox, int oy, int ow, int oh)) in controls)
            {
                Assert.True(other == name || x >= ox + ow || ox >= x + cw || y >= oy + oh || oy >= y + ch, $"{name} overlaps {other}");
            }

            // Painted inside, away from the words (round keys: below their sign); the paper just to its left.
            bool key = name.EndsWith("_up", StringComparison.Ordinal) || name.EndsWith("_down", StringComparison.Ordinal);
            (int px, int py) = key ? (x + (cw / 2), y + (ch * 8 / 10)) : (x + (cw * 85 / 100), y + (ch * 3 / 4));
            Assert.True(Distance(shot.Pixel(px, py), Paper) > 40, $"{name} is not drawn at ({px}, {py}): {shot.Pixel(px, py)}");
            Assert.True(Distance(shot.Pixel(x - 6, y + (ch / 2)), Paper) < 16, $"{name}'s picture reaches left of its target: {shot.Pixel(x - 6, y + (ch / 2))}");
        }
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    public void At_each_size_every_control_is_inside_the_window_drawn_where_it_is_hit_and_takes_a_tap(int w, int h)
    {
        string display = displays.Require();
        string dir = PeluProcess.NewWorkDirectory();
        string size = $"{w}x{h}";
        string[] open = Opening(dir, size);
        JsonElement corner = Probe(dir, size, open);

        string script = PeluProcess.WriteScript(dir, [.. open, "screenshot corner.png", "status", Tap(corner, "parents_reducedMotion"), "wait 0.3", "status", "quit"]);
        RunResult run = PeluProcess.Run(["--script", script, "--window", size, "--fixed-dt", "0.0166667", "--prefs", "p.json"], dir, display, Timeout);

        Assert.True(run.exitCode == 0, run.ToString());
        JsonElement[] s = [.. run.statusLines.Select(ChildLockTests.Status)];
        Assert.True(s[0].GetProperty("parentsCorner").GetProperty("open").GetBoolean(), run.ToString());
        // The window lays the corner out as the headless run at that size did.
        AssertSamePlaces(corner, s[0]);
        AssertLaidOut(s[0], Screenshot.Load(Path.Combine(dir, "corner.png")), w, h);
        Assert.True(s[1].GetProperty("motion").GetProperty("reduced").GetBoolean());
    }

    [Fact]
    public void A_resize_while_it_is_open_lays_it_out_for_the_new_size_and_taps_land_where_it_is_drawn()
    {
        string display = displays.Require();
        string xdotool = DisplayFixture.FindOnPath("xdotool")
            ?? throw new InvalidOperationException("this test resizes the window with xdotool: install the Debian package xdotool");
        string dir = PeluProcess.NewWorkDirectory();
        string[] open = Opening(dir, "1280x720");
        // Narrower than 4:3, so the board must shrink to stay inside: where a corner opened in an 800 × 700 window
        // has its controls, a resized one must have them too.
        string[] openSmall = Opening(dir, "800x700");
        JsonElement small = Probe(dir, "800x700", openSmall);
        // The about screen of a fresh start at 800 × 700, with its corner buttons.
        JsonElement freshAbout = Probe(dir, "800x700", openSmall[..3]);

        string script = PeluProcess.WriteScript(dir, [.. open, "status", "wait 8", "screenshot resized.png", "status",
            Tap(small, "parents_captions"), "wait 0.3", Tap(small, "parents_voiceVolume_down"), "wait 0.3", "status",
            Tap(small, "parents_done"), "wait 0.3", "status", "quit"]);
        using Process p = PeluProcess.Start(["--script", script, "--prefs", "p.json"], dir, display);
        string window = Xdo.WaitForWindow(xdotool, display, TimeSpan.FromSeconds(20));
        Thread.Sleep(9000);
        Xdo.Run(xdotool, display, "windowsize", window, "800", "700");
        RunResult run = PeluProcess.Finish(p, Timeout);

        Assert.True(run.exitCode == 0, run.ToString());
        JsonElement[] s = [.. run.statusLines.Select(ChildLockTests.Status)];
        int Width(int i) => s[i].GetProperty("screen").GetProperty("width").GetInt32();
        // Open before the resize, open after it, at the new size.
        Assert.Equal((1280, true), (Width(0), s[0].GetProperty("parentsCorner").GetProperty("open").GetBoolean()));
        Assert.Equal((800, true), (Width(1), s[1].GetProperty("parentsCorner").GetProperty("open").GetBoolean()));
        AssertSamePlaces(small, s[1]);
        AssertLaidOut(s[1], Screenshot.Load(Path.Combine(dir, "resized.png")), 800, 700);
        JsonElement shown = s[2].GetProperty("parentsCorner").GetProperty("shown");
        Assert.Equal(("Off", "90 %"), (shown.GetProperty("captions").GetString(), shown.GetProperty("voiceVolume").GetString()));
        // Closed again, its Parents button mirrors the house button in the new top right corner: as large, as high,
        // as far in from the edge.
        JsonElement entry = s[3].GetProperty("targets").GetProperty("parentsCornerBtn"), home = s[3].GetProperty("targets").GetProperty("goToMenuBtn");
        int I(JsonElement e, string c) => e.GetProperty(c).GetInt32();
        Assert.InRange(I(entry, "width") - I(home, "width"), -1, 1);
        Assert.InRange(I(entry, "y") - I(home, "y"), -1, 1);
        Assert.InRange(800 - (I(entry, "x") + I(entry, "width")) - I(home, "x"), -1, 1);
        // And both are the size and in the place they have on a fresh start at 800 × 700 (88 pixels, not the
        // start's 1280-wide size scaled by the height).
        foreach (string name in new[] { "parentsCornerBtn", "goToMenuBtn" })
        {
            JsonElement fresh = freshAbout.GetProperty("targets").GetProperty(name), now = s[3].GetProperty("targets").GetProperty(name);
            foreach (string c in new[] { "x", "y", "width", "height" })
            {
                Assert.True(Math.Abs(I(now, c) - I(fresh, c)) <= 1, $"{name}'s {c} is {I(now, c)} after the resize, {I(fresh, c)} on a fresh start");
            }
        }
    }
}
