using System.Diagnostics;
using System.Text.Json;
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>
/// The real X pointer, moved and pressed with xdotool, through the window's own input sampling (the script only
/// waits and reads the status): the y flip, press and release in polls of their own, a drag with the button held.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class RealPointerWindowTests(DisplayFixture displays)
{
    [Fact]
    public void The_gallery_sees_real_presses_releases_and_a_held_drag_where_the_pointer_is()
    {
        string display = displays.Require();
        string xdotool = DisplayFixture.FindOnPath("xdotool")
            ?? throw new InvalidOperationException("this test moves the X pointer with xdotool: install the Debian package xdotool");
        string dir = PeluProcess.NewWorkDirectory();
        // Long enough for every pointer step below on a loaded machine; the status then holds all their events.
        string script = PeluProcess.WriteScript(dir, "wait 20", "status", "quit");

        using Process p = PeluProcess.Start(["--scene", "gui-gallery", "--script", script, "--fixed-dt", "0.0166667", "--prefs", "p.json"], dir, display);
        string window = Xdo.WaitForWindow(xdotool, display, TimeSpan.FromSeconds(30));
        Thread.Sleep(1500);

        // The home button, 125 px below the window's top: the app's y counts up from the bottom.
        // Pressed and released in polls of their own.
        Xdo.Run(xdotool, display, "mousemove", "--window", window, "95", "125", "sleep", "0.3", "mousedown", "1", "sleep", "0.4", "mouseup", "1", "sleep", "0.3");

        // The slider's knob dragged by the real pointer with the button held, in steps, released on the track.
        Xdo.Run(xdotool, display,
            "mousemove", "--window", window, "700", "114", "sleep", "0.3", "mousedown", "1", "sleep", "0.2",
            "mousemove", "--window", window, "760", "114", "sleep", "0.2",
            "mousemove", "--window", window, "820", "114", "sleep", "0.2",
            "mousemove", "--window", window, "850", "114", "sleep", "0.3", "mouseup", "1", "sleep", "0.3");

        // Nothing stayed pressed: the home button clicks again.
        Xdo.Run(xdotool, display, "mousemove", "--window", window, "95", "125", "sleep", "0.3", "mousedown", "1", "sleep", "0.2", "mouseup", "1", "sleep", "0.3");
        RunResult run = PeluProcess.Finish(p, TimeSpan.FromSeconds(120));

        Assert.True(run.exitCode == 0, run.ToString());
        string line = Assert.Single(run.statusLines);
        using JsonDocument status = JsonDocument.Parse(line["status ".Length..]);
        List<string> events = [.. status.RootElement.GetProperty("guiEvents").EnumerateArray().Select(e => e.GetString()!)];
        string all = string.Join(", ", events);

        int down = events.IndexOf("HomeButton down");
        int up = events.IndexOf("HomeButton up");
        int click = events.IndexOf("HomeButton click");
        Assert.True(down >= 0 && down < up && up < click, all);
        Assert.True(events.Count(e => e == "HomeButton click") == 2, all);
        Assert.DoesNotContain(events, e => e.StartsWith("SwipePad", StringComparison.Ordinal));

        JsonElement gallery = status.RootElement.GetProperty("guiGallery");
        Assert.InRange(gallery.GetProperty("slider").GetDouble(), 0.85, 0.95);
        Assert.True(events.IndexOf("Slider down") < events.IndexOf("Slider up"), all);
        Assert.Empty(gallery.GetProperty("pressed").EnumerateArray());
    }
}
