using System.Globalization;
using System.Text.Json;
using EndToEnd.Tests.Support;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// The whole book walked in the real program, headless: on every page the letter object rises, idles, and a
/// touch aimed at its <c>targets</c> rectangle (a tap; the zipper's tab and a balloon dragged; every xylophone bar
/// once its intro is over) plays its action with its sound. Three runs of one timeline: a quick walk learns the
/// pages' objects, a walk without touches gives the rectangles at the touch moments and the quiet mix, and the
/// walk with the touches must be louder there.
/// </summary>
public sealed class LetterWalkTests(ITestOutputHelper output)
{
    private const double Dt = 1.0 / 60.0;
    private const int SampleRate = 44100;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    private enum Touch { Tap, Zipper, Balloon, Xylophone }

    private sealed record Page(int Index, string Object, string Sound, Touch Touch);

    private static Touch KindOf(string name) => name switch
    {
        "Zipper" => Touch.Zipper,
        "Balloons" => Touch.Balloon,
        "Xylophone" => Touch.Xylophone,
        _ => Touch.Tap,
    };

    private static JsonElement[] Statuses(RunResult run) =>
        [.. run.statusLines.Select(l => JsonDocument.Parse(l["status ".Length..]).RootElement)];

    private static RunResult Run(string dir, string name, string language, IEnumerable<string> lines, string? wav)
    {
        string script = Path.Combine(dir, name + ".txt");
        File.WriteAllLines(script, lines);
        List<string> args = ["--headless", "--script", script, "--fixed-dt", Dt.ToString("R", CultureInfo.InvariantCulture),
            "--language", language, "--prefs", "prefs.json"];
        if (wav is not null)
        {
            args.AddRange(["--audio-out", wav]);
        }

        RunResult run = PeluProcess.Run(args, dir, null, Timeout);
        Assert.True(run.exitCode == 0, run.ToString());
        Assert.DoesNotContain("error", run.stderr, StringComparison.OrdinalIgnoreCase);
        return run;
    }

    // The book opened at its first page from the menu, as its object rises.
    private static readonly string[] Opening = ["wait 1", "text a", "wait 1.3"];

    /// <summary>
    /// One walk. Per page: (turn,) a status as the object rises, a status at rest, then per touch a fixed
    /// 24-frame slot (press, 20 frames held or moved, status, release), 0.3 s and a status. Without
    /// <paramref name="rest"/> (the rectangles at each slot) the slots stay untouched, so both walks keep step.
    /// </summary>
    private static List<string> Walk(IReadOnlyList<Page> pages, Func<int, int, JsonElement>? rest)
    {
        var lines = new List<string>(Opening);
        foreach (Page page in pages)
        {
            if (page.Index > 0)
            {
                lines.AddRange(["key Right", "wait 1.2"]);
            }

            lines.Add("status");
            // The xylophone's bars answer 4.2 s after it came.
            lines.AddRange([page.Touch == Touch.Xylophone ? "wait 4" : "wait 1", "status"]);
            for (int slot = 0; slot < Slots(page); slot++)
            {
                lines.AddRange(rest is null ? ["frames 22", "status", "frames 1"] : TouchLines(page, slot, rest(page.Index, slot)));
                lines.AddRange(["wait 0.3", "status"]);
            }
        }

        lines.Add("quit");
        return lines;
    }

    private static int Slots(Page page) => page.Touch == Touch.Xylophone ? 8 : 1;

    private static (int X, int Y) Centre(JsonElement status, string target)
    {
        Assert.True(status.GetProperty("targets").TryGetProperty(target, out JsonElement t), $"no target {target} in {status}");
        return (t.GetProperty("cx").GetInt32(), t.GetProperty("cy").GetInt32());
    }

    private static int RightEdge(JsonElement status, string target)
    {
        JsonElement t = status.GetProperty("targets").GetProperty(target);
        return t.GetProperty("x").GetInt32() + t.GetProperty("width").GetInt32();
    }

    private static string[] TouchLines(Page page, int slot, JsonElement at)
    {
        switch (page.Touch)
        {
            case Touch.Tap:
                {
                    (int x, int y) = Centre(at, "letterObject");
                    return [$"tap {x} {y}", "frames 20", "status", "frames 1"];
                }

            case Touch.Xylophone:
                {
                    (int x, int y) = Centre(at, $"letterObject/Xylo{slot + 1}");
                    return [$"tap {x} {y}", "frames 20", "status", "frames 1"];
                }

            default:
                {
                    // The zipper's tab along its track to past the open end; the first balloon up and to the right.
                    (int x0, int y0) = Centre(at, page.Touch == Touch.Zipper ? "letterObject/Tab" : "letterObject/Balloon1");
                    // The tab's track (-38 to 2) is 40 of the 55 track units from its start to the base's right edge:
                    // aiming a little short of the open end keeps the tab moving, and sounding, to the last move.
                    (int x1, int y1) = page.Touch == Touch.Zipper ? (x0 + ((RightEdge(at, "letterObject/ZipperBase") - x0) * 7 / 10), y0) : (x0 + 120, y0 - 60);
                    var drag = new List<string> { $"down {x0} {y0}", $"move {x0} {y0}" };
                    for (int i = 1; i <= 20; i++)
                    {
                        drag.Add($"move {x0 + ((x1 - x0) * i / 20)} {y0 + ((y1 - y0) * i / 20)}");
                    }

                    drag.AddRange(["status", $"up {x1} {y1}"]);
                    return [.. drag];
                }
        }
    }

    [Theory]
    [InlineData("en", 26)]
    [InlineData("lt", 28)]
    public void On_every_page_the_object_rises_idles_and_a_touch_plays_its_action_with_its_sound(string language, int pageCount)
    {
        string dir = PeluProcess.NewWorkDirectory();

        // Which object each page shows.
        var names = new List<string>(Opening);
        for (int i = 0; i < pageCount; i++)
        {
            // A turn is refused until the landing is over.
            names.AddRange(i > 0 ? ["key Right", "wait 1.2", "status", "wait 0.6"] : ["status", "wait 0.6"]);
        }

        names.Add("quit");
        JsonElement[] seen = Statuses(Run(dir, "names", language, names, null));
        Assert.Equal(pageCount, seen.Length);
        string table = Path.Combine(PeluProcess.binaryDirectory, "assets", "Letters", language.ToUpperInvariant() + ".json");
        using JsonDocument letters = JsonDocument.Parse(File.ReadAllText(table));
        string[] sounds = [.. letters.RootElement.EnumerateArray().Select(e => e.GetProperty("sfxAudioName").GetString()!)];
        Assert.Equal(pageCount, sounds.Length);
        var pages = new List<Page>();
        for (int i = 0; i < pageCount; i++)
        {
            Assert.Equal(i, seen[i].GetProperty("currPageID").GetInt32());
            string? name = seen[i].GetProperty("currObject").GetString();
            Assert.False(string.IsNullOrEmpty(name), $"page {i}: no letter object came up ({seen[i]})");
            pages.Add(new Page(i, name!, sounds[i], KindOf(name!)));
        }

        // Per page: rising, rest, then per slot the held moment and 0.3 s after.
        int PerPage(Page p) => 2 + (2 * Slots(p));
        int First(Page p) => pages.Take(p.Index).Sum(PerPage);

        JsonElement[] quiet = Statuses(Run(dir, "quiet", language, Walk(pages, null), "quiet.wav"));
        Assert.Equal(pages.Sum(PerPage), quiet.Length);
        // The rectangles at a slot's first frame: the status just before it, one frame earlier (rest or the slot before).
        JsonElement RestAt(int page, int slot) => quiet[First(pages[page]) + 1 + (2 * slot)];
        JsonElement[] touched = Statuses(Run(dir, "touched", language, Walk(pages, RestAt), "touched.wav"));
        Assert.Equal(quiet.Length, touched.Length);

        short[] quietMix = ReadWav(Path.Combine(dir, "quiet.wav"));
        short[] touchedMix = ReadWav(Path.Combine(dir, "touched.wav"));
        var faults = new List<string>();
        foreach (Page page in pages)
        {
            int s = First(page);
            string where = $"page {page.Index} ({language}, {page.Object})";
            faults.AddRange(CheckRiseAndRest(where, page, touched[s], touched[s + 1]));
            for (int slot = 0; slot < Slots(page); slot++)
            {
                JsonElement held = touched[s + 2 + (2 * slot)], after = touched[s + 3 + (2 * slot)];
                faults.AddRange(CheckTouch(where, page, slot, touched[s + 1 + (2 * slot)], held, after));
                // The slot starts one frame after the status before it and its sound has a second to be heard.
                double start = quiet[s + 1 + (2 * slot)].GetProperty("time").GetDouble() + Dt;
                double gain = AddedLoudness(quietMix, touchedMix, start, 1.0);
                output.WriteLine($"{where}{SlotName(page, slot)}: clips {string.Join(", ", Clips(held))}; one-shots {string.Join(", ", OneShots(held))}; added rms {gain:0.000}");
                if (gain < MinAddedRms)
                {
                    faults.Add($"{where}: the capture is no louder after the touch{SlotName(page, slot)} (added rms {gain:0.0000} at {start:0.00} s)");
                }
            }
        }

        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    // About -40 dBFS: far below any sound effect, far above a rounding difference.
    private const double MinAddedRms = 0.01;

    private static string SlotName(Page page, int slot) => page.Touch == Touch.Xylophone ? $" on Xylo{slot + 1}" : "";

    private static IEnumerable<string> Clips(JsonElement status) =>
        status.GetProperty("letterObject").GetProperty("clips").EnumerateArray().Select(c => c.GetString()!);

    private static bool Has(IEnumerable<string> clips, string clip) =>
        clips.Any(c => c.Split(' ')[0].Split('/')[^1] == clip);

    private static IEnumerable<string> CheckRiseAndRest(string where, Page page, JsonElement rising, JsonElement rest)
    {
        if (rising.GetProperty("currObject").GetString() != page.Object || rising.GetProperty("letterObject").ValueKind != JsonValueKind.Object)
        {
            yield return $"{where}: the object is not there as it rises ({rising.GetProperty("currObject")})";
            yield break;
        }

        string? appear = Clips(rising).FirstOrDefault(c => c.StartsWith("Model/appear ", StringComparison.Ordinal));
        if (appear is null || double.Parse(appear.Split(' ')[1], CultureInfo.InvariantCulture) >= 1)
        {
            yield return $"{where}: it does not rise (clips {string.Join(", ", Clips(rising))})";
        }

        string[] clips = [.. Clips(rest)];
        if (rest.GetProperty("pageState").GetString() != "Static" || !(Has(clips, "idle") || Has(clips, "idle2")) || clips.Any(c => c.Contains("/action", StringComparison.Ordinal)))
        {
            yield return $"{where}: not idling at rest (state {rest.GetProperty("pageState")}, clips {string.Join(", ", clips)})";
        }
    }

    private static IEnumerable<string> OneShots(JsonElement status) =>
        status.GetProperty("letterObject").GetProperty("sfxOneShots").EnumerateArray().Select(c => c.GetString()!);

    private static JsonElement Drag(JsonElement status, string node) =>
        status.GetProperty("letterObject").GetProperty("drags").EnumerateArray().First(d => d.GetProperty("object").GetString() == node);

    private static IEnumerable<string> CheckTouch(string where, Page page, int slot, JsonElement before, JsonElement held, JsonElement after)
    {
        if (after.GetProperty("currPageID").GetInt32() != page.Index)
        {
            yield return $"{where}: the touch missed the object and turned the page";
            yield break;
        }

        string[] clips = [.. Clips(held)];
        // The sounds the touch started: the landing's own may still be sounding.
        string[] shots = [.. OneShots(held).Except(OneShots(before))];
        switch (page.Touch)
        {
            case Touch.Tap:
                bool acting = clips.Any(c => c.Split(' ')[0].Split('/')[^1].StartsWith("action", StringComparison.Ordinal))
                    || held.GetProperty("letterObject").GetProperty("players").EnumerateArray().Any(p => p.GetProperty("playing").GetBoolean());
                if (!acting)
                {
                    yield return $"{where}: the tap played no action (clips {string.Join(", ", clips)})";
                }

                if (!shots.Contains(page.Sound))
                {
                    yield return $"{where}: the tap did not play '{page.Sound}' (new one-shots {string.Join(", ", shots)})";
                }

                break;
            case Touch.Xylophone:
                if (!shots.Contains($"Xylo{slot + 1}"))
                {
                    yield return $"{where}: Xylo{slot + 1} did not play its note (one-shots {string.Join(", ", shots)})";
                }

                break;
            case Touch.Zipper:
                {
                    JsonElement z = Drag(held, "Zipper");
                    if (!z.GetProperty("dragging").GetBoolean() || !z.GetProperty("sound").GetBoolean())
                    {
                        yield return $"{where}: the tab is not dragged with its sound ({z})";
                    }

                    double open = Drag(after, "Zipper").GetProperty("tabX").GetDouble();
                    if (open < -4)
                    {
                        yield return $"{where}: the zipper did not open (tab at {open} of -38 to 2)";
                    }

                    break;
                }

            case Touch.Balloon:
                {
                    JsonElement b = Drag(held, "Balloon1");
                    if (!b.GetProperty("dragging").GetBoolean())
                    {
                        yield return $"{where}: the balloon is not carried ({b})";
                    }

                    if (!shots.Contains(page.Sound))
                    {
                        yield return $"{where}: the balloon's touch did not play '{page.Sound}' (new one-shots {string.Join(", ", shots)})";
                    }

                    if (after.GetProperty("letterObject").GetProperty("springsTaken").GetInt32() != 0)
                    {
                        yield return $"{where}: the drag spring was kept after the release";
                    }

                    break;
                }
        }
    }

    /// <summary>The rms (full scale 1) of what the touched mix adds over the quiet one in the window.</summary>
    private static double AddedLoudness(short[] quiet, short[] touched, double start, double seconds)
    {
        int from = 2 * (int)(start * SampleRate), to = Math.Min(Math.Min(quiet.Length, touched.Length), 2 * (int)((start + seconds) * SampleRate));
        double sum = 0;
        for (int i = from; i < to; i++)
        {
            double d = (touched[i] - quiet[i]) / 32768.0;
            sum += d * d;
        }

        return to > from ? Math.Sqrt(sum / (to - from)) : 0;
    }

    /// <summary>The interleaved stereo 16-bit samples of a WAV file written by the program.</summary>
    private static short[] ReadWav(string path)
    {
        byte[] wav = File.ReadAllBytes(path);
        Assert.Equal(2, BitConverter.ToInt16(wav, 22));
        Assert.Equal(SampleRate, BitConverter.ToInt32(wav, 24));
        int data = 12;
        while (System.Text.Encoding.ASCII.GetString(wav, data, 4) != "data")
        {
            data += 8 + BitConverter.ToInt32(wav, data + 4);
        }

        int bytes = Math.Min(BitConverter.ToInt32(wav, data + 4), wav.Length - data - 8);
        var samples = new short[bytes / 2];
        Buffer.BlockCopy(wav, data + 8, samples, 0, samples.Length * 2);
        return samples;
    }
}
