/*
 * Checks the committed book content by loading it through a ResourceStore and measuring what comes
 * back. The letter tables drive many of the tests: Table turns Letters/EN or Letters/LT into
 * dictionaries, and the tests compose page, voice and effect paths from their fields just as
 * strings. The audio tests fetch raw values through Samples and judge peaks, loudness, silent
 * edges, pauses and loop seams. The song tests hold each clip against the timing JSON that lies
 * beside it. Each test makes its own store, so they can run in any order.
 */
using Platform;
using System.Text.Json;
using Platform.Audio;
using Platform.Rendering;
using Platform.Resources;
using Platform.Tests.Text;
using Xunit;

namespace Assets.Tests;

/// <summary>
/// The committed book content, read the way the app reads it: through the resource store, by the paths the
/// page flipper, the action players and the sing-along compose.
/// </summary>
public sealed class ContentAssetTests
{
    /// <summary>
    /// Width and height in pixels of a page picture; the letter pages and the two sing-along pages
    /// are both held to it.
    /// </summary>
    private const int PageSide = 1024;

    private static readonly string[] EnglishLetters = [.. "ABCDEFGHIJKLMNOPQRSTUVWXYZ".Select(c => c.ToString())];

    private static readonly string[] LithuanianLetters =
        ["A", "B", "C", "Č", "D", "E", "Ė", "F", "G", "H", "I", "Y", "J", "K", "L", "M", "N", "O", "P", "R", "S", "Š", "T", "U", "Ū", "V", "Z", "Ž"];

    /// <summary>
    /// The order counts as well as the names: the keys of a table entry are compared with this as a
    /// sequence, so moving a field within the JSON fails the test.
    /// </summary>
    private static readonly string[] LetterInfoFields = ["name", "pageNameLetter", "objectName", "voiceAudioName", "sfxAudioName"];

    private static ResourceStore Store() => new(Path.Combine(RepoFiles.Root, "assets"));

    public static TheoryData<string> Languages => new() { "EN", "LT" };

    private static string[] LettersOf(string dir) => dir == "EN" ? EnglishLetters : LithuanianLetters;

    /// <summary>
    /// Parses the table anew at each call. A table that does not load throws with its path; a field
    /// name repeated within one entry makes ToDictionary throw, and a value that is a number makes
    /// GetString throw. A JSON null passes through here and is caught by the blank check in the
    /// table test.
    /// </summary>
    private static List<Dictionary<string, string>> Table(ResourceStore store, string dir)
    {
        TextAsset json = store.Load<TextAsset>("Letters/" + dir) ?? throw new Xunit.Sdk.XunitException($"Letters/{dir} does not load");
        using JsonDocument doc = JsonDocument.Parse(json.bytes);
        // The list is built in full before the method returns, because the document is disposed
        // then and a lazy query would read it too late.
        return [.. doc.RootElement.EnumerateArray().Select(e => e.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!))];
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_letter_table_holds_every_field_for_each_letter_in_contents_order(string dir)
    {
        List<Dictionary<string, string>> table = Table(Store(), dir);
        string[] letters = LettersOf(dir);

        // Checked before the loop so that letters[i] stays in range.
        Assert.Equal(letters.Length, table.Count);
        for (int i = 0; i < table.Count; i++)
        {
            Assert.Equal(LetterInfoFields, table[i].Keys);
            Assert.All(table[i].Values, v => Assert.False(string.IsNullOrWhiteSpace(v)));
            // Entry i must open with its letter and a dash: entry 3 of the Lithuanian table starts
            // with "Č - ". Swapped or missing entries show up here.
            Assert.StartsWith(letters[i] + " - ", table[i]["name"], StringComparison.Ordinal);
            // Keys go into file names: plain ASCII letters only, one per page.
            Assert.Matches("^[A-Za-z]+$", table[i]["pageNameLetter"]);
        }

        // A key used twice would send two letters to the same page pictures. Distinct compares
        // case-sensitively, so "a" and "A" count as two keys.
        Assert.Equal(table.Count, table.Select(e => e["pageNameLetter"]).Distinct().Count());
    }

    [Fact]
    public void A_Lithuanian_page_showing_an_English_object_plays_that_objects_sound()
    {
        ResourceStore store = Store();
        // Maps each English object to its sound. ToDictionary throws on a repeated key, so the
        // English object names have to be unique.
        Dictionary<string, string> englishSound = Table(store, "EN").ToDictionary(e => e["objectName"], e => e["sfxAudioName"]);
        List<Dictionary<string, string>> lithuanian = Table(store, "LT");

        List<Dictionary<string, string>> shared = [.. lithuanian.Where(e => englishSound.ContainsKey(e["objectName"]))];
        // Assert.All passes on an empty list, so these two known shared objects prove that the
        // filter found something before the sounds are compared.
        Assert.Contains(shared, e => e["objectName"] == "Ostrich");
        Assert.Contains(shared, e => e["objectName"] == "Zipper");
        Assert.All(shared, e => Assert.Equal(englishSound[e["objectName"]], e["sfxAudioName"]));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_path_the_flipper_composes_loads_as_its_kind(string dir)
    {
        ResourceStore store = Store();
        using LogCapture log = Log.Capture();
        foreach (Dictionary<string, string> e in Table(store, dir))
        {
            string page = $"Pages/{dir}/page_{e["pageNameLetter"]}";
            // Three pictures belong to each letter, so an English run loads 26 × 3 = 78 textures,
            // each composed from the table's page key.
            foreach (string side in new[] { "_left", "_right_0", "_right" })
            {
                Texture2D? texture = store.Load<Texture2D>(page + side);
                Assert.True(texture != null, $"{page}{side} is not a texture");
                Assert.Equal((PageSide, PageSide), (texture.width, texture.height));
            }

            AudioClip? voice = store.Load<AudioClip>($"Audio/Voice_{dir}/{e["voiceAudioName"]}");
            Assert.True(voice != null, $"no narrator clip for {e["name"]}");
            Assert.Equal((1, 22050), (voice.channels, voice.frequency));
            // Length in seconds, both ends included. A clip cut off after the letter or padded
            // with long silence falls outside.
            Assert.InRange(voice.length, 1.0f, 4.0f);
            Assert.True(store.Load<AudioClip>("Audio/Sfx/" + e["sfxAudioName"]) != null, $"no sound effect for {e["name"]}");
        }

        // The capture starts before the table is loaded, so a warning logged along the way fails
        // the test even if every load returned an object.
        Assert.Empty(log.Warnings);
    }

    [Theory]
    [InlineData("Pages/page_Pelu_left")]
    [InlineData("Pages/page_Pelu_right")]
    public void The_sing_along_pages_are_textures(string path)
    {
        Texture2D? texture = Store().Load<Texture2D>(path);
        Assert.NotNull(texture);
        Assert.Equal((PageSide, PageSide), (texture.width, texture.height));
    }

    /// <summary>
    /// Builds 18 cases: the ten names listed and then Xylo1 to Xylo8 from the loop. These names
    /// come from no letter table, so the table-driven test above does not vouch for them as a set.
    /// </summary>
    public static TheoryData<string> FixedClips()
    {
        TheoryData<string> data = new()
        {
            "Audio/Sfx/Click", "Audio/Sfx/PageFlip", "Audio/Sfx/Appear",
            "Audio/Sfx/Ostrich1", "Audio/Sfx/Ostrich2", "Audio/Sfx/XyloIntro", "Audio/Sfx/Zipper",
            "Audio/Music/Background", "Audio/Music/SingAlong_EN", "Audio/Music/SingAlong_LT",
        };
        for (int bar = 1; bar <= 8; bar++)
        {
            data.Add($"Audio/Sfx/Xylo{bar}");
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(FixedClips))]
    public void The_clips_the_players_and_the_scene_name_load(string path)
    {
        Assert.NotNull(Store().Load<AudioClip>(path));
    }

    [Fact]
    public void No_clip_clips_and_none_is_silent()
    {
        ResourceStore store = Store();
        string audio = Path.Combine(RepoFiles.Root, "assets", "Audio");
        // Lists the clips from the disk rather than the tables, so a clip that no table mentions
        // is measured too. The store wants paths below assets, without extension and with forward
        // slashes: Audio/Music/Background.ogg becomes "Audio/Music/Background". The extension
        // filter keeps the timing JSON out.
        List<string> paths = [.. Directory.EnumerateFiles(audio, "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".wav", StringComparison.Ordinal) || f.EndsWith(".ogg", StringComparison.Ordinal))
            .Select(f => Path.ChangeExtension(Path.GetRelativePath(Path.Combine(RepoFiles.Root, "assets"), f), null).Replace('\\', '/'))];
        // Without this, a wrong or nearly empty folder would let the loop below pass having
        // measured next to nothing.
        Assert.True(paths.Count > 100, $"only {paths.Count} clips under assets/Audio");
        foreach (string path in paths)
        {
            float[] pcm = Samples(store.Load<AudioClip>(path)!);
            double peak = pcm.Max(MathF.Abs);
            // Root mean square over the whole clip. The peak alone would let a silent clip with a
            // single spike pass; this needs sound that lasts. The cast does the squaring in
            // double.
            double rms = Math.Sqrt(pcm.Average(v => (double)v * v));
            Assert.True(peak < 0.99, $"{path} peaks at {peak:0.000}");
            Assert.True(peak > 0.2 && rms > 0.01, $"{path} is nearly silent (peak {peak:0.000}, RMS {rms:0.0000})");
        }
    }

    [Fact]
    public void Clips_that_do_not_loop_start_and_end_in_silence_so_they_never_click()
    {
        ResourceStore store = Store();
        string assets = Path.Combine(RepoFiles.Root, "assets");
        // These repeat from end to start, so they need not fade out; the seam test checks how
        // their ends meet instead.
        string[] loops = ["Audio/Sfx/Zipper", "Audio/Music/Background"];
        foreach (string file in Directory.EnumerateFiles(Path.Combine(assets, "Audio"), "*.*", SearchOption.AllDirectories))
        {
            string path = Path.ChangeExtension(Path.GetRelativePath(assets, file), null).Replace('\\', '/');
            if (loops.Contains(path) || !(file.EndsWith(".wav", StringComparison.Ordinal) || file.EndsWith(".ogg", StringComparison.Ordinal)))
            {
                continue;
            }

            AudioClip clip = store.Load<AudioClip>(path)!;
            float[] pcm = Samples(clip);
            // A two-hundredth of a second. At 22050 Hz the integer division gives 110 samples,
            // which is 5 ms of a mono clip.
            int edge = clip.frequency / 200;
            double tail = pcm.TakeLast(edge).Max(MathF.Abs);
            Assert.True(Math.Abs(pcm[0]) < 0.01, $"{path} starts with a jump to {pcm[0]:0.000}");
            Assert.True(tail < 0.01, $"{path} is still sounding at its end ({tail:0.000} in the last 5 ms)");
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void A_narrator_clip_says_the_letter_pauses_then_says_the_word(string dir)
    {
        ResourceStore store = Store();
        foreach (Dictionary<string, string> e in Table(store, dir))
        {
            AudioClip clip = store.Load<AudioClip>($"Audio/Voice_{dir}/{e["voiceAudioName"]}")!;
            float[] pcm = Samples(clip);
            // Quiet is relative to the clip's own loudness: with a peak of 0.5, anything up to
            // 0.015 counts as silence, so a softly spoken clip is judged like a loud one.
            double quiet = pcm.Max(MathF.Abs) * 0.03;
            int first = Array.FindIndex(pcm, v => Math.Abs(v) > quiet);
            int last = Array.FindLastIndex(pcm, v => Math.Abs(v) > quiet);
            // The longest quiet stretch between the first and the last sound is the pause.
            int longest = 0, run = 0;
            // Counts quiet samples in a row and starts again at each loud one. A voice crosses
            // zero all the time, but those runs are short and lose to the real pause.
            for (int i = first; i <= last; i++)
            {
                run = Math.Abs(pcm[i]) > quiet ? 0 : run + 1;
                longest = Math.Max(longest, run);
            }

            // Narrator clips are mono, as the path test demands, so samples over frequency is
            // seconds: a run of 11025 at 22050 Hz is a pause of 0.5 s.
            double pause = longest / (double)clip.frequency;
            Assert.True(pause is > 0.3 and < 0.7, $"{e["name"]}: pause of {pause:0.00} s between letter and word");
            Assert.True(first < clip.frequency * 0.1, $"{e["name"]}: {first / (double)clip.frequency:0.00} s of silence before the letter");
        }
    }

    [Theory]
    [InlineData("Audio/Sfx/Zipper")]
    [InlineData("Audio/Music/Background")]
    public void A_looping_clip_joins_its_end_to_its_start_without_a_seam(string path)
    {
        float[] pcm = Samples(Store().Load<AudioClip>(path)!);
        // The average jump between neighbouring values is the yardstick. With a typical step of
        // 0.01, the jump from the last value back to the first must stay under 0.04, which makes
        // it no rougher than the music around it.
        double typicalStep = Enumerable.Range(1, pcm.Length - 1).Average(i => Math.Abs(pcm[i] - pcm[i - 1]));
        double seam = Math.Abs(pcm[0] - pcm[^1]);
        Assert.True(seam < typicalStep * 4, $"the loop jumps by {seam:0.000} at its seam, a step is {typicalStep:0.000}");
    }

    [Fact]
    public void The_menu_music_starts_from_silence_so_it_does_not_click_when_it_begins()
    {
        // It starts from its beginning at the program's start and again after the sing-along.
        float[] pcm = Samples(Store().Load<AudioClip>("Audio/Music/Background")!);
        // The silent-edges test skips this clip because it loops, so its first sample is checked
        // here.
        Assert.True(Math.Abs(pcm[0]) < 0.01, $"the menu music starts with a jump to {pcm[0]:0.000}");
    }

    [Fact]
    public void The_english_song_lasts_exactly_as_long_as_its_clip_and_sings_the_letters_in_order()
    {
        ResourceStore store = Store();
        AudioClip song = store.Load<AudioClip>("Audio/Music/SingAlong_EN")!;
        using JsonDocument timing = JsonDocument.Parse(store.Load<TextAsset>("Audio/Music/SingAlong_EN.timing")!.bytes);
        JsonElement root = timing.RootElement;

        Assert.Equal(root.GetProperty("samples").GetInt32(), song.samples);
        Assert.Equal(root.GetProperty("sampleRate").GetInt32(), song.frequency);
        // Compared to six decimals, after the exact comparison of sample count and rate.
        Assert.Equal(root.GetProperty("lengthSeconds").GetDouble(), song.samples / (double)song.frequency, 6);
        double[] times = [.. root.GetProperty("letters").EnumerateArray().Select(l => l.GetProperty("seconds").GetDouble())];
        Assert.Equal(EnglishLetters, root.GetProperty("letters").EnumerateArray().Select(l => l.GetProperty("letter").GetString()));
        // Sorting must change nothing, so the times never run backwards; two equal times would
        // still pass.
        Assert.Equal(times.Order(), times);
        Assert.True(times[^1] < song.length - 2, "the song ends on its last letter");
    }

    [Fact]
    public void The_lithuanian_song_outlasts_the_sing_along_and_keeps_its_beat()
    {
        ResourceStore store = Store();
        AudioClip song = store.Load<AudioClip>("Audio/Music/SingAlong_LT")!;
        using JsonDocument timing = JsonDocument.Parse(store.Load<TextAsset>("Audio/Music/SingAlong_LT.timing")!.bytes);
        JsonElement root = timing.RootElement;

        Assert.True(song.length >= 45.5f, $"the song lasts {song.length} s; the sing-along ends 45.5 s after it starts");
        Assert.True(root.GetProperty("steadyBeatUntilSeconds").GetDouble() >= 44, "the loop clip needs a steady beat to the end");
        // Seconds per beat: 120 bpm would give 0.5.
        double beat = 60 / root.GetProperty("bpm").GetDouble();
        JsonElement[] letters = [.. root.GetProperty("letters").EnumerateArray()];
        // The song runs through the alphabet twice, so the timing file holds 56 letters in this
        // order.
        Assert.Equal([.. LithuanianLetters, .. LithuanianLetters], letters.Select(l => l.GetProperty("letter").GetString()));
        Assert.All(letters, l =>
        {
            // Each letter must fall on a whole beat. At 0.5 s per beat, 3.5 s is beat 7 and
            // passes, while 3.6 s is 7.2 and fails.
            double beats = l.GetProperty("seconds").GetDouble() / beat;
            Assert.Equal(Math.Round(beats), beats, 6);
        });
    }

    /// <summary>
    /// The buffer needs one value per channel for each sample, hence the product; a stereo clip of
    /// 1000 samples yields 2000 values.
    /// </summary>
    private static float[] Samples(AudioClip clip)
    {
        float[] pcm = new float[clip.samples * clip.channels];
        clip.GetData(pcm);
        return pcm;
    }
}
