/*
 * Measures the recorded narrator clips and compares them with the timing files stored beside them.
 * Every test takes a language code, opens its own store and walks the clip names that Keys reads
 * from that language's letter table. Samples copies a clip's sound into an array, FrameDb turns
 * that into a level per 10 ms, and LongestPause or SpeechDb reduces the levels to the figures that
 * are asserted. The expected sound is a letter, a pause and then a word, so the end of the longest
 * pause is taken as the start of the word.
 */
using Platform;
using System.Text.Json;
using Platform.Audio;
using Platform.Resources;
using Platform.Tests.Text;
using Xunit;

namespace Assets.Tests;

/// <summary>
/// Every narrator clip of both books, measured from its samples: a toddler's pace (a clear pause, a word that
/// is not rushed), peaks under -1 dBFS, one loudness across the book, and timing files that match the sound.
/// </summary>
public sealed class NarratorClipTests
{
    /// <summary>
    /// In seconds: a count of frames times this gives a duration.
    /// </summary>
    private const double Frame = 0.01;
    /// <summary>
    /// The limit of -1 dB as a linear amplitude, about 0.891, so that raw sample values can be
    /// compared with it directly.
    /// </summary>
    private static readonly double Ceiling = Math.Pow(10, -1 / 20.0);

    public static TheoryData<string> Languages => new() { "EN", "LT" };

    private static ResourceStore Store() => new(Path.Combine(RepoFiles.Root, "assets"));

    private static string[] Keys(ResourceStore store, string dir)
    {
        TextAsset json = store.Load<TextAsset>("Letters/" + dir)!;
        using JsonDocument doc = JsonDocument.Parse(json.bytes);
        // The spread copies the names into an array before the document is disposed; a lazy query
        // handed to the caller would read a disposed document.
        return [.. doc.RootElement.EnumerateArray().Select(e => e.GetProperty("voiceAudioName").GetString()!)];
    }

    private static float[] Samples(AudioClip clip)
    {
        // The clip's sample count is per channel, so the buffer needs room for that many values
        // times the channels.
        float[] pcm = new float[clip.samples * clip.channels];
        clip.GetData(pcm);
        return pcm;
    }

    /// <summary>The level in dB of each 10 ms frame.</summary>
    private static double[] FrameDb(float[] pcm, int rate)
    {
        // Counts array entries, so a frame lasts 10 ms when the array holds one channel: 480
        // entries at 48000 Hz.
        int n = (int)(rate * Frame);
        // The whole-number division drops a last, partly filled frame.
        double[] db = new double[pcm.Length / n];
        for (int f = 0; f < db.Length; f++)
        {
            double sum = 0;
            for (int i = f * n; i < (f + 1) * n; i++)
            {
                sum += pcm[i] * (double)pcm[i];
            }

            // The tiny addend keeps digital silence at -120 dB; without it the logarithm would
            // give minus infinity.
            db[f] = 10 * Math.Log10(sum / n + 1e-12);
        }

        return db;
    }

    /// <summary>Loudness of the speech: the power average of the frames within 20 dB of the loudest, in dB.</summary>
    private static double SpeechDb(double[] frames)
    {
        double top = frames.Max();
        double[] speech = [.. frames.Where(d => d > top - 20)];
        // Levels go back to power before averaging, so loud frames weigh more: 0 dB and -10 dB
        // average to about -2.6 dB, not -5 dB.
        return 10 * Math.Log10(speech.Average(d => Math.Pow(10, d / 10)));
    }

    /// <summary>The longest run of frames 35 dB under the loudest, between the first and last sound: (start, length) in frames.</summary>
    private static (int Start, int Length, int LastSound) LongestPause(double[] frames)
    {
        // The threshold follows the clip's own loudest frame, which therefore lies above it, so
        // both searches below find a frame. An empty array makes Max throw.
        double quiet = frames.Max() - 35;
        int first = Array.FindIndex(frames, d => d > quiet);
        int last = Array.FindLastIndex(frames, d => d > quiet);
        (int start, int length) best = (first, 0);
        int run = 0;
        for (int f = first; f <= last; f++)
        {
            run = frames[f] > quiet ? 0 : run + 1;
            // Of two equally long pauses the earlier one stays.
            if (run > best.length)
            {
                // The run ends at f, so a run of 3 ending at frame 12 starts at frame 10.
                best = (f - run + 1, run);
            }
        }

        return (best.start, best.length, last);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Each_clip_pauses_clearly_after_the_letter_and_says_the_word_slowly(string dir)
    {
        ResourceStore store = Store();
        foreach (string key in Keys(store, dir))
        {
            AudioClip clip = store.Load<AudioClip>($"Audio/Voice_{dir}/{key}")!;
            double[] frames = FrameDb(Samples(clip), clip.frequency);
            (int start, int length, int last) = LongestPause(frames);
            double pause = length * Frame;
            // From the first frame after the pause through the last sounding one, hence the + 1.
            // With a pause of 40 frames from frame 60 and the last sound at 179, the word lasts
            // 0.80 s.
            double word = (last + 1 - (start + length)) * Frame;
            Assert.True(pause >= 0.25, $"{dir}/{key}: the pause after the letter lasts {pause:0.00} s");
            Assert.True(word >= 0.5, $"{dir}/{key}: the word sounds for {word:0.00} s only");
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Names_and_sounds_peak_under_minus_one_dbfs_and_the_names_share_one_loudness(string dir)
    {
        ResourceStore store = Store();
        Dictionary<string, double> loudness = [];
        foreach (string key in Keys(store, dir))
        {
            // The "_sound" clip must load and keep under the peak limit too, but only the clip of
            // the name enters the loudness comparison.
            foreach (string name in new[] { key, key + "_sound" })
            {
                AudioClip? clip = store.Load<AudioClip>($"Audio/Voice_{dir}/{name}");
                Assert.True(clip is not null, $"Audio/Voice_{dir}/{name} does not load");
                float[] pcm = Samples(clip);
                double peak = pcm.Max(MathF.Abs);
                Assert.True(peak < Ceiling, $"{dir}/{name} peaks at {20 * Math.Log10(peak):0.00} dBFS");
                if (name == key)
                {
                    loudness[key] = SpeechDb(FrameDb(pcm, clip.frequency));
                }
            }
        }

        // Halfway between the extremes, so a tolerance of 1.5 dB lets the loudest and the quietest
        // name lie 3 dB apart.
        double mid = (loudness.Values.Max() + loudness.Values.Min()) / 2;
        string spread = string.Join(", ", loudness.OrderBy(l => l.Value).Select(l => $"{l.Key} {l.Value:0.0}"));
        Assert.True(loudness.Values.All(v => Math.Abs(v - mid) <= 1.5), $"{dir}: loudness of the names (dB) {spread}");
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_timing_beside_each_clip_places_the_word_where_it_sounds_and_lights_every_letter_in_order(string dir)
    {
        ResourceStore store = Store();
        foreach (string key in Keys(store, dir))
        {
            AudioClip clip = store.Load<AudioClip>($"Audio/Voice_{dir}/{key}")!;
            TextAsset? text = store.Load<TextAsset>($"Audio/Voice_{dir}/{key}.timing");
            Assert.True(text is not null, $"Audio/Voice_{dir}/{key}.timing does not load");
            using JsonDocument doc = JsonDocument.Parse(text.bytes);
            JsonElement root = doc.RootElement;
            JsonElement word = root.GetProperty("word");
            double wordStart = word.GetProperty("start").GetDouble();
            double wordEnd = word.GetProperty("end").GetDouble();
            double[] letters = [.. root.GetProperty("letters").EnumerateArray().Select(e => e.GetDouble())];

            (int start, int length, _) = LongestPause(FrameDb(Samples(clip), clip.frequency));
            double heard = (start + length) * Frame;
            // A word may begin with a soft consonant ("f") that the level measure misses, never later than it sounds.
            Assert.True(wordStart > heard - 0.2 && wordStart < heard + 0.05, $"{dir}/{key}: the word starts at {wordStart:0.00} s by its timing, {heard:0.00} s by its sound");
            Assert.True(root.GetProperty("letter").GetProperty("end").GetDouble() < wordStart, $"{dir}/{key}: the letter ends after the word starts");
            Assert.InRange(root.GetProperty("seconds").GetDouble(), clip.length - 0.01, clip.length + 0.01);
            // One time per char of the word. This also comes before letters[0] is read below,
            // which would throw on an empty list.
            Assert.Equal(word.GetProperty("text").GetString()!.Length, letters.Length);
            Assert.Equal(wordStart, letters[0], 0.02);
            // Zipping the list with itself shifted by one pairs each time with its successor.
            // Equal times pass, so 1.00, 1.12, 1.12 is in order and 1.00, 1.20, 1.12 is not.
            Assert.True(letters.Zip(letters.Skip(1)).All(p => p.First <= p.Second) && letters[^1] < wordEnd,
                $"{dir}/{key}: letters lit at {string.Join(" ", letters)} within {wordStart}..{wordEnd}");
        }
    }
}
