/*
 * Plays one book per language in a single headless run and checks it against the letter table in
 * the program's own assets. The test reads the table first and writes a script from it, with one
 * tap and one status for each entry. After the run it pairs the status lines with the table rows
 * by index, so the table's order must be the book's page order. A turn that fails or is skipped
 * therefore shows up as a wrong page number or object name.
 */
using System.Text.Json;
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>
/// Every page of each book, run headless: the page's object is there, and a tap on the middle of its picture
/// starts its action with the page's own sound (the xylophone, silent until its intro is over, and the zipper,
/// which answers a drag, are left to their own tests).
/// </summary>
public sealed class ObjectTapTests
{
    private static readonly HashSet<string> NotTapped = new(StringComparer.Ordinal) { "Xylophone", "Zipper" };

    public static TheoryData<string> Languages => new() { "en", "lt" };

    [Theory]
    [MemberData(nameof(Languages))]
    public void A_tap_on_every_page_plays_its_objects_action_with_its_sound(string language)
    {
        (string Object, string Sfx)[] table = ReadTable(language);
        string dir = PeluProcess.NewWorkDirectory();
        var lines = new List<string> { "wait 2.5" };
        for (int i = 0; i < table.Length; i++)
        {
            // Page 0 is where the run starts, so only later pages need a turn: a table of 3
            // entries gives 2 Right keys and 3 taps.
            if (i > 0)
            {
                lines.Add("key Right");
                lines.Add("wait 2.2");
            }

            // The middle of the right page's picture frame at 1280 × 720.
            lines.Add("tap 870 330");
            lines.Add("wait 0.2");
            // Taken 0.2 seconds after the tap; the longer wait that follows comes before the next
            // page turn.
            lines.Add("status");
            lines.Add("wait 1.6");
        }

        lines.Add("quit");
        string script = PeluProcess.WriteScript(dir, [.. lines]);
        RunResult run = PeluProcess.Run(
            ["--scene", "object", table[0].Object, "--language", language, "--headless", "--script", script, "--fixed-dt", "0.0166667"],
            dir, null, TimeSpan.FromSeconds(120));
        Assert.True(run.exitCode == 0, run.ToString());
        string[] statuses = [.. run.statusLines];
        // The loop below indexes the statuses by page, so a missing one must fail here.
        Assert.Equal(table.Length, statuses.Length);
        for (int page = 0; page < table.Length; page++)
        {
            using JsonDocument doc = JsonDocument.Parse(statuses[page]["status ".Length..]);
            JsonElement s = doc.RootElement;
            (string name, string sfx) = table[page];
            Assert.Equal(page, s.GetProperty("currPageID").GetInt32());
            Assert.Equal(name, s.GetProperty("currObject").GetString());
            if (NotTapped.Contains(name))
            {
                // These pages are tapped as well, but only their page number and object name are
                // checked.
                continue;
            }

            JsonElement letter = s.GetProperty("letterObject");
            string[] clips = [.. letter.GetProperty("clips").EnumerateArray().Select(c => c.GetString()!)];
            Assert.True(clips.Any(c => c.Contains("/action", StringComparison.Ordinal)), $"{language} page {page} ({name}): no action after the tap, clips {string.Join(", ", clips)}");
            string[] sounds = [.. letter.GetProperty("sfxOneShots").EnumerateArray().Select(c => c.GetString()!)];
            Assert.True(sounds.Contains(sfx), $"{language} page {page} ({name}): '{sfx}' not played, one-shots {string.Join(", ", sounds)}");
        }
    }

    private static (string Object, string Sfx)[] ReadTable(string language)
    {
        // Read from beside the tested binary, so the expected names and sounds are those of that
        // build; "en" becomes EN.json.
        string path = Path.Combine(PeluProcess.binaryDirectory, "assets", "Letters", language.ToUpperInvariant() + ".json");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
        return [.. doc.RootElement.EnumerateArray().Select(e => (e.GetProperty("objectName").GetString()!, e.GetProperty("sfxAudioName").GetString()!))];
    }
}
