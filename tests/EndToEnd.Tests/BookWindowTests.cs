using System.Text.Json;
using EndToEnd.Tests.Support;
using Platform.Audio;

namespace EndToEnd.Tests;

/// <summary>
/// The book in the real window: a script turns through every page and back two, with screenshots during a
/// turn and at rest; the status of each landing names its page and narrator clip, and the captured mix holds
/// the narrator at every landing.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class BookWindowTests(DisplayFixture displays)
{
    private const float TurnSeconds = 1.6f;

    public static TheoryData<string, int> Languages => new() { { "en", 26 }, { "lt", 28 } };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Turning_through_the_whole_book_lands_on_every_page_with_its_narrator(string language, int pages)
    {
        string display = displays.Require();
        string dir = PeluProcess.NewWorkDirectory();
        // The book opens with a turn onto page 0 in its first frame, so every landing is timed alike.
        var lines = new List<string> { $"wait {TurnSeconds:0.0##}", "status", "screenshot rest.png" };
        for (int i = 1; i < pages; i++)
        {
            lines.Add("key Right");
            if (i == 1)
            {
                lines.Add("wait 0.3");
                lines.Add("screenshot turning.png");
                lines.Add($"wait {TurnSeconds - 0.3f:0.0##}");
            }
            else
            {
                lines.Add($"wait {TurnSeconds:0.0##}");
            }

            lines.Add("status");
        }

        // Forward once more wraps to the first page; then back two.
        foreach (string k in new[] { "Right", "Left", "Left" })
        {
            lines.Add("key " + k);
            lines.Add($"wait {TurnSeconds:0.0##}");
            lines.Add("status");
        }

        lines.Add("quit");
        string script = PeluProcess.WriteScript(dir, [.. lines]);
        RunResult run = PeluProcess.Run(
            ["--scene", "book", "--language", language, "--script", script, "--fixed-dt", "0.0166667", "--audio-out", "mix.wav", "--prefs", "prefs.json"],
            dir, display, TimeSpan.FromSeconds(240));
        Assert.True(run.exitCode == 0, run.ToString());

        string[] table = ReadTable(language);
        Assert.Equal(pages, table.Length);
        int[] expectedPages = [.. Enumerable.Range(0, pages), 0, pages - 1, pages - 2];
        List<JsonElement> statuses = [.. run.statusLines.Select(l => JsonDocument.Parse(l["status ".Length..]).RootElement)];
        Assert.Equal(expectedPages.Length, statuses.Count);

        var landings = new List<(float Time, string Voice)>();
        for (int i = 0; i < statuses.Count; i++)
        {
            JsonElement s = statuses[i];
            int page = expectedPages[i];
            Assert.Equal(page, s.GetProperty("currPageID").GetInt32());
            Assert.Equal("Static", s.GetProperty("pageState").GetString());
            Assert.Equal(table[page], s.GetProperty("voice").GetProperty("clip").GetString());
            landings.Add((s.GetProperty("unscaledTime").GetSingle(), table[page]));
        }

        AssertNarratorHeard(Path.Combine(dir, "mix.wav"), language, landings);
        AssertTurnIsVisible(Path.Combine(dir, "rest.png"), Path.Combine(dir, "turning.png"));
    }

    private static string[] ReadTable(string language)
    {
        string path = Path.Combine(PeluProcess.binaryDirectory, "assets", "Letters", language.ToUpperInvariant() + ".json");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
        return [.. doc.RootElement.EnumerateArray().Select(e => e.GetProperty("voiceAudioName").GetString()!)];
    }

    /// <summary>
    /// At each landing the mix must carry that page's narrator clip: the clip's loudness envelope lines up with
    /// the capture's just after the page lands, under the music and the page's sparkle.
    /// </summary>
    private static void AssertNarratorHeard(string wav, string language, List<(float Time, string Voice)> landings)
    {
        AudioClip mix = WavDecoder.Decode(File.ReadAllBytes(wav), "mix")!;
        Assert.NotNull(mix);
        float[] mixEnvelope = Envelope(mix);
        string voiceDir = Path.Combine(PeluProcess.binaryDirectory, "assets", "Audio", "Voice_" + language.ToUpperInvariant());
        foreach ((float time, string voice) in landings)
        {
            AudioClip clip = WavDecoder.Decode(File.ReadAllBytes(Path.Combine(voiceDir, voice + ".wav")), voice)!;
            int status = (int)(time / EnvelopeStep);
            (double envelope, _) = BestMatch(mixEnvelope, status, Envelope(clip));
            Assert.True(envelope > 0.6, $"at {time:0.00} s the narrator's '{voice}' is not heard (envelope match {envelope:0.00})");
        }
    }

    /// <summary>
    /// The best envelope match of a clip that started as its page landed, 0.3 to 1 s before
    /// <paramref name="status"/> (a turn takes 0.9 s of the 1.6 s between status lines), compared up to the moment
    /// the next turn's narrator may cut it off (the next turn starts right after the status) or the capture ends.
    /// </summary>
    private static (double Score, int Start) BestMatch(float[] mix, int status, float[] clip)
    {
        int cutOff = Math.Min(status + (int)(0.85f / EnvelopeStep), mix.Length);
        (double Score, int Start) best = (0, 0);
        for (int start = Math.Max(0, status - (int)(1f / EnvelopeStep)); start <= status - (int)(0.3f / EnvelopeStep); start++)
        {
            double c = Correlation(mix, start, clip, Math.Min(clip.Length, cutOff - start));
            if (c > best.Score)
            {
                best = (c, start);
            }
        }

        return best;
    }

    private const float EnvelopeStep = 0.005f;

    private static float[] Envelope(AudioClip clip)
    {
        var pcm = new float[clip.samples * clip.channels];
        clip.GetData(pcm);
        int frame = (int)(clip.frequency * EnvelopeStep);
        var env = new float[clip.samples / frame];
        for (int i = 0; i < env.Length; i++)
        {
            double sum = 0;
            for (int f = i * frame; f < (i + 1) * frame; f++)
            {
                float v = pcm[f * clip.channels];
                sum += v * v;
            }

            env[i] = (float)Math.Sqrt(sum / frame);
        }

        return env;
    }

    private static double Correlation(float[] a, int offset, float[] b, int length)
    {
        if (length < 20 || offset + length > a.Length)
        {
            return 0;
        }

        double ma = 0, mb = 0;
        for (int i = 0; i < length; i++)
        {
            ma += a[offset + i];
            mb += b[i];
        }

        ma /= length;
        mb /= length;
        double num = 0, da = 0, db = 0;
        for (int i = 0; i < length; i++)
        {
            double x = a[offset + i] - ma, y = b[i] - mb;
            num += x * y;
            da += x * x;
            db += y * y;
        }

        return da > 0 && db > 0 ? num / Math.Sqrt(da * db) : 0;
    }

    /// <summary>At rest the open book shows its two pages; mid-turn the turning page covers part of the picture.</summary>
    private static void AssertTurnIsVisible(string rest, string turning)
    {
        Screenshot a = Screenshot.Load(rest);
        Screenshot b = Screenshot.Load(turning);
        Assert.True(a.DistinctColours() > 500, $"the resting book has only {a.DistinctColours()} colours");
        Assert.True(Screenshot.MeanDifference(a, b) > 3, "the turning page does not show");
    }
}
