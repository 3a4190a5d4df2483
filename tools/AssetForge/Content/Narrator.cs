using System.Globalization;

namespace AssetForge.Content;

/// <summary>The narrator: espeak-ng speech, trimmed, softened and brought to one loudness.</summary>
internal static class Narrator
{
    /// <summary>espeak-ng's own rate; voices are kept at it.</summary>
    public const int Rate = 22050;

    /// <summary>The gap between the letter's name and the word.</summary>
    public const double PauseSeconds = 0.5;

    // Loudness of the speech itself (RMS over the voiced parts), and the ceiling for its peaks.
    private const double TargetRms = 0.13;
    private const double PeakCeiling = 0.89;

    /// <summary>The page's clip: the letter's name, a short pause, the word.</summary>
    public static Sound LetterAndWord(BookLanguage language, LetterEntry entry)
    {
        Sound letter = Speak(language.EspeakVoice, entry.SpokenLetter, 115, 58);
        Sound word = Speak(language.EspeakVoice, entry.WordForSpeech, 125, 52);
        Sound clip = new(Rate, 0);
        clip.Mix(letter, 0);
        clip.Mix(word, letter.Seconds + PauseSeconds);
        return Finish(clip);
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
    public static Sound Trim(Sound speech, string what)
    {
        double threshold = speech.Peak() * 0.012;
        int first = Array.FindIndex(speech.Data, v => Math.Abs(v) > threshold);
        int last = Array.FindLastIndex(speech.Data, v => Math.Abs(v) > threshold);
        if (first < 0 || threshold == 0)
        {
            throw new ForgeException($"espeak-ng produced silence for \"{what}\"");
        }

        first = Math.Max(0, first - speech.At(0.012));
        last = Math.Min(speech.Length - 1, last + speech.At(0.04));
        return speech.Slice(first, last - first + 1).FadeIn(0.008).FadeOut(0.03);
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

    private static Sound Finish(Sound clip)
    {
        Sound soft = Soften(clip);
        if (soft.Peak() > PeakCeiling)
        {
            soft.NormalizePeak(PeakCeiling);
        }

        return soft.FadeOut(0.05).Pad(0.03, 0.1);
    }
}
