using System.Globalization;
using System.Text;

namespace AssetForge.Content;

/// <summary>A phoneme of synthesised speech, its times in seconds from the start of its sound.</summary>
internal sealed record Phone(string Name, double Start, double End);

/// <summary>Speech with the synthesiser's phoneme times (empty where the synthesiser gives none).</summary>
internal sealed record Speech(Sound Sound, IReadOnlyList<Phone> Phones);

/// <summary>
/// The English narrator: Festival with the CMU SLT HTS voice. Letter names and letter sounds are spoken from
/// phonemes of our own lexicon (plain text "A" would be read as the article); words are read from their text.
/// </summary>
internal static class Festival
{
    public const string Voice = "cmu_us_slt_arctic_hts";

    /// <summary>Letter names, as (syllable phonemes, stress) lists of Festival's lexicon.</summary>
    private static readonly Dictionary<char, string> Names = new()
    {
        ['A'] = "((ey) 1)", ['B'] = "((b iy) 1)", ['C'] = "((s iy) 1)", ['D'] = "((d iy) 1)", ['E'] = "((iy) 1)",
        ['F'] = "((eh f) 1)", ['G'] = "((jh iy) 1)", ['H'] = "((ey ch) 1)", ['I'] = "((ay) 1)", ['J'] = "((jh ey) 1)",
        ['K'] = "((k ey) 1)", ['L'] = "((eh l) 1)", ['M'] = "((eh m) 1)", ['N'] = "((eh n) 1)", ['O'] = "((ow) 1)",
        ['P'] = "((p iy) 1)", ['Q'] = "((k y uw) 1)", ['R'] = "((aa r) 1)", ['S'] = "((eh s) 1)", ['T'] = "((t iy) 1)",
        ['U'] = "((y uw) 1)", ['V'] = "((v iy) 1)", ['W'] = "((d ah) 1) ((b ax l) 0) ((y uw) 0)", ['X'] = "((eh k s) 1)",
        ['Y'] = "((w ay) 1)", ['Z'] = "((z iy) 1)",
    };

    /// <summary>
    /// Letter sounds as phonics teaches them: short vowels, held continuants (m, s, f…), stops with the
    /// lightest vowel after them ("buh"), since a stop alone is inaudible.
    /// </summary>
    private static readonly Dictionary<char, string> Sounds = new()
    {
        ['A'] = "((ae) 1)", ['B'] = "((b ah) 1)", ['C'] = "((k ah) 1)", ['D'] = "((d ah) 1)", ['E'] = "((eh) 1)",
        ['F'] = "((f f f) 1)", ['G'] = "((g ah) 1)", ['H'] = "((hh ah) 1)", ['I'] = "((ih) 1)", ['J'] = "((jh ah) 1)",
        ['K'] = "((k ah) 1)", ['L'] = "((l l l) 1)", ['M'] = "((m m m) 1)", ['N'] = "((n n n) 1)", ['O'] = "((aa) 1)",
        ['P'] = "((p ah) 1)", ['Q'] = "((k w ah) 1)", ['R'] = "((r r r) 1)", ['S'] = "((s s s) 1)", ['T'] = "((t ah) 1)",
        ['U'] = "((ah) 1)", ['V'] = "((v v v) 1)", ['W'] = "((w ah) 1)", ['X'] = "((eh k s) 1)", ['Y'] = "((y ah) 1)",
        ['Z'] = "((z z z) 1)",
    };

    /// <summary>Words too short for a toddler even when slowed: their vowel held (said twice over, as one).</summary>
    private static readonly Dictionary<string, string> Held = new(StringComparer.Ordinal)
    {
        ["Egg"] = "((eh eh g) 1)",
    };

    /// <summary>A word of the book, slowed to <paramref name="tempo"/>.</summary>
    public static Speech Word(string text, double tempo) =>
        Held.TryGetValue(text, out string? syllables) ? SpeakLexicon("peluwordzz", syllables, tempo, 0.0, $"\"{text}\"") : Text(text, tempo);

    public static Speech LetterName(char letter, double tempo) => SpeakLexicon("pelunamezz", Names[letter], tempo, 0.8, $"the letter {letter}");

    public static Speech LetterSound(char letter, double tempo) => SpeakLexicon("pelusoundzz", Sounds[letter], tempo, 0.0, $"the sound of {letter}");

    /// <summary>
    /// Reads <paramref name="text"/>, slowed to <paramref name="tempo"/> of the voice's own pace (sox's tempo,
    /// which keeps the pitch: the HTS engine's own rate mostly lengthens the pauses), at the narrator's rate.
    /// </summary>
    public static Speech Text(string text, double tempo, double halfTones = 0) =>
        Run($"(set! utt (Utterance Text \"{Escape(text)}\"))", tempo, halfTones, $"\"{text}\"");

    private static Speech SpeakLexicon(string word, string syllables, double tempo, double halfTones, string what) =>
        Run($"(lex.add.entry '(\"{word}\" n ({syllables})))\n(set! utt (Utterance Text \"{word}\"))", tempo, halfTones, what);

    private static Speech Run(string makeUtterance, double tempo, double halfTones, string what)
    {
        string dir = Path.Combine(Path.GetTempPath(), "pelu-festival-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string wav = Path.Combine(dir, "speech.wav");
            string script = Path.Combine(dir, "speak.scm");
            string fm = halfTones.ToString("0.###", CultureInfo.InvariantCulture);
            File.WriteAllText(script, $"""
                (voice_{Voice})
                (set! hts_engine_params (append hts_engine_params (list '("-fm" {fm}))))
                {makeUtterance}
                (utt.synth utt)
                (utt.save.wave utt "{Escape(wav)}" 'riff)
                (mapcar (lambda (s) (format t "seg %s %f\n" (item.name s) (item.feat s "end"))) (utt.relation.items utt 'Segment))
                """);
            byte[] output = ExternalTools.Run(ExternalTools.Festival, ["-b", script], $"speaking {what}");
            if (!File.Exists(wav))
            {
                throw new ForgeException($"festival wrote no speech for {what}: is its voice installed? {ExternalTools.Hint(ExternalTools.FestivalVoice)}.");
            }

            // Dither off and sox's fixed random seed: the same speech gives the same bytes.
            byte[] slowed = ExternalTools.Run(ExternalTools.Sox,
                ["-R", "-D", wav, "-t", "wav", "-b", "16", "-", "tempo", "-s", tempo.ToString("0.###", CultureInfo.InvariantCulture), "rate", "-v", Narrator.Rate.ToString(CultureInfo.InvariantCulture)],
                $"slowing {what}");
            Sound sound = AudioFiles.ReadStreamedWav(slowed, $"speech {what}");
            double stretch = 1 / tempo;
            return new Speech(sound, [.. ParseSegments(Encoding.UTF8.GetString(output)).Select(p => new Phone(p.Name, p.Start * stretch, p.End * stretch))]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Festival's segments (name and end time; each starts where the one before ended), pauses left out.</summary>
    internal static List<Phone> ParseSegments(string output)
    {
        List<Phone> phones = [];
        double start = 0;
        foreach (string line in output.Split('\n'))
        {
            string[] parts = line.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 3 || parts[0] != "seg" || !double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out double end))
            {
                continue;
            }

            if (parts[1] != "pau")
            {
                phones.Add(new Phone(parts[1], start, end));
            }

            start = end;
        }

        return phones;
    }

    /// <summary>Whether Festival has the voice (a missing voice is a missing package, named like a missing tool).</summary>
    public static bool HasVoice()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pelu-festival-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string script = Path.Combine(dir, "probe.scm");
            File.WriteAllText(script, $"(format t \"%s\\n\" (if (symbol-bound? 'voice_{Voice}) \"yes\" \"no\"))\n");
            return Encoding.UTF8.GetString(ExternalTools.Run(ExternalTools.Festival, ["-b", script], "looking for its voice")).Contains("yes", StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string Escape(string s) => s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal);
}
