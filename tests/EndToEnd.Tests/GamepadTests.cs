using System.Text.Json;
using EndToEnd.Tests.Support;
using Pelu.Driver;

namespace EndToEnd.Tests;

/// <summary>The game controller alone: open the book from the menu, turn a page, play the page's object, go back.</summary>
public sealed class GamepadTests
{
    [Fact]
    public void With_the_pad_alone_a_child_opens_the_book_turns_a_page_plays_the_object_and_goes_back()
    {
        string dir = PeluProcess.NewWorkDirectory();
        string script = PeluProcess.WriteScript(dir,
            "wait 3", "pad Down", "frames 2", "status",
            "pad A", "wait 3", "status",
            "pad Right", "wait 2.5", "status",
            "pad Up", "frames 2", "status", "pad A", "wait 0.3", "status",
            "stick 1 0 0.5", "status",
            "pad B", "wait 3", "status", "quit");

        RunResult run = PeluProcess.Run(["--headless", "--fixed-dt", "0.0166667", "--script", script, "--prefs", "p.json"], dir, null, TimeSpan.FromSeconds(120));

        Assert.True(run.exitCode == 0, run.ToString());
        JsonElement[] s = [.. run.statusLines.Select(ChildLockTests.Status)];
        JsonElement Pad(int i) => s[i].GetProperty("gamepad");
        Assert.Equal("Menu_StartCollider", Pad(0).GetProperty("highlight").GetString());
        Assert.Equal("InGameSimple", s[1].GetProperty("gameState").GetString());
        Assert.Equal(0, s[1].GetProperty("currPageID").GetInt32());
        Assert.Equal(1, s[2].GetProperty("currPageID").GetInt32());
        Assert.Equal("letterObject", Pad(3).GetProperty("highlight").GetString());
        string[] clips = [.. s[4].GetProperty("letterObject").GetProperty("clips").EnumerateArray().Select(c => c.GetString()!)];
        Assert.Contains(clips, c => c.Contains("/action ", StringComparison.Ordinal));
        // Full tilt to the right for half a second.
        Assert.InRange(Pad(5).GetProperty("x").GetDouble() - Pad(4).GetProperty("x").GetDouble(), 300, 400);
        Assert.True(Pad(5).GetProperty("highlight").ValueKind == JsonValueKind.Null);
        Assert.Equal("MainMenu", s[6].GetProperty("gameState").GetString());
    }

    private static string Tap(JsonElement status, string target)
    {
        JsonElement t = status.GetProperty("targets").GetProperty(target);
        return $"tap {t.GetProperty("cx").GetInt32()} {t.GetProperty("cy").GetInt32()}";
    }

    private static JsonElement Probe(string dir, params string[] lines)
    {
        RunResult run = PeluProcess.Run(["--headless", "--fixed-dt", "0.0166667", "--script", PeluProcess.WriteScript(dir, [.. lines, "status", "quit"]), "--prefs", "probe.json"], dir, null, TimeSpan.FromSeconds(120));
        Assert.True(run.exitCode == 0, run.ToString());
        return ChildLockTests.Status(run.statusLines.Single());
    }

    [Fact]
    public void The_pad_opens_the_question_and_B_cancels_it_and_the_corners_typing_then_steps_back_one_screen_at_a_time()
    {
        string dir = PeluProcess.NewWorkDirectory();
        string about = Tap(Probe(dir, "wait 3"), "Menu_AboutCollider");
        string entry = Tap(Probe(dir, "wait 3", about, "wait 2"), "parentsCornerBtn");
        string[] open = ["wait 3", about, "wait 2", entry, "wait 0.3", "text 83", "key Return", "wait 0.3"];
        string question = Tap(Probe(dir, open), "parents_parentalQuestion");

        string script = PeluProcess.WriteScript(dir,
            "wait 3", about, "wait 2", "pad Right", "pad Right", "frames 2", "status", "pad A", "wait 0.3", "text 8", "status", "pad B", "frames 3", "status",
            entry, "wait 0.3", "text 83", "key Return", "wait 0.3", question, "wait 0.3", "text 9", "status", "pad B", "frames 3", "status",
            "pad B", "frames 3", "status", "pad B", "wait 3", "status", "quit");
        RunResult run = PeluProcess.Run(["--headless", "--fixed-dt", "0.0166667", "--script", script, "--prefs", "p.json"], dir, null, TimeSpan.FromSeconds(120));

        Assert.True(run.exitCode == 0, run.ToString());
        JsonElement[] s = [.. run.statusLines.Select(ChildLockTests.Status)];
        Assert.Equal(7, s.Length);
        // The pad reaches the corner's button on the about screen and A asks the question.
        Assert.Equal("parentsCornerBtn", s[0].GetProperty("gamepad").GetProperty("highlight").GetString());
        s = s[1..];
        bool Open(int i) => s[i].GetProperty("parentsCorner").GetProperty("open").GetBoolean();
        bool Dialog(int i) => s[i].GetProperty("dialog").ValueKind != JsonValueKind.Null;
        string State(int i) => s[i].GetProperty("gameState").GetString()!;
        // The question is up, then B cancels it alone: the about screen stays and the corner stays shut.
        Assert.True(Dialog(0));
        Assert.Equal((false, "About", false), (Dialog(1), State(1), Open(1)));
        // In the corner B cancels the typing: the question keeps its old text and the corner stays open.
        Assert.Equal("36 + 47 =9", s[2].GetProperty("dialog").GetProperty("field").GetProperty("text").GetString());
        Assert.Equal((false, true), (Dialog(3), Open(3)));
        Assert.Equal("36 + 47 =", s[3].GetProperty("parentsCorner").GetProperty("shown").GetProperty("parentalQuestion").GetString());
        // Then back one step at a time: the corner closes over the about screen, then the about screen goes.
        Assert.Equal((false, "About"), (Open(4), State(4)));
        Assert.Equal("MainMenu", State(5));
    }

    [Fact]
    public void Over_a_dialog_the_D_pad_steps_among_its_buttons_only_A_presses_the_highlighted_one_and_the_cursor_is_drawn_on_it()
    {
        string dir = PeluProcess.NewWorkDirectory();
        string about = Tap(Probe(dir, "wait 3"), "Menu_AboutCollider");
        // The grown-ups' question in the Lithuanian book, opened with the pad; then the D-pad on it.
        string script = PeluProcess.WriteScript(dir,
            "wait 3", about, "wait 2", "pad Right", "pad Right", "pad A", "wait 0.3", "status",
            "pad Down", "frames 2", "status", "pad Right", "frames 2", "status", "pad Left", "frames 2", "status",
            "pad Left", "frames 2", "status", "pad Up", "frames 2", "status", "pad Right", "frames 2", "status",
            "pad A", "wait 0.3", "status", "quit");
        RunResult run = PeluProcess.Run(["--headless", "--language", "lt", "--fixed-dt", "0.0166667", "--script", script, "--prefs", "p.json"], dir, null, TimeSpan.FromSeconds(120));

        Assert.True(run.exitCode == 0, run.ToString());
        JsonElement[] s = [.. run.statusLines.Select(ChildLockTests.Status)];
        Assert.Equal(8, s.Length);
        JsonElement dialog = s[0].GetProperty("dialog");
        JsonElement[] buttons = [.. dialog.GetProperty("buttons").EnumerateArray()];
        Assert.Equal(["Gerai", "Atšaukti"], buttons.Select(b => b.GetProperty("label").GetString()));
        string? Highlight(int i) => s[i].GetProperty("gamepad").GetProperty("highlight").GetString();
        (double, double) Cursor(int i) => (s[i].GetProperty("gamepad").GetProperty("x").GetDouble(), s[i].GetProperty("gamepad").GetProperty("y").GetDouble());
        (double, double) Centre(int b) => (buttons[b].GetProperty("x").GetDouble(), buttons[b].GetProperty("y").GetDouble());

        // From the Parents button (top right) down lands on the nearer button of the dialog, never on the about
        // screen's things behind it; each further press steps to the other button or, with none that way, stays.
        string[] expected = ["dialog_1", "dialog_1", "dialog_0", "dialog_0", "dialog_0", "dialog_1"];
        for (int i = 1; i <= 6; i++)
        {
            Assert.Equal(expected[i - 1], Highlight(i));
            Assert.Equal(Centre(expected[i - 1] == "dialog_0" ? 0 : 1), Cursor(i));
            // The dialog draws the pad's cursor itself, above its backdrop and buttons, where the cursor is.
            JsonElement pointer = s[i].GetProperty("dialog").GetProperty("pointer");
            Assert.Equal(Cursor(i), (pointer.GetProperty("x").GetDouble(), pointer.GetProperty("y").GetDouble()));
        }

        // A on "Atšaukti" cancels the question: no dialog, no corner, still the about screen.
        Assert.Equal(JsonValueKind.Null, s[7].GetProperty("dialog").ValueKind);
        Assert.False(s[7].GetProperty("parentsCorner").GetProperty("open").GetBoolean());
        Assert.Equal("About", s[7].GetProperty("gameState").GetString());
    }

    [Theory]
    [InlineData("pad", "pad needs one BUTTON")]
    [InlineData("pad Z", "unknown pad button 'Z'")]
    [InlineData("pad None", "unknown pad button")]
    [InlineData("stick 2 0 1", "X and Y from -1 to 1")]
    [InlineData("stick 0 0", "stick needs X Y SECONDS")]
    public void Bad_pad_lines_are_refused(string line, string message)
    {
        ScriptParser.Parse(line, out List<ScriptError> errors);
        Assert.Contains(message, Assert.Single(errors).message, StringComparison.Ordinal);
    }
}
