/*
 * Runs one script headless, once with the reduced-motion preference on and once with it off, and
 * judges the camera by the status lines printed on the way. The preference goes into the prefs
 * file before the program starts. The first status shows the menu, the forty after the tap follow
 * the move to the book, and the last comes after a key press has turned the page.
 */
using System.Text.Json;
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>Reduced motion: the camera never flies (a short veil covers the cut), the title stands still, fewer particles; pages still turn.</summary>
public sealed class ReducedMotionTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_camera_cuts_behind_a_veil_and_the_page_still_turns(bool reduced)
    {
        string dir = PeluProcess.NewWorkDirectory();
        string prefs = Path.Combine(dir, "p.json");
        File.WriteAllText(prefs, "{\"format\":1,\"values\":{\"reducedMotion\":{\"int\":" + (reduced ? 1 : 0) + "}}}");
        var lines = new List<string> { "wait 3", "status", "tap 640 524" };
        // Samples a few frames apart can catch a camera in flight or a veil that soon lifts; a
        // single status at the end would show neither.
        for (int i = 0; i < 40; i++)
        {
            lines.AddRange(["frames 3", "status"]);
        }

        lines.AddRange(["wait 2", "key Right", "wait 2", "status", "quit"]);
        string script = PeluProcess.WriteScript(dir, [.. lines]);

        RunResult run = PeluProcess.Run(["--headless", "--fixed-dt", "0.0166667", "--script", script, "--prefs", prefs], dir, null, TimeSpan.FromSeconds(120));

        Assert.True(run.exitCode == 0, run.ToString());
        JsonElement[] all = [.. run.statusLines.Select(ChildLockTests.Status)];
        JsonElement[] motion = [.. all.Select(s => s.GetProperty("motion"))];
        double[] menu = Camera(motion[0]);
        double[] book = Camera(motion[^1]);
        Assert.True(Math.Abs(book[2] - menu[2]) > 1, "the camera did not reach the book");
        // A sample counts as in flight when its third camera number lies more than 0.05 from both
        // the menu's and the book's. A cut jumps from one to the other, so no sample qualifies.
        bool between = motion.Any(m => Camera(m) is double[] c && Math.Abs(c[2] - menu[2]) > 0.05 && Math.Abs(c[2] - book[2]) > 0.05);
        double veil = motion.Max(m => m.GetProperty("veil").GetDouble());
        Assert.Equal(!reduced, between);
        Assert.Equal(reduced ? 0.5 : 1, motion[0].GetProperty("particleShare").GetDouble());
        // The title bounces in an idle clip every two seconds, unless motion is reduced.
        Assert.Equal(!reduced, motion[0].GetProperty("title").EnumerateArray().Any(t => t.GetString() == "idle"));
        if (reduced)
        {
            Assert.True(veil > 0.9, $"the veil reached only {veil}");
            // Within half a second the book is there.
            Assert.Equal(book, Camera(motion[12]));
        }
        else
        {
            Assert.Equal(0, veil);
        }

        Assert.Equal(0, motion[^1].GetProperty("veil").GetDouble());
        Assert.Equal(1, all[^1].GetProperty("currPageID").GetInt32());
    }

    private static double[] Camera(JsonElement motion) => [.. motion.GetProperty("camera").EnumerateArray().Select(v => v.GetDouble())];
}
