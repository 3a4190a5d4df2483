/*
 * Drives the parents' corner through six headless runs that share one preferences file. No
 * coordinates are written down: each early run reports where the next control lies, and `Tap`
 * turns that into a script line for the following run. So the runs must stay in order: menu, about
 * screen, opened corner, wrong answer, changes, restart. The changing run yields two statuses, one
 * in the corner and one in the contents, and the last run compares its settings with the first of
 * these.
 */
using System.Text.Json;
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>The parents' corner: behind the question, every setting changes what it says, is saved at once and survives a restart.</summary>
public sealed class ParentsCornerTests
{
    /// <summary>
    /// The limit for each run of the program, not for the whole test.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    private static string[] Args(string script, string prefs) => ["--headless", "--fixed-dt", "0.0166667", "--script", script, "--prefs", prefs];

    /// <summary>
    /// Builds a tap on the centre the status gives for a target. The position holds only while the
    /// layout is the one in that status; an unknown target name throws.
    /// </summary>
    private static string Tap(JsonElement status, string target)
    {
        JsonElement t = status.GetProperty("targets").GetProperty(target);
        return $"tap {t.GetProperty("cx").GetInt32()} {t.GetProperty("cy").GetInt32()}";
    }

    private static JsonElement Shown(JsonElement status) => status.GetProperty("parentsCorner").GetProperty("shown");

    [Fact]
    public void Every_setting_changes_what_it_says_and_survives_a_restart_and_the_language_switches_the_book()
    {
        string dir = PeluProcess.NewWorkDirectory();
        // The first four runs change no setting, so the places and volumes they report still hold
        // when the fifth starts.
        string prefs = Path.Combine(dir, "p.json");
        // Where things are: the about sticker, then the corner's button and, once opened, its rows.
        RunResult look = PeluProcess.Run(Args(PeluProcess.WriteScript(dir, "wait 3", "status", "quit"), prefs), dir, null, Timeout);
        // `Single` also checks that the run printed exactly one status.
        JsonElement menu = ChildLockTests.Status(look.statusLines.Single());
        string toAbout = Tap(menu, "Menu_AboutCollider");
        RunResult about = PeluProcess.Run(Args(PeluProcess.WriteScript(dir, "wait 3", toAbout, "wait 2", "status", "quit"), prefs), dir, null, Timeout);
        JsonElement aboutStatus = ChildLockTests.Status(about.statusLines.Single());
        string entry = Tap(aboutStatus, "parentsCornerBtn");
        // The steps that open the corner from a fresh start; 83 is the answer that passes the
        // question until the test replaces it.
        string[] open = ["wait 3", toAbout, "wait 2", entry, "wait 0.3", "text 83", "key Return", "wait 0.3"];
        RunResult opened = PeluProcess.Run(Args(PeluProcess.WriteScript(dir, [.. open, "status", "quit"]), prefs), dir, null, Timeout);
        JsonElement corner = ChildLockTests.Status(opened.statusLines.Single());
        Assert.True(corner.GetProperty("parentsCorner").GetProperty("open").GetBoolean(), opened.ToString());
        Assert.Equal("English", Shown(corner).GetProperty("language").GetString());

        // A wrong answer keeps it shut.
        RunResult wrong = PeluProcess.Run(Args(PeluProcess.WriteScript(dir, "wait 3", toAbout, "wait 2", entry, "wait 0.3", "text 38", "key Return", "wait 0.3", "status", "quit"), prefs), dir, null, Timeout);
        Assert.False(ChildLockTests.Status(wrong.statusLines.Single()).GetProperty("parentsCorner").GetProperty("open").GetBoolean());

        // Language is tapped first, yet the later taps use places measured in English, so the rows
        // must not move when the language switches. The backspaces empty each field before typing:
        // any character left over would fail the exact comparisons below.
        RunResult changed = PeluProcess.Run(Args(PeluProcess.WriteScript(dir, [.. open,
            Tap(corner, "parents_language"), "wait 0.3",
            Tap(corner, "parents_voiceVolume_down"), "wait 0.1", Tap(corner, "parents_voiceVolume_down"), "wait 0.1",
            Tap(corner, "parents_musicVolume_down"), "wait 0.1", Tap(corner, "parents_effectsVolume_up"), "wait 0.1",
            Tap(corner, "parents_captions"), "wait 0.1", Tap(corner, "parents_reducedMotion"), "wait 0.1",
            Tap(corner, "parents_childLock"), "wait 0.1",
            Tap(corner, "parents_parentalQuestion"), "wait 0.3", "key BackSpace", "key BackSpace", "key BackSpace", "key BackSpace",
            "key BackSpace", "key BackSpace", "key BackSpace", "key BackSpace", "key BackSpace", "text \"2 + 2 =\"", "key Return", "wait 0.3",
            Tap(corner, "parents_parentalAnswer"), "wait 0.3", "key BackSpace", "key BackSpace", "text 4", "key Return", "wait 0.3",
            "status",
            Tap(corner, "parents_done"), "wait 0.3", Tap(aboutStatus, "goToMenuBtn"), "wait 3", Tap(menu, "Menu_ContentsCollider"), "wait 2",
            "status", "quit"]), prefs), dir, null, Timeout);

        Assert.True(changed.exitCode == 0, changed.ToString());
        // The first status is taken with the corner still open, the second after Done, the house
        // button and the contents sticker.
        JsonElement[] lines = [.. changed.statusLines.Select(ChildLockTests.Status)];
        JsonElement shown = Shown(lines[0]);
        // The switches below read in Lithuanian because the language changed before they were
        // tapped. Each volume tap moves 10 points: two down give voice 80 %, one down gives music
        // 90 %, and the tap up leaves effects at 100 %.
        Assert.Equal("Lietuvių", shown.GetProperty("language").GetString());
        Assert.Equal("80 %", shown.GetProperty("voiceVolume").GetString());
        Assert.Equal("90 %", shown.GetProperty("musicVolume").GetString());
        Assert.Equal("100 %", shown.GetProperty("effectsVolume").GetString());
        Assert.Equal("Išjungta", shown.GetProperty("captions").GetString());
        Assert.Equal("Įjungta", shown.GetProperty("reducedMotion").GetString());
        Assert.Equal("Įjungta", shown.GetProperty("childLock").GetString());
        Assert.Equal("2 + 2 =", shown.GetProperty("parentalQuestion").GetString());
        Assert.Equal("4", shown.GetProperty("parentalAnswer").GetString());
        // The mix follows the music volume at once.
        double music = lines[0].GetProperty("music").GetProperty("volume").GetDouble(), before = corner.GetProperty("music").GetProperty("volume").GetDouble();
        // Compared to three decimals with the volume measured before the change: a start of 0.5
        // would have to become 0.45.
        Assert.Equal(before * 0.9, music, 3);
        Assert.True(lines[0].GetProperty("childLock").GetBoolean());
        Assert.True(lines[0].GetProperty("motion").GetProperty("reduced").GetBoolean());
        // The Lithuanian book without a restart: its contents grid has 28 cells.
        Assert.Equal("Contents", lines[1].GetProperty("gameState").GetString());
        Assert.Equal(28, lines[1].GetProperty("buttons").EnumerateArray().Count(b => b.GetString()!.StartsWith("contents_", StringComparison.Ordinal)));

        // A new start keeps all of it; the new question guards the corner.
        RunResult again = PeluProcess.Run(Args(PeluProcess.WriteScript(dir, "wait 3", toAbout, "wait 2", entry, "wait 0.3", "status", "text 4", "key Return", "wait 0.3", "status", "quit"), prefs), dir, null, Timeout);
        // The first status catches the question still on screen, the second the corner after the
        // new answer. The taps that lead there were measured in English and now serve a Lithuanian
        // start.
        JsonElement[] after = [.. again.statusLines.Select(ChildLockTests.Status)];
        Assert.Equal("2 + 2 =", after[0].GetProperty("dialog").GetProperty("message").GetString());
        // The question's buttons speak the book's language too.
        Assert.Equal(["Gerai", "Atšaukti"], after[0].GetProperty("dialog").GetProperty("buttons").EnumerateArray().Select(b => b.GetProperty("label").GetString()));
        Assert.Equal("lt", after[1].GetProperty("parentsCorner").GetProperty("language").GetString());
        JsonElement kept = Shown(after[1]);
        // Goes by the names in the earlier status, so a setting that is gone after the restart
        // throws instead of being passed over.
        foreach (JsonProperty p in shown.EnumerateObject())
        {
            Assert.Equal(p.Value.GetString(), kept.GetProperty(p.Name).GetString());
        }
    }
}
