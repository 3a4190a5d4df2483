/*
 * Runs the demo scene in a real window and judges the antialiasing by a screenshot and by the
 * program's log. Shot starts the program with given options and an environment value, and returns
 * the picture together with both output streams. One test compares a picture without the edge pass
 * to one with it, using LumaRange to tell edges from flat areas. The other reads only the log, to
 * see what is chosen when the environment value is invalid.
 */
using EndToEnd.Tests.Support;
using Platform.Desktop.Rendering;

namespace EndToEnd.Tests;

/// <summary>The window's antialiasing: the choice made and logged once, and what the edge pass does to the picture.</summary>
[Collection(DisplayCollection.Name)]
public sealed class AntialiasingWindowTests(DisplayFixture displays)
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void The_edge_pass_changes_only_pixels_at_edges_of_the_scene_and_leaves_the_gui_as_drawn()
    {
        string display = displays.Require();
        // The option wins over the environment.
        (Screenshot plain, string plainLog) = Shot(display, ["--antialiasing", "off"], "fxaa");
        (Screenshot smooth, string smoothLog) = Shot(display, [], "fxaa");

        Assert.Equal("off (as asked", Choice(plainLog));
        Assert.Equal("fxaa (as asked", Choice(smoothLog));

        int changed = 0, changedOnFlat = 0;
        for (int y = 0; y < plain.height; y++)
        {
            for (int x = 0; x < plain.width; x++)
            {
                (int r0, int g0, int b0) = plain.Pixel(x, y);
                (int r1, int g1, int b1) = smooth.Pixel(x, y);
                // The largest difference of the three channels counts, and up to 2 steps of 255
                // are ignored.
                if (Math.Max(Math.Abs(r0 - r1), Math.Max(Math.Abs(g0 - g1), Math.Abs(b0 - b1))) <= 2)
                {
                    continue;
                }

                changed++;
                // Flatness is measured in the picture without the pass, because smoothing itself
                // lowers the contrast around an edge.
                if (LumaRange(plain, x, y) < 8)
                {
                    changedOnFlat++;
                }
            }
        }

        // The toy block's outline and the floor's pattern give the pass edges to work on; a shifted, flipped or
        // blurred copy of the scene would change flat areas too.
        Assert.True(changed > 300, $"only {changed} pixels smoothed");
        // Whole-number division: 350 changed pixels allow 3 flat ones. The check above guarantees
        // at least 301 changes, so the allowance is at least 3.
        Assert.True(changedOnFlat <= changed / 100, $"{changedOnFlat} of {changed} changed pixels lie in flat areas");

        // The panel and its label are drawn after the pass: the same pixels with and without it.
        for (int y = 10; y < 70; y++)
        {
            for (int x = 10; x < 430; x++)
            {
                // Compared exactly, without the tolerance used for the scene above.
                Assert.Equal(plain.Pixel(x, y), smooth.Pixel(x, y));
            }
        }
    }

    [Fact]
    public void Without_a_choice_the_renderer_decides_and_a_bad_environment_value_is_named()
    {
        string display = displays.Require();
        (_, string log) = Shot(display, [], "8x");

        Assert.Contains("PELU_ANTIALIASING='8x' is not one of", log, StringComparison.Ordinal);
        string line = Assert.Single(log.Split('\n'), l => l.Contains("desktop: antialiasing ", StringComparison.Ordinal));
        // The renderer's name runs to the end of the line, where the log closes its parenthesis.
        string renderer = line[(line.IndexOf("GL renderer ", StringComparison.Ordinal) + "GL renderer ".Length)..].TrimEnd(')', '\r');
        // The expectation is worked out from the renderer the program itself logged, so the test
        // does not depend on the machine's graphics driver. An unprobed renderer is passed as
        // null.
        Antialiasing expected = AntialiasingChoice.Resolve(Antialiasing.Auto, renderer == "not probed" ? null : renderer);
        Assert.StartsWith($"desktop: antialiasing {AntialiasingChoice.Name(expected)} (", line[line.IndexOf("desktop:", StringComparison.Ordinal)..], StringComparison.Ordinal);
    }

    private static (Screenshot Shot, string Log) Shot(string display, string[] args, string environment)
    {
        string dir = PeluProcess.NewWorkDirectory();
        // A fixed number of frames at a fixed time step brings separate runs to the same moment of
        // the scene, which the comparison pixel by pixel needs.
        string script = PeluProcess.WriteScript(dir, "frames 20", "screenshot shot.png", "quit");
        RunResult run = PeluProcess.Run(
            ["--scene", "demo", "--script", script, "--fixed-dt", "0.0166667", .. args], dir, display, Timeout,
            new Dictionary<string, string> { [AntialiasingChoice.EnvironmentVariable] = environment });
        Assert.True(run.exitCode == 0, run.ToString());
        // Information goes to standard output, warnings to standard error.
        return (Screenshot.Load(Path.Combine(dir, "shot.png")), run.stdout + "\n" + run.stderr);
    }

    private static string Choice(string log)
    {
        // Assert.Single also proves that the choice was logged exactly once.
        string line = Assert.Single(log.Split('\n'), l => l.Contains("desktop: antialiasing ", StringComparison.Ordinal));
        string rest = line[(line.IndexOf("desktop: antialiasing ", StringComparison.Ordinal) + "desktop: antialiasing ".Length)..];
        // Cuts before the semicolon, which is why the expected texts keep an open parenthesis, as
        // in "off (as asked". A line without a semicolon throws here.
        return rest[..rest.IndexOf(';', StringComparison.Ordinal)];
    }

    /// <summary>
    /// The spread of brightness in the 3 by 3 block around a pixel: neighbours between 100 and 105
    /// give 5, which counts as flat. At the border the clamp repeats the outermost pixels.
    /// </summary>
    private static int LumaRange(Screenshot shot, int x, int y)
    {
        int min = 255, max = 0;
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int px = Math.Clamp(x + dx, 0, shot.width - 1), py = Math.Clamp(y + dy, 0, shot.height - 1);
                (int r, int g, int b) = shot.Pixel(px, py);
                // The weights add up to 1000, so the result stays within 0 to 255.
                int l = ((299 * r) + (587 * g) + (114 * b)) / 1000;
                min = Math.Min(min, l);
                max = Math.Max(max, l);
            }
        }

        return max - min;
    }
}
