using System.Text.Json;
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>The desktop's dialogs in a real window: drawn over the scene, answered by taps and keys.</summary>
[Collection(DisplayCollection.Name)]
public sealed class DialogsWindowTests(DisplayFixture displays)
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    private static double Luma((double R, double G, double B, double LumaDeviation) s) => (0.299 * s.R) + (0.587 * s.G) + (0.114 * s.B);

    [Fact]
    public void A_message_box_and_the_keyboard_dialog_are_drawn_modal_and_answered_by_tap_text_and_enter()
    {
        string display = displays.Require();
        string dir = PeluProcess.NewWorkDirectory();
        string script = PeluProcess.WriteScript(dir,
            "wait 0.3",
            "screenshot box.png",
            "status",
            "# on the panel, over the demo's box: nothing happens",
            "tap 640 330",
            "# the second button",
            "tap 640 478",
            "wait 0.2",
            "text 8",
            "key Backspace",
            "text 12",
            "wait 0.2",
            "screenshot keyboard.png",
            "status",
            "key Enter",
            "wait 0.2",
            "status",
            "quit");

        RunResult run = PeluProcess.Run(["--scene", "dialogs-demo", "--script", script, "--fixed-dt", "0.0166667"], dir, display, Timeout);
        Assert.True(run.exitCode == 0, run.ToString());
        JsonElement[] status = [.. run.statusLines.Select(l => JsonDocument.Parse(l["status ".Length..]).RootElement)];
        Assert.Equal(3, status.Length);

        JsonElement box = status[0].GetProperty("dialog");
        Assert.Equal("Hello, grown-ups!", box.GetProperty("title").GetString());
        Assert.Equal(640, box.GetProperty("buttons")[1].GetProperty("x").GetSingle(), 0.5f);
        Assert.Equal(478, box.GetProperty("buttons")[1].GetProperty("y").GetSingle(), 0.5f);
        Assert.Equal("12", status[1].GetProperty("dialog").GetProperty("field").GetProperty("text").GetString());
        Assert.Equal(["button 1", "text 12"], status[2].GetProperty("dialogAnswers").EnumerateArray().Select(e => e.GetString()));
        Assert.False(status[2].GetProperty("dialogOpen").GetBoolean());
        Assert.Equal(0, status[2].GetProperty("demoHits").GetInt32());

        Screenshot shot = Screenshot.Load(Path.Combine(dir, "box.png"));
        JsonElement panel = box.GetProperty("panel");
        int px = (int)panel.GetProperty("x").GetSingle(), py = (int)panel.GetProperty("y").GetSingle();
        int pw = (int)panel.GetProperty("width").GetSingle();
        // The scene is dimmed around the panel: the demo's sky is light blue, here it is dark.
        var sky = shot.Stats(400, 40, 480, 60);
        Assert.True(Luma(sky) < 120 && sky.B > sky.R, $"sky {sky}");
        // The panel is light, with dark title text on it and a blue first button.
        var blank = shot.Stats(px + 60, py + 6, pw - 120, 10);
        Assert.True(Luma(blank) > 235 && blank.LumaDeviation < 4, $"panel {blank}");
        var title = shot.Stats(px + (pw / 4), py + 50, pw / 2, 50);
        Assert.True(title.LumaDeviation > 30, $"no title ink: {title}");
        int b0x = (int)box.GetProperty("buttons")[0].GetProperty("x").GetSingle();
        (int r, int g, int b) = shot.Pixel(b0x - 90, 478);
        Assert.True(b > r + 80 && b > 180, $"first button {r},{g},{b}");

        Screenshot keyboard = Screenshot.Load(Path.Combine(dir, "keyboard.png"));
        JsonElement field = status[1].GetProperty("dialog").GetProperty("field");
        int fx = (int)field.GetProperty("x").GetSingle(), fy = (int)field.GetProperty("y").GetSingle();
        int fw = (int)field.GetProperty("width").GetSingle(), fh = (int)field.GetProperty("height").GetSingle();
        // The typed "12" at the field's left end; the rest of the field is empty.
        var typed = keyboard.Stats(fx + 16, fy + 16, 60, fh - 32);
        var empty = keyboard.Stats(fx + 200, fy + 16, fw - 260, fh - 32);
        Assert.True(typed.LumaDeviation > 30, $"no typed text: {typed}");
        Assert.True(empty.LumaDeviation < 4 && Luma(empty) > 235, $"field {empty}");
    }

    [Fact]
    public void The_pads_soft_cursor_is_drawn_over_a_dialog_on_the_button_it_highlights()
    {
        string display = displays.Require();
        string dir = PeluProcess.NewWorkDirectory();
        // The grown-ups' question opened with the pad from the about screen; Down highlights its second button.
        string script = PeluProcess.WriteScript(dir, "wait 3", "tap 157 533", "wait 2", "pad Right", "pad Right", "pad A", "wait 0.5",
            "pad Down", "frames 3", "screenshot pad.png", "status", "quit");
        RunResult run = PeluProcess.Run(["--script", script, "--fixed-dt", "0.0166667", "--prefs", "p.json"], dir, display, TimeSpan.FromSeconds(120));

        Assert.True(run.exitCode == 0, run.ToString());
        JsonElement status = JsonDocument.Parse(run.statusLines.Single()["status ".Length..]).RootElement;
        Assert.Equal("dialog_1", status.GetProperty("gamepad").GetProperty("highlight").GetString());
        int cx = status.GetProperty("gamepad").GetProperty("x").GetInt32(), cy = status.GetProperty("gamepad").GetProperty("y").GetInt32();
        Screenshot shot = Screenshot.Load(Path.Combine(dir, "pad.png"));
        // Below the button's word, inside the cursor's bright disc: yellow, not the pale blue-grey button under it.
        (int r, int g, int b) = shot.Pixel(cx, cy + 30);
        Assert.True(r > 210 && g > 190 && b < 190 && r - b > 60, $"no cursor over the dialog's button at ({cx}, {cy + 30}): {r},{g},{b}");
        // The button's word stays readable over the cursor: dark ink at its middle row.
        var word = shot.Stats(cx - 50, cy - 8, 100, 16);
        Assert.True(word.LumaDeviation > 30, $"the button's word is hidden: {word}");
    }
}
