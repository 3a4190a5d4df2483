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
