using System.Globalization;

namespace AssetForge.Content;

/// <summary>Where the parts of a page's clip are, in seconds from its start: what the captions and lip-sync follow.</summary>
/// <param name="Phones">the synthesiser's phonemes over the whole clip (Festival's, for English; none for espeak-ng)</param>
/// <param name="Letters">when each character of the printed word lights, one time per character</param>
internal sealed record NarratorTiming(
    string Letter, double LetterStart, double LetterEnd,
    string Word, double WordStart, double WordEnd,
    IReadOnlyList<Phone> Phones, IReadOnlyList<double> Letters, double Seconds);

/// <summary>
/// The narrator: Festival's HTS voice for English, espeak-ng for Lithuanian, at a toddler's pace (the letter, a
/// clear pause, the word said slowly), trimmed, warmed a little and brought to one loudness.
/// </summary>
internal static class Narrator
{
    /// <summary>espeak-ng's own rate; voices are kept at it.</summary>
    public const int Rate = 22050;

    /// <summary>The gap between the end of the letter's name and the start of the word.</summary>
    public const double PauseSeconds = 0.45;

    /// <summary>The shortest the word itself may last; shorter words are said again, slower.</summary>
    public const double ShortestWord = 0.62;

    // Loudness of the speech itself (RMS over the voiced parts), and the ceiling for its peaks (-1.3 dBFS).
    private const double TargetRms = 0.13;
    private const double PeakCeiling = 0.86;
    private const double Lead = 0.03;

    // Festival's pace (1 is the voice's own): the letter a little slower, the word slower still.
    private const double LetterPace = 0.8;
    private const double WordPace = 0.7;

    // Lithuanian letter sounds in espeak-ng phonemes: vowels held, continuants held, stops with a short schwa.
    private static readonly Dictionary<string, string> LithuanianSounds = new(StringComparer.Ordinal)
    {
        ["A"] = "[['a:]]", ["B"] = "[[b@]]", ["C"] = "[[ts@]]", ["Č"] = "[[tS@]]", ["D"] = "[[d@]]", ["E"] = "[['e:]]",
        ["Ė"] = "[['ee]]", ["F"] = "[[f:]]", ["G"] = "[[g@]]", ["H"] = "[[h@]]", ["I"] = "[['I]]", ["Y"] = "[['i:]]",
        ["J"] = "[[j@]]", ["K"] = "[[k@]]", ["L"] = "[[l:]]", ["M"] = "[[m@]]", ["N"] = "[[n@]]", ["O"] = "[['o:]]",
        ["P"] = "[[p@]]", ["R"] = "[[r@]]", ["S"] = "[[s:]]", ["Š"] = "[[S:]]", ["T"] = "[[t@]]", ["U"] = "[['u]]",
        ["Ū"] = "[['u:]]", ["V"] = "[[v:]]", ["Z"] = "[[z:]]", ["Ž"] = "[[Z:]]",
    };

    public static bool IsEnglish(BookLanguage language) => language.Dir == "EN";

    /// <summary>The page's clip (the letter's name, a pause, the word) and where each part of it is.</summary>
    public static (Sound Sound, NarratorTiming Timing) LetterAndWord(BookLanguage language, LetterEntry entry)
    {
        Speech letter = IsEnglish(language)
            ? English(Festival.LetterName(entry.Letter[0], LetterPace))
            : new Speech(Speak(language.EspeakVoice, entry.SpokenLetter, 105, 58), []);
        Speech word = IsEnglish(language) ? EnglishWord(entry.WordForSpeech) : LithuanianWord(language, entry);
        Sound l = Level(Compress(letter.Sound));
        Sound w = Level(Compress(word.Sound));
        double wordAt = Lead + l.Seconds + PauseSeconds;
        Sound clip = new(Rate, 0);
        clip.Mix(l, Lead);
        clip.Mix(w, wordAt);
        Sound finished = Finish(clip);
        List<Phone> phones = [.. letter.Phones.Select(p => Shift(p, Lead)), .. word.Phones.Select(p => Shift(p, wordAt))];
        IReadOnlyList<double> letters = LetterTimes(entry.Word, word.Phones.Select(p => Shift(p, wordAt)).ToList(), wordAt, wordAt + w.Seconds);
        return (finished, new NarratorTiming(entry.Letter, Lead, Lead + l.Seconds, entry.Word, wordAt, wordAt + w.Seconds, phones, letters, finished.Seconds));
    }

    /// <summary>The letter's sound ("/b/"), said on its own like the names.</summary>
    public static Sound LetterSound(BookLanguage language, LetterEntry entry)
    {
        Sound sound = IsEnglish(language)
            ? English(Festival.LetterSound(entry.Letter[0], LetterPace)).Sound
            : Speak(language.EspeakVoice, LithuanianSounds[entry.Letter], 90, 55);
        Sound clip = new(Rate, 0);
        clip.Mix(Level(Compress(sound)), Lead);
        return Finish(clip);
    }

    /// <summary>
    /// When each character of the printed word lights: spread over the word's phonemes where the synthesiser
    /// gave them (the i-th of n characters at the point i·p/n of the p phonemes, counted in whole phonemes),
    /// evenly over the word's sound otherwise; the first as the word's sound begins.
    /// </summary>
    internal static IReadOnlyList<double> LetterTimes(string word, IReadOnlyList<Phone> phones, double start, double end)
    {
        int n = word.Length;
        double[] times = new double[n];
        for (int i = 0; i < n; i++)
        {
            if (phones.Count > 0)
            {
                double x = i * phones.Count / (double)n;
                Phone p = phones[Math.Min(phones.Count - 1, (int)x)];
                times[i] = i == 0 ? start : p.Start + (p.End - p.Start) * (x - Math.Floor(x));
            }
            else
            {
                times[i] = start + (end - start) * i / n;
            }

            times[i] = Math.Round(times[i], 3);
        }

        return times;
    }

    /// <summary>The timing file beside each page clip (see assets/README.md).</summary>
    public static byte[] TimingJson(NarratorTiming t, SkiaSharp.SKColor pageColor)
    {
        static string N(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);
        static string S(string v) => System.Text.Json.JsonSerializer.Serialize(v, Readable);
        System.Text.StringBuilder b = new();
        b.Append("{\n");
        b.Append($"  \"seconds\": {N(t.Seconds)},\n");
        b.Append($"  \"pageColor\": \"#{pageColor.Red:X2}{pageColor.Green:X2}{pageColor.Blue:X2}\",\n");
        b.Append($"  \"letter\": {{ \"text\": {S(t.Letter)}, \"start\": {N(t.LetterStart)}, \"end\": {N(t.LetterEnd)} }},\n");
        b.Append($"  \"word\": {{ \"text\": {S(t.Word)}, \"start\": {N(t.WordStart)}, \"end\": {N(t.WordEnd)} }},\n");
        b.Append($"  \"letters\": [{string.Join(", ", t.Letters.Select(N))}],\n");
        b.Append("  \"phonemes\": [");
        b.Append(string.Join(",", t.Phones.Select(p => $"\n    {{ \"phoneme\": {S(p.Name)}, \"start\": {N(p.Start)}, \"end\": {N(p.End)} }}")));
        b.Append(t.Phones.Count > 0 ? "\n  ]\n}\n" : "]\n}\n");
        return System.Text.Encoding.UTF8.GetBytes(b.ToString());
    }

    // Letters such as "š" kept as they are: the file is UTF-8 and read by people too.
    private static readonly System.Text.Json.JsonSerializerOptions Readable = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static Phone Shift(Phone p, double by) => new(p.Name, p.Start + by, p.End + by);

    /// <summary>The word, said again slower while it is shorter than <see cref="ShortestWord"/>.</summary>
    private static Speech EnglishWord(string text)
    {
        double pace = WordPace;
        Speech word = English(Festival.Word(text, pace));
        for (int tries = 0; tries < 4 && SpokenSeconds(Compress(word.Sound)) < ShortestWord; tries++)
        {
            pace = Math.Max(0.38, pace * Math.Max(0.7, SpokenSeconds(Compress(word.Sound)) / (ShortestWord + 0.06)));
            word = English(Festival.Word(text, pace));
        }

        return word;
    }

    private static Speech LithuanianWord(BookLanguage language, LetterEntry entry)
    {
        int speed = 110;
        Sound word = Speak(language.EspeakVoice, entry.WordForSpeech, speed, 52);
        for (int tries = 0; tries < 3 && SpokenSeconds(word) < ShortestWord; tries++)
        {
            speed = Math.Max(70, (int)(speed * Math.Max(0.7, SpokenSeconds(word) / (ShortestWord + 0.06))));
            word = Speak(language.EspeakVoice, entry.WordForSpeech, speed, 52);
        }

        return new Speech(word, []);
    }

    /// <summary>Festival's speech at the narrator's rate, trimmed, its phonemes moved with the cut.</summary>
    private static Speech English(Speech raw)
    {
        (Sound trimmed, double cut) = TrimAt(raw.Sound, "Festival speech");
        double length = trimmed.Seconds;
        List<Phone> phones = [.. raw.Phones
            .Select(p => new Phone(p.Name, Math.Clamp(p.Start - cut, 0, length), Math.Clamp(p.End - cut, 0, length)))
            .Where(p => p.End > p.Start)];
        return new Speech(trimmed, phones);
    }

    /// <summary>How long the speech really sounds: from the first to the last 10 ms within 35 dB of the loudest.</summary>
    internal static double SpokenSeconds(Sound s)
    {
        int window = s.At(0.01);
        List<double> db = [];
        for (int start = 0; start + window <= s.Length; start += window)
        {
            double sum = 0;
            for (int i = start; i < start + window; i++)
            {
                sum += s.Data[i] * (double)s.Data[i];
            }

            db.Add(10 * Math.Log10(sum / window + 1e-12));
        }

        if (db.Count == 0)
        {
            return 0;
        }

        double quiet = db.Max() - 35;
        return (db.FindLastIndex(d => d > quiet) - db.FindIndex(d => d > quiet) + 1) * 0.01;
    }

    private static Sound Level(Sound s) => s.Gain(TargetRms / Math.Max(1e-6, VoicedRms(s)));

    /// <summary>
    /// Evens the speech out: where its level (an RMS envelope, 5 ms attack, 80 ms release) rises above the voiced
    /// loudness, it rises a third as fast. HTS ends some vowels with a burst far louder than the vowel itself.
    /// </summary>
    internal static Sound Compress(Sound s)
    {
        double threshold = VoicedRms(s) * 1.2;
        double attack = Math.Exp(-1 / (0.005 * s.Rate));
        double release = Math.Exp(-1 / (0.08 * s.Rate));
        double env = 0;
        Sound o = s.Copy();
        for (int i = 0; i < o.Length; i++)
        {
            double p = o.Data[i] * (double)o.Data[i];
            double k = p > env ? attack : release;
            env = k * env + (1 - k) * p;
            double rms = Math.Sqrt(env);
            if (rms > threshold)
            {
                o.Data[i] = (float)(o.Data[i] * Math.Pow(threshold / rms, 2.0 / 3.0));
            }
        }

        return o;
    }

    /// <summary>
    /// Speech trimmed to its sound, at the given espeak-ng speed (words per minute) and pitch (0..99).
    /// </summary>
    public static Sound Speak(string voice, string text, int speed, int pitch)
    {
        byte[] wav = ExternalTools.Run(ExternalTools.Espeak,
        [
            "-v", voice,
            "-s", speed.ToString(CultureInfo.InvariantCulture),
            "-p", pitch.ToString(CultureInfo.InvariantCulture),
            "-b", "1",
            "--stdout",
            text,
        ], $"speaking \"{text}\"");
        Sound speech = AudioFiles.ReadStreamedWav(wav, $"speech \"{text}\"");
        if (speech.Rate != Rate)
        {
            throw new ForgeException($"espeak-ng spoke \"{text}\" at {speech.Rate} Hz; the narrator expects {Rate} Hz");
        }

        return Trim(speech, text);
    }

    /// <summary>Cuts the silence espeak-ng leaves around speech, keeping the soft onset and the decay.</summary>
    public static Sound Trim(Sound speech, string what) => TrimAt(speech, what).Sound;

    /// <summary>The trimmed speech and how many seconds were cut from its start.</summary>
    public static (Sound Sound, double Cut) TrimAt(Sound speech, string what)
    {
        double threshold = speech.Peak() * 0.012;
        int first = Array.FindIndex(speech.Data, v => Math.Abs(v) > threshold);
        int last = Array.FindLastIndex(speech.Data, v => Math.Abs(v) > threshold);
        if (first < 0 || threshold == 0)
        {
            throw new ForgeException($"the synthesiser produced silence for \"{what}\"");
        }

        first = Math.Max(0, first - speech.At(0.012));
        last = Math.Min(speech.Length - 1, last + speech.At(0.04));
        return (speech.Slice(first, last - first + 1).FadeIn(0.008).FadeOut(0.03), first / (double)speech.Rate);
    }

    /// <summary>
    /// Softens espeak-ng's buzz (less low rumble, less edge around 3 kHz, no hiss above 7 kHz), adds a little
    /// room, and sets the loudness of the voiced parts.
    /// </summary>
    public static Sound Soften(Sound speech)
    {
        Biquad.HighPass(speech.Rate, 90).Apply(speech);
        Biquad.Peak(speech.Rate, 3000, 1.0, -3.5).Apply(speech);
        Biquad.LowPass(speech.Rate, 7000).Apply(speech);
        Biquad.LowPass(speech.Rate, 9000).Apply(speech);
        Sound roomy = Reverb.Apply(speech, 0.05, roomSize: 0.35, damping: 0.6, tailSeconds: 0.25);
        return roomy.Gain(TargetRms / Math.Max(1e-6, VoicedRms(roomy)));
    }

    /// <summary>RMS over the 20 ms windows that carry speech (louder than a tenth of the loudest window).</summary>
    public static double VoicedRms(Sound s)
    {
        int window = s.At(0.02);
        List<double> energies = [];
        for (int start = 0; start + window <= s.Length; start += window)
        {
            double sum = 0;
            for (int i = start; i < start + window; i++)
            {
                sum += s.Data[i] * (double)s.Data[i];
            }

            energies.Add(sum / window);
        }

        if (energies.Count == 0)
        {
            return s.Rms();
        }

        double loudest = energies.Max();
        double[] voiced = [.. energies.Where(e => e > loudest * 0.01)];
        return Math.Sqrt(voiced.Average());
    }

    /// <summary>
    /// The narrator's sound: no rumble, a little warmth (low shelf), a softer edge around 3 kHz, no hiss, a
    /// touch of room, then the loudness of the voiced parts and a ceiling on the peaks.
    /// </summary>
    private static Sound Finish(Sound clip)
    {
        Biquad.HighPass(clip.Rate, 75).Apply(clip);
        Biquad.LowShelf(clip.Rate, 250, 2.5).Apply(clip);
        Biquad.Peak(clip.Rate, 3200, 1.0, -2.0).Apply(clip);
        Biquad.LowPass(clip.Rate, 8000).Apply(clip);
        Sound roomy = Reverb.Apply(clip, 0.04, roomSize: 0.3, damping: 0.6, tailSeconds: 0.2);
        Sound soft = roomy.Gain(TargetRms / Math.Max(1e-6, VoicedRms(roomy)));
        if (soft.Peak() > PeakCeiling)
        {
            soft.NormalizePeak(PeakCeiling);
        }

        return soft.FadeOut(0.05).Pad(0, 0.1);
    }
}
