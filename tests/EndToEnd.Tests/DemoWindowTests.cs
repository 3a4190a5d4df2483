/*
 * Runs the program on the fixture's display with a script file, then judges it by its exit code,
 * the JSON after the word status in its output, and the screenshots the script saved. One test
 * checks a single picture by colour and brightness in chosen areas. The other resizes a running
 * window from outside and compares its picture with one from a window opened at that size. A fixed
 * time step ties script waits to frame counts, which makes the two pictures comparable.
 */
using System.Diagnostics;
using System.Text.Json;
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>The real program in a real window: the demo scene is drawn, tapped and captured.</summary>
[Collection(DisplayCollection.Name)]
public sealed class DemoWindowTests(DisplayFixture displays)
{
    /// <summary>
    /// Applies to each run, so the resize test, which makes two, may take longer in all.
    /// </summary>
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

        RunResult run = PeluProcess.Run(["--scene", "demo", "--script", script, "--fixed-dt", "0.0166667"], dir, display, Timeout);

        Assert.True(run.exitCode == 0, run.ToString());
        string line = Assert.Single(run.statusLines);
        using JsonDocument status = JsonDocument.Parse(line["status ".Length..]);
        // Both taps were sent, so exactly one hit also proves that the tap on the floor counted
        // nothing.
        Assert.Equal(1, status.RootElement.GetProperty("demoHits").GetInt32());
        Assert.Equal(1280, status.RootElement.GetProperty("screen").GetProperty("width").GetInt32());
        // The waits add up to 1.1 seconds, which at 0.0166667 a step is about 66 frames.
        Assert.True(status.RootElement.GetProperty("frame").GetInt32() > 60, line);

        Screenshot shot = Screenshot.Load(Path.Combine(dir, "shot.png"));
        Assert.Equal((1280, 720), (shot.width, shot.height));
        // A blank or flatly filled picture would have far fewer colours.
        Assert.True(shot.DistinctColours() > 1000, $"only {shot.DistinctColours()} colours");

        // The toy block: its warm yellow and orange faces, found by colour, stand above the floor in the middle
        // of the picture; the light makes the face turned to it brighter, and texture and shading vary.
        var block = new List<(int X, int Y, double Luma)>();
        // Every second pixel both ways gives 280 rows of 340 samples, 95,200 in all; the 4000
        // asked for below are about 4 percent of them.
        for (int y = 80; y < 640; y += 2)
        {
            for (int x = 300; x < 980; x += 2)
            {
                (int r, int g, int b) = shot.Pixel(x, y);
                // A pixel of 200, 120, 60 passes; a near-white one fails on blue, and a green one
                // on red having to exceed blue by 80.
                if (r > 140 && g > 70 && b < 90 && r > b + 80)
                {
                    block.Add((x, y, (0.299 * r) + (0.587 * g) + (0.114 * b)));
                }
            }
        }

        // Must come before the averages, since Average throws on an empty list and would hide this
        // message.
        Assert.True(block.Count > 4000, $"only {block.Count} block pixels");
        double midX = block.Average(p => p.X);
        // Takes the block's mean column as the divide between the two faces and leaves out 20
        // pixels on each side of it, where both may mix.
        double leftLuma = block.Where(p => p.X < midX - 20).Average(p => p.Luma);
        double rightLuma = block.Where(p => p.X > midX + 20).Average(p => p.Luma);
        Assert.True(Math.Abs(leftLuma - rightLuma) > 12, $"faces alike: left {leftLuma:0} right {rightLuma:0}");
        double mean = block.Average(p => p.Luma);
        // Standard deviation of brightness over the whole block; one even colour would give 0.
        double deviation = Math.Sqrt(block.Average(p => (p.Luma - mean) * (p.Luma - mean)));
        Assert.True(deviation > 8, $"the block is flat ({deviation:0.0})");
        // Allows 140 pixels either way from the picture's middle column, 640.
        Assert.InRange(midX, 500, 780);

        var floor = shot.Stats(80, 600, 300, 100);
        var sky = shot.Stats(400, 90, 480, 40);
        Assert.True(floor.G > floor.R + 30 && floor.G > floor.B + 30, $"floor {floor}");
        Assert.True(sky.B > sky.R + 30, $"sky {sky}");
        // Y grows downwards, so a smaller mean is higher up; the floor patch sampled above starts
        // at row 600.
        Assert.True(block.Average(p => p.Y) < 500, "the block stands over the floor, not below the picture's middle");

        // The GUI panel sits over the scene, its first dot lit by the one hit, the second not.
        (int pr, int pg, int pb) = shot.Pixel(24, 24);
        Assert.True(pr > 230 && pg > 230 && pb > 230, $"panel {pr},{pg},{pb}");
        (int dr, int dg, int db) = shot.Pixel(46, 44);
        // The lit dot is told by strong red with little blue, the unlit one below by red and blue
        // lying close together.
        Assert.True(dr > 220 && dg < 180 && db < 100, $"first dot {dr},{dg},{db}");
        (int gr, int gg, int gb) = shot.Pixel(88, 44);
        Assert.True(Math.Abs(gr - gb) < 40 && gb > 150, $"second dot {gr},{gg},{gb}");
        // The label's dark letters sit on the panel, drawn with the font's atlas.
        var label = shot.Stats(250, 32, 180, 36);
        // Letters spread the brightness and pull its mean below that of the bare panel, whose
        // channels were all found above 230.
        Assert.True(label.LumaDeviation > 25 && Luma(label) < 225, $"label {label}");
    }

    [Fact]
    public void After_a_resize_the_picture_matches_a_window_opened_at_that_size_and_taps_use_the_new_size()
    {
        string display = displays.Require();
        string xdotool = DisplayFixture.FindOnPath("xdotool")
            ?? throw new InvalidOperationException("this test resizes the window with xdotool: install the Debian package xdotool");
        // Shared by both runs so that they differ only in how the window got its size. The tap is
        // the middle of an 800x600 window; in the default 1280x720 the middle is 640, 360.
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
        RunResult native = PeluProcess.Run(["--scene", "demo", "--script", nativeScript, "--fixed-dt", "0.0166667", "--window", "800x600"], nativeDir, display, Timeout);
        Assert.True(native.exitCode == 0, native.ToString());

        string dir = PeluProcess.NewWorkDirectory();
        string script = PeluProcess.WriteScript(dir, lines);
        using Process p = PeluProcess.Start(["--scene", "demo", "--script", script, "--fixed-dt", "0.0166667"], dir, display);
        // The process is already running its script, so the resize has to arrive during the first
        // wait, which lasts 150 fixed steps, before the tap.
        string window = Xdo.WaitForWindow(xdotool, display, TimeSpan.FromSeconds(20));
        Thread.Sleep(800);
        Xdo.Run(xdotool, display, "windowsize", window, "800", "600");
        RunResult resized = PeluProcess.Finish(p, Timeout);

        Assert.True(resized.exitCode == 0, resized.ToString());
        using JsonDocument status = JsonDocument.Parse(Assert.Single(resized.statusLines)["status ".Length..]);
        JsonElement screen = status.RootElement.GetProperty("screen");
        Assert.Equal((800, 600), (screen.GetProperty("width").GetInt32(), screen.GetProperty("height").GetInt32()));
        // The hit shows that the tap was placed by the new size and not the old one.
        Assert.Equal(1, status.RootElement.GetProperty("demoHits").GetInt32());

        Screenshot expected = Screenshot.Load(Path.Combine(nativeDir, "after.png"));
        Screenshot actual = Screenshot.Load(Path.Combine(dir, "after.png"));
        Assert.Equal((800, 600), (actual.width, actual.height));
        // A picture stretched or cropped to the old size would differ over most of the box and the floor.
        double difference = Screenshot.MeanDifference(expected, actual);
        // Leaves room for small drawing differences, so the pictures need not be identical.
        Assert.True(difference < 2.0, $"mean difference {difference:0.00} per channel from a window opened at 800x600");
    }

    /// <summary>
    /// The weights add up to 1, so a grey of 230 gives 230; D is not used. The block's pixels are
    /// weighed the same way.
    /// </summary>
    private static double Luma((double R, double G, double B, double D) c) => (0.299 * c.R) + (0.587 * c.G) + (0.114 * c.B);
}
