using System.Text.Json;
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>
/// The game run headless: a letter typed on the menu opens its page, where the narrator names it and the word
/// lights up; the letter typed again says its sound, and a tap on the big letter of the left page its name again.
/// </summary>
public sealed class LetterSoundTests
{
    public static TheoryData<string, string, string, string> Letters => new()
    {
        { "en", "b", "B", "Balloons" },
        { "lt", "š", "Scaron", "Šuo" },
    };

    [Theory]
    [MemberData(nameof(Letters))]
    public void The_letter_again_says_its_sound_and_a_tap_on_it_its_name(string language, string typed, string clip, string word)
    {
        string dir = PeluProcess.NewWorkDirectory();
        // The big letter of the left page at 1280 × 720.
        string script = PeluProcess.WriteScript(dir,
        [
            "wait 1", $"text {typed}", "wait 3.4", "status",
            $"text {typed}", "wait 0.2", "status",
            "wait 1.2", "tap 411 355", "wait 1.2", "status",
            "quit",
        ]);
        RunResult run = PeluProcess.Run(
            ["--language", language, "--headless", "--script", script, "--fixed-dt", "0.0166667", "--prefs", Path.Combine(dir, "prefs.json")],
            dir, null, TimeSpan.FromSeconds(60));
        Assert.True(run.exitCode == 0, run.ToString());
        JsonElement[] s = [.. run.statusLines.Select(l => JsonDocument.Parse(l["status ".Length..]).RootElement)];
        Assert.Equal(3, s.Length);

        Assert.Equal("InGameSimple", s[0].GetProperty("gameState").GetString());
        Assert.Equal("name", s[0].GetProperty("letterSaid").GetString());

        Assert.Equal(clip + "_sound", s[1].GetProperty("voice").GetProperty("clip").GetString());
        Assert.Equal("sound", s[1].GetProperty("letterSaid").GetString());
        Assert.False(s[1].GetProperty("captions").GetProperty("shown").GetBoolean());

        Assert.Equal(clip, s[2].GetProperty("voice").GetProperty("clip").GetString());
        Assert.Equal("name", s[2].GetProperty("letterSaid").GetString());
        JsonElement captions = s[2].GetProperty("captions");
        Assert.True(captions.GetProperty("shown").GetBoolean(), s[2].ToString());
        Assert.Equal(word, captions.GetProperty("word").GetString());
        Assert.InRange(captions.GetProperty("lit").GetInt32(), 1, word.Length);
        Assert.True(s[2].GetProperty("duck").GetDouble() < 0.5, "the music and effects are not under the voice");
    }
}
