using System.Diagnostics;
using System.Text.Json;
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>The real program in a real window: the demo scene is drawn, tapped and captured.</summary>
[Collection(DisplayCollection.Name)]
public sealed class DemoWindowTests(DisplayFixture displays)
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void Tapping_the_box_counts_one_hit_and_the_screenshot_shows_it_lit_over_the_floor()
    {
        string display = displays.Require();
        string dir = PeluProcess.NewWorkDirectory();
        string script = PeluProcess.WriteScript(dir,
            "# a miss on the floor, then a hit on the box",
            "wait 0.5",
            "tap 60 690",
            "tap 640 360",
            "wait 0.6",
            "screenshot shot.png",
            "status",
            "quit");

        RunResult run = PeluProcess.Run(["--script", script, "--fixed-dt", "0.0166667"], dir, display, Timeout);

        Assert.True(run.exitCode == 0, run.ToString());
        string line = Assert.Single(run.statusLines);
        using JsonDocument status = JsonDocument.Parse(line["status ".Length..]);
        Assert.Equal(1, status.RootElement.GetProperty("demoHits").GetInt32());
        Assert.Equal(1280, status.RootElement.GetProperty("screen").GetProperty("width").GetInt32());
        Assert.True(status.RootElement.GetProperty("frame").GetInt32() > 60, line);

        Screenshot shot = Screenshot.Load(Path.Combine(dir, "shot.png"));
        Assert.Equal((1280, 720), (shot.width, shot.height));
        Assert.True(shot.DistinctColours() > 1000, $"only {shot.DistinctColours()} colours");

        // The box faces: orange, and the light makes the left face brighter than the right one.
        var left = shot.Stats(540, 330, 70, 90);
        var right = shot.Stats(680, 330, 60, 90);
        var floor = shot.Stats(80, 580, 300, 110);
        var sky = shot.Stats(400, 60, 480, 80);
        Assert.True(left.R > 200 && left.B < 120, $"left face {left}");
        Assert.True(Luma(left) > Luma(right) + 20, $"left {left} right {right}");
        Assert.True(floor.G > floor.R + 30 && floor.G > floor.B + 30, $"floor {floor}");
        Assert.True(sky.B > sky.R + 30, $"sky {sky}");
        Assert.True(Math.Abs(left.R - floor.R) + Math.Abs(left.G - floor.G) + Math.Abs(left.B - floor.B) > 150, "box and floor look alike");
        // Texture and shading vary over the box; the floor's checks vary too.
        Assert.True(shot.Stats(520, 300, 240, 160).LumaDeviation > 8, "the box is flat");
        Assert.True(floor.LumaDeviation > 3, "the floor is flat");

        // The GUI panel sits over the scene, its first dot lit by the one hit, the second not.
        (int pr, int pg, int pb) = shot.Pixel(24, 24);
        Assert.True(pr > 230 && pg > 230 && pb > 230, $"panel {pr},{pg},{pb}");
        (int dr, int dg, int db) = shot.Pixel(46, 44);
        Assert.True(dr > 220 && dg < 180 && db < 100, $"first dot {dr},{dg},{db}");
        (int gr, int gg, int gb) = shot.Pixel(88, 44);
        Assert.True(Math.Abs(gr - gb) < 40 && gb > 150, $"second dot {gr},{gg},{gb}");
        // The label's dark letters sit on the panel, drawn with the font's atlas.
        var label = shot.Stats(250, 32, 180, 36);
        Assert.True(label.LumaDeviation > 25 && Luma(label) < 225, $"label {label}");
    }

    [Fact]
    public void After_a_resize_the_picture_matches_a_window_opened_at_that_size_and_taps_use_the_new_size()
    {
        string display = displays.Require();
        string xdotool = DisplayFixture.FindOnPath("xdotool")
            ?? throw new InvalidOperationException("this test resizes the window with xdotool: install the Debian package xdotool");
        string[] lines =
        [
            "wait 2.5",
            "tap 400 300",
            "wait 0.6",
            "screenshot after.png",
            "status",
            "quit",
        ];

        // With a fixed step both runs take their picture on the same frame, so the pictures must agree.
        string nativeDir = PeluProcess.NewWorkDirectory();
        string nativeScript = PeluProcess.WriteScript(nativeDir, lines);
        RunResult native = PeluProcess.Run(["--script", nativeScript, "--fixed-dt", "0.0166667", "--window", "800x600"], nativeDir, display, Timeout);
        Assert.True(native.exitCode == 0, native.ToString());

        string dir = PeluProcess.NewWorkDirectory();
        string script = PeluProcess.WriteScript(dir, lines);
        using Process p = PeluProcess.Start(["--script", script, "--fixed-dt", "0.0166667"], dir, display);
        string window = Xdo.WaitForWindow(xdotool, display, TimeSpan.FromSeconds(20));
        Thread.Sleep(800);
        Xdo.Run(xdotool, display, "windowsize", window, "800", "600");
        RunResult resized = PeluProcess.Finish(p, Timeout);

        Assert.True(resized.exitCode == 0, resized.ToString());
        using JsonDocument status = JsonDocument.Parse(Assert.Single(resized.statusLines)["status ".Length..]);
        JsonElement screen = status.RootElement.GetProperty("screen");
        Assert.Equal((800, 600), (screen.GetProperty("width").GetInt32(), screen.GetProperty("height").GetInt32()));
        Assert.Equal(1, status.RootElement.GetProperty("demoHits").GetInt32());

        Screenshot expected = Screenshot.Load(Path.Combine(nativeDir, "after.png"));
        Screenshot actual = Screenshot.Load(Path.Combine(dir, "after.png"));
        Assert.Equal((800, 600), (actual.width, actual.height));
        // A picture stretched or cropped to the old size would differ over most of the box and the floor.
        double difference = Screenshot.MeanDifference(expected, actual);
        Assert.True(difference < 2.0, $"mean difference {difference:0.00} per channel from a window opened at 800x600");
    }

    private static double Luma((double R, double G, double B, double D) c) => (0.299 * c.R) + (0.587 * c.G) + (0.114 * c.B);
}
