/*
 * Plays one effect in the headless effects scene and counts its particles from the status lines,
 * shortly after the key and again two seconds later, first in full and then with
 * --reduced-effects.
 */
using System.Text.Json;
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>The effects preview run headless: an effect set off by its key shows, goes, and --reduced-effects thins it.</summary>
public sealed class EffectsSceneTests
{
    /// <summary>
    /// Gives one count per status line, in script order; extra arguments go at the end of the
    /// command line.
    /// </summary>
    private static int[] SparkleCounts(params string[] extra)
    {
        string dir = PeluProcess.NewWorkDirectory();
        string script = PeluProcess.WriteScript(dir, "wait 2.5", "key 1", "wait 0.3", "status", "wait 2", "status", "quit");
        RunResult run = PeluProcess.Run(["--scene", "effects", "--headless", "--fixed-dt", "0.0166667", "--script", script, .. extra], dir, null, TimeSpan.FromSeconds(90));
        Assert.True(run.exitCode == 0, run.ToString());
        Assert.DoesNotContain("did not load", run.stderr, StringComparison.Ordinal);
        // Sums over all listed effects, so an empty list counts as 0.
        return [.. run.statusLines.Select(l => JsonDocument.Parse(l["status ".Length..]).RootElement.GetProperty("effects"))
            .Select(e => e.EnumerateArray().Sum(x => x.GetProperty("particles").GetInt32()))];
    }

    [Fact]
    public void The_sparkle_explosion_bursts_and_is_gone_after_its_time_and_reduced_effects_halve_it()
    {
        int[] full = SparkleCounts();
        Assert.Equal(2, full.Length);
        Assert.InRange(full[0], 40, 150);
        Assert.Equal(0, full[1]);

        int[] reduced = SparkleCounts("--reduced-effects");
        // The band is relative to the full run: 100 particles there allow 35 to 65 here.
        Assert.InRange(reduced[0], full[0] * 0.35, full[0] * 0.65);
        Assert.Equal(0, reduced[1]);
    }
}
