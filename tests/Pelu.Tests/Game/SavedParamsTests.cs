/*
 * Checks that TPersistentParams loads, counts and saves the player's parameters across app runs,
 * and that TranslationInfo supplies the texts for a chosen language. Run simulates one launch: it
 * clears the static instance, builds a new host over the same preferences file, adds the script,
 * steps once and then ends by shutdown or by the given action. Calling Run twice in a test
 * therefore means two launches sharing one file. The constructor and Dispose clear the static
 * state so that tests don't inherit it.
 */
using Pelu.Game;
using Platform.Hosting;
using Platform.Prefs;
using Platform.Scene;
using Xunit;

namespace Pelu.Tests.Game;

public sealed class SavedParamsTests : IDisposable
{
    private readonly string _path = Path.Combine(Path.GetTempPath(), "pelu-params-" + Guid.NewGuid().ToString("N"), "prefs.json");

    public SavedParamsTests() => TPersistentParams.instance = null;

    public void Dispose()
    {
        TPersistentParams.instance = null;
        TranslationInfo.ResetForNewRun();
        string dir = Path.GetDirectoryName(_path)!;
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>One app run: the script is created, the app runs a frame, then pauses or quits.</summary>
    private TParams Run(Action<HeadlessHost>? end = null)
    {
        // Without this the record from the previous run would be reused, and the new launch would
        // be neither loaded nor counted.
        TPersistentParams.instance = null;
        var host = new HeadlessHost();
        host.world.prefs = new PreferencesStore(_path);
        new SceneObject("Params", host.world).AddComponent<TPersistentParams>();
        // Read before the first step, so adding the component must already have set the instance.
        TParams p = TPersistentParams.instance!;
        host.Step();
        (end ?? (h => h.world.Shutdown()))(host);
        return p;
    }

    [Fact]
    public void The_first_run_is_first_and_the_next_one_counts_a_second_launch()
    {
        // Ends in a pause and not a shutdown, which shows that pausing alone saves enough for the
        // next launch to count as the second.
        TParams first = Run(h => h.world.SetPaused(true));
        Assert.True(first.firstTime);
        Assert.True(first.soundIsOn);
        Assert.Equal(1, first.launchCount);

        TParams second = Run();
        Assert.False(second.firstTime);
        Assert.Equal(2, second.launchCount);
    }

    /// <summary>
    /// Only an exact 1 means on; 2 and -1 read as off, unlike the usual "non-zero is true".
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void A_stored_sound_flag_other_than_1_reads_as_off(int stored, bool on)
    {
        var prefs = new PreferencesStore(_path);
        prefs.SetInt("soundIsOn", stored);
        prefs.Save();
        Assert.Equal(on, Run().soundIsOn);
    }

    /// <summary>
    /// The count goes up by one per launch but saturates: 41 becomes 42, int.MaxValue - 1 reaches
    /// int.MaxValue, and int.MaxValue stays there instead of wrapping to a negative number.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(41, 42)]
    public void The_launch_count_stops_at_the_largest_int(int stored, int expected)
    {
        var prefs = new PreferencesStore(_path);
        prefs.SetInt("launchCount", stored);
        prefs.Save();
        Assert.Equal(expected, Run().launchCount);
        // A new store reads the file again, so this proves that the shutdown wrote the count to
        // disk.
        Assert.Equal(expected, new PreferencesStore(_path).GetInt("launchCount"));
    }

    [Fact]
    public void Resuming_writes_nothing_only_the_pause_does()
    {
        var host = new HeadlessHost();
        host.world.prefs = new PreferencesStore(_path);
        new SceneObject("Params", host.world).AddComponent<TPersistentParams>();
        host.Step();
        host.world.SetPaused(true);
        // The default of -5 can't be mistaken for a stored flag, so a missing key would show up as
        // -5.
        Assert.Equal(1, new PreferencesStore(_path).GetInt("soundIsOn", -5));

        TPersistentParams.instance!.soundIsOn = false;
        host.world.SetPaused(false);
        // The flag is already off in memory, but the file still holds 1 because resuming doesn't
        // save; the next pause writes the 0.
        Assert.Equal(1, new PreferencesStore(_path).GetInt("soundIsOn", -5));
        host.world.SetPaused(true);
        Assert.Equal(0, new PreferencesStore(_path).GetInt("soundIsOn", -5));
    }

    [Fact]
    public void A_second_params_script_reuses_the_record()
    {
        var host = new HeadlessHost();
        host.world.prefs = new PreferencesStore(_path);
        new SceneObject("A", host.world).AddComponent<TPersistentParams>();
        TParams p = TPersistentParams.instance!;
        new SceneObject("B", host.world).AddComponent<TPersistentParams>();
        Assert.Same(p, TPersistentParams.instance);
        // The second script finds an existing record and must not count another launch, so the
        // count stays at 1.
        Assert.Equal(1, p.launchCount);
    }

    [Theory]
    [InlineData(TGameLanguage.English, "EN", "Change Camera permission in Settings to use AR mode")]
    [InlineData(TGameLanguage.Lithuanian, "LT", "Norėdami naudoti papildytosios realybės režimą, nustatymuose leiskite naudoti kamerą")]
    public void The_language_picks_the_directory_and_a_text_for_every_id(TGameLanguage lang, string dir, string cameraDenied)
    {
        TranslationInfo.ResetForNewRun(lang);
        Assert.Equal(dir, TranslationInfo.languageResoucesDirName);
        Assert.Equal(cameraDenied, TranslationInfo.Get(TTextId.CameraPermissionDenied));
        // The table is indexed by the enum's numeric value, so a new TTextId needs a non-blank
        // entry at its position in both languages.
        Assert.All(Enum.GetValues<TTextId>(), id => Assert.False(string.IsNullOrWhiteSpace(TranslationInfo.translatedStrings[(int)id])));
        Assert.Contains('\n', TranslationInfo.Get(TTextId.ARWarningDescription));
        // Selecting the current language again is accepted, while switching to the other one
        // without a reset throws.
        TranslationInfo.SelectLanguage(lang);
        TGameLanguage other = lang == TGameLanguage.English ? TGameLanguage.Lithuanian : TGameLanguage.English;
        Assert.Throws<InvalidOperationException>(() => TranslationInfo.SelectLanguage(other));
    }
}
