/*
 * Drives the gui-gallery scene in a real window with one script of presses, slides and drags. The
 * same actions are checked twice: through the events and slider value in the status line, and
 * through three screenshots, taken at rest, with a button held, and at the end. The later pictures
 * are compared with the one at rest, so the checks rest mainly on change and less on exact
 * colours.
 */
using System.Text.Json;
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>The GUI gallery in the real window: buttons pressed, held and slid off, the slider dragged, the pad swiped.</summary>
[Collection(DisplayCollection.Name)]
public sealed class GuiGalleryWindowTests(DisplayFixture displays)
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void Buttons_slider_and_swipe_pad_answer_the_pointer_and_a_held_button_looks_pressed()
    {
        string display = displays.Require();
        string dir = PeluProcess.NewWorkDirectory();
        // Separate down, move and up commands are used where a state between press and release
        // matters; tap would leave no time for the picture of the held button. The last drag goes
        // 300 pixels left and only 2 down, so it should be read as a swipe to the left.
        string script = PeluProcess.WriteScript(dir,
            "wait 0.8",
            "screenshot rest.png",
            "# hold the home button, look, release: a click",
            "down 95 125",
            "wait 0.3",
            "screenshot held.png",
            "up 95 125",
            "wait 0.2",
            "# press the repeat button and slide off before releasing: no click",
            "down 235 125",
            "move 235 300",
            "move 600 400",
            "up 600 400",
            "wait 0.2",
            "drag 600 114 800 114 0.5",
            "wait 0.2",
            "drag 360 550 60 552 0.3",
            "wait 0.3",
            "screenshot after.png",
            "status",
            "quit");

        RunResult run = PeluProcess.Run(["--scene", "gui-gallery", "--script", script, "--fixed-dt", "0.0166667"], dir, display, Timeout);

        Assert.True(run.exitCode == 0, run.ToString());
        // raylib may warn about audio, as on a machine without a sound device, so that one prefix
        // is removed first. Any other warning, in upper or lower case, fails the test.
        Assert.DoesNotContain("warning", run.stderr.Replace("warning: raylib: AUDIO", "", StringComparison.Ordinal), StringComparison.OrdinalIgnoreCase);
        string line = Assert.Single(run.statusLines);
        using JsonDocument status = JsonDocument.Parse(line["status ".Length..]);
        string[] events = [.. status.RootElement.GetProperty("guiEvents").EnumerateArray().Select(e => e.GetString()!)];
        Assert.Contains("HomeButton click", events);
        Assert.Contains("RepeatButton down", events);
        Assert.Contains("RepeatButton up", events);
        // The release after sliding off still gives an up event, but a click needs the pointer to
        // be on the button when it is let go.
        Assert.DoesNotContain("RepeatButton click", events);
        Assert.Contains("SwipePad swipe-Left", events);
        // The prefix matches any value from 0.70 up to 0.80; the range below then narrows down
        // where the slider came to rest.
        Assert.Contains(events, e => e.StartsWith("Slider value=0.7", StringComparison.Ordinal));
        double slider = status.RootElement.GetProperty("guiGallery").GetProperty("slider").GetDouble();
        Assert.InRange(slider, 0.7, 0.76);

        Screenshot rest = Screenshot.Load(Path.Combine(dir, "rest.png"));
        Screenshot held = Screenshot.Load(Path.Combine(dir, "held.png"));
        Screenshot after = Screenshot.Load(Path.Combine(dir, "after.png"));
        Assert.Equal((1280, 720), (held.width, held.height));

        // Beside the icon, the home button is bright orange at rest and a darker orange while held; the repeat
        // button beside it stays as it was.
        var homeRest = rest.Stats(52, 110, 8, 40);
        // The strip is 8 pixels wide and starts 43 pixels left of the press point, which keeps it
        // clear of the icon.
        var homeHeld = held.Stats(52, 110, 8, 40);
        Assert.True(homeRest.R > 200 && homeRest.B < 120, $"home at rest {homeRest}");
        Assert.True(homeHeld.R > 180 && homeHeld.B < 120, $"home held {homeHeld}");
        Assert.True(Luma(homeRest) > Luma(homeHeld) + 12, $"rest {homeRest} held {homeHeld}");
        var repeatRest = rest.Stats(192, 110, 8, 40);
        var repeatHeld = held.Stats(192, 110, 8, 40);
        // The untouched neighbour must stay within 3 levels, so the darker home button cannot be
        // explained by the whole picture having darkened.
        Assert.True(repeatRest.B > 180 && Math.Abs(Luma(repeatRest) - Luma(repeatHeld)) < 3, $"repeat {repeatRest} / {repeatHeld}");

        // The progress bar follows the slider: filled (pink) up to about three quarters, dark beyond.
        var filled = after.Stats(700, 195, 60, 10);
        // With the slider near 0.73 the bar ends somewhere between the two strips, after x 760 and
        // before x 840.
        var empty = after.Stats(840, 195, 30, 10);
        Assert.True(filled.R > 180 && filled.B > 120, $"filled part {filled}");
        Assert.True(Luma(empty) < 110, $"empty part {empty}");
        var filledAtRest = rest.Stats(700, 195, 60, 10);
        // The same strip was dark before the drag, so the fill seen above comes from moving the
        // slider.
        Assert.True(Luma(filledAtRest) < 110, $"at 0.3 the bar does not reach x 700: {filledAtRest}");
    }

    /// <summary>
    /// Weighted mean of the channels, green counting most, on the same 0 to 255 scale as the
    /// colours.
    /// </summary>
    private static double Luma((double R, double G, double B, double LumaDeviation) s) => (0.299 * s.R) + (0.587 * s.G) + (0.114 * s.B);
}
