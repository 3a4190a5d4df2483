using System.Text.Encodings.Web;
using System.Text.Json;

namespace AssetForge.Content;

/// <summary>A letter of a song and the moment it is sung.</summary>
internal sealed record SungLetter(string Letter, double Seconds);

/// <summary>A finished piece of music and what the scene needs to know about its timing.</summary>
internal sealed record Song(string Name, Sound Sound, double Bpm, int BeatsPerBar, double SteadySeconds, IReadOnlyList<SungLetter> Letters);

/// <summary>
/// The music: a gentle looping tune for the menu and the book, and the two sing-along songs, sung by the
/// narrator on the beat over a small band (music box, marimba, pad, bass, light percussion).
/// </summary>
internal static class Music
{
    /// <summary>Music shares the narrator's rate, so the sung letters need no resampling.</summary>
    public const int Rate = Narrator.Rate;

    /// <summary>Vorbis quality (sox -C); about 64 kbit/s for this mono 22 kHz music.</summary>
    public const int OggQuality = 5;

    private const double PeakCeiling = 0.89;

    /// <summary>The band under the narrator plays about 6 dB below the voice, so every letter is heard.</summary>
    private const double SongBandGain = 0.5;

    private const double SongLoudness = 0.125;
    private const double BackgroundLoudness = 0.09;

    // ---- the background tune ----

    private static readonly string[][] BackgroundChords =
    [
        ["C", "E", "G"], ["A", "C", "E"], ["F", "A", "C"], ["G", "B", "D"],
        ["C", "E", "G"], ["A", "C", "E"], ["D", "F", "A"], ["G", "B", "D"],
        ["F", "A", "C"], ["G", "B", "D"], ["E", "G", "B"], ["A", "C", "E"],
        ["F", "A", "C"], ["G", "B", "D"], ["C", "E", "G"], ["G", "B", "F"],
    ];

    // (note, beats) per bar; "-" rests.
    private static readonly (string Note, double Beats)[][] BackgroundMelody =
    [
        [("E5", 1), ("G5", 1), ("C6", 1.5), ("B5", 0.5)],
        [("A5", 2), ("E5", 2)],
        [("F5", 1), ("A5", 1), ("C6", 1), ("A5", 1)],
        [("G5", 3), ("-", 1)],
        [("E5", 1), ("G5", 1), ("C6", 1), ("D6", 1)],
        [("E6", 2), ("C6", 2)],
        [("D6", 1), ("C6", 1), ("A5", 1), ("F5", 1)],
        [("G5", 3), ("-", 1)],
        [("A5", 1.5), ("G5", 0.5), ("F5", 1), ("A5", 1)],
        [("G5", 1.5), ("F5", 0.5), ("E5", 1), ("D5", 1)],
        [("E5", 1), ("G5", 1), ("B5", 2)],
        [("A5", 2), ("C6", 2)],
        [("C6", 1), ("A5", 1), ("F5", 1), ("A5", 1)],
        [("B5", 1), ("D6", 1), ("G5", 2)],
        [("C6", 2), ("G5", 1), ("E5", 1)],
        [("G5", 1), ("F5", 1), ("E5", 1), ("D5", 1)],
    ];

    /// <summary>
    /// The menu's tune: 16 bars at 90 BPM (42.67 s), a lullaby melody on a music box over marimba and pad.
    /// Rendered twice through the room and cut to the second turn, so everything that rings over the end
    /// comes back at the start and the loop has no seam.
    /// </summary>
    public static Song Background()
    {
        const double bpm = 90;
        Band band = new(bpm);
        int bars = BackgroundChords.Length;
        for (int pass = 0; pass < 2; pass++)
        {
            double offset = pass * bars * 4;
            for (int bar = 0; bar < bars; bar++)
            {
                double b0 = offset + bar * 4;
                string[] chord = BackgroundChords[bar];
                band.PadChord(b0, 4, chord, 3, 0.16);
                band.Bass(b0, 1.8, chord[0] + "2", 0.35);
                band.Bass(b0 + 2, 1.8, chord[bar == 15 ? 0 : 2] + "2", 0.25);
                string[] arp = [chord[0] + "4", chord[1] + "4", chord[2] + "4", chord[1] + "4"];
                for (int e = 0; e < 8; e++)
                {
                    band.Marimba(b0 + e * 0.5, arp[e % 4], e % 2 == 0 ? 0.14 : 0.1);
                }

                double at = b0;
                foreach ((string note, double beats) in BackgroundMelody[bar])
                {
                    if (note != "-")
                    {
                        band.MusicBox(at, note, 0.32);
                    }

                    at += beats;
                }

                if (bar >= 4)
                {
                    for (int e = 0; e < 4; e++)
                    {
                        band.Shaker(b0 + e + 0.5, (ulong)(bar * 8 + e), 0.05);
                    }
                }
            }
        }

        int loop = Sound.Samples(Rate, bars * 4 * 60 / bpm);
        Sound wet = band.Render(2.0);
        Sound cut = wet.Slice(loop, loop);
        return new Song("Background", StartAtZeroCrossing(Master(cut, fadeEdges: false, BackgroundLoudness)), bpm, 4, cut.Seconds, []);
    }

    /// <summary>
    /// Turns a loop round so that it starts where its wave crosses zero (a few milliseconds in): the music then
    /// begins from silence wherever it starts from its beginning (the program's start, the end of the sing-along)
    /// instead of with a click, and the loop, being circular, keeps its seam whole.
    /// </summary>
    private static Sound StartAtZeroCrossing(Sound s)
    {
        float[] d = s.Data;
        for (int i = 1; i < d.Length; i++)
        {
            if ((d[i - 1] < 0) != (d[i] < 0))
            {
                int k = MathF.Abs(d[i - 1]) < MathF.Abs(d[i]) ? i - 1 : i;
                float[] turned = new float[d.Length];
                Array.Copy(d, k, turned, 0, d.Length - k);
                Array.Copy(d, 0, turned, d.Length - k, k);
                return new Sound(s.Rate, turned);
            }
        }

        return s;
    }

    // ---- the English alphabet song ----

    /// <summary>
    /// The alphabet song on the old nursery tune, 16 bars at 100 BPM: two bars of introduction, the six
    /// lines with the letters sung on their notes, two bars ringing out. Exactly 38.4 s.
    /// </summary>
    public static Song AlphabetEnglish(BookLanguage language)
    {
        const double bpm = 100;
        Band band = new(bpm);
        // (syllable, note, beats) per line; every line fills two bars.
        (string Text, string Note, double Beats)[][] lines =
        [
            [("A", "C4", 1), ("B", "C4", 1), ("C", "G4", 1), ("D", "G4", 1), ("E", "A4", 1), ("F", "A4", 1), ("G", "G4", 2)],
            [("H", "F4", 1), ("I", "F4", 1), ("J", "E4", 1), ("K", "E4", 1), ("L", "D4", 0.5), ("M", "D4", 0.5), ("N", "D4", 0.5), ("O", "D4", 0.5), ("P", "C4", 2)],
            [("Q", "G4", 1), ("R", "G4", 1), ("S", "F4", 2), ("T", "E4", 1), ("U", "E4", 1), ("V", "D4", 2)],
            [("W", "G4", 2), ("X", "F4", 2), ("Y", "E4", 1), ("and", "E4", 1), ("Z", "D4", 2)],
            [("Now", "C4", 1), ("I", "C4", 1), ("know", "G4", 1), ("my", "G4", 1), ("A", "A4", 1), ("B", "A4", 1), ("Cs", "G4", 2)],
            [("Next", "F4", 1), ("time", "F4", 1), ("won't", "E4", 1), ("you", "E4", 1), ("sing", "D4", 1), ("with", "D4", 1), ("me", "C4", 2)],
        ];
        // Introduction: two bars, C then G, with the marimba walking up the chords.
        band.PadChord(0, 4, Triad("C"), 3, 0.18);
        band.PadChord(4, 4, Triad("G"), 3, 0.18);
        for (int e = 0; e < 16; e++)
        {
            string[] c = Triad(e < 8 ? "C" : "G");
            band.Marimba(e * 0.5, c[(e / 2) % 3] + "4", 0.16);
        }

        band.Bass(0, 3.5, "C2", 0.35);
        band.Bass(4, 3.5, "G2", 0.35);
        List<SungLetter> sung = [];
        Dictionary<string, LetterEntry> byLetter = language.Letters.ToDictionary(l => l.Letter);
        string[][] lineChords =
        [
            ["C", "C", "F", "C"], ["F", "C", "G", "C"], ["C", "F", "C", "G"],
            ["C", "F", "C", "G"], ["C", "C", "F", "C"], ["F", "C", "G", "C"],
        ];
        double beat = 8;
        for (int line = 0; line < lines.Length; line++)
        {
            double lineStart = beat;
            for (int half = 0; half < 4; half++)
            {
                string[] chord = Triad(lineChords[line][half]);
                band.PadChord(lineStart + half * 2, 2, chord, 3, 0.15);
                band.Bass(lineStart + half * 2, 1.8, chord[0] + "2", 0.38);
                band.Marimba(lineStart + half * 2 + 1, chord[1] + "4", 0.1);
                band.Marimba(lineStart + half * 2 + 1.5, chord[2] + "4", 0.08);
                band.Shaker(lineStart + half * 2 + 0.5, (ulong)(line * 8 + half), 0.05);
                band.Shaker(lineStart + half * 2 + 1.5, (ulong)(line * 8 + half + 4), 0.05);
            }

            foreach ((string text, string note, double beats) in lines[line])
            {
                band.MusicBox(beat, Octave(note, 1), 0.22);
                string speech = byLetter.TryGetValue(text, out LetterEntry? entry) && line < 4 ? entry.LetterForSong : SongWord(text);
                band.Sing(language.EspeakVoice, speech, beat, beats, Pitch.Midi(note));
                if (line < 4 && text.Length == 1)
                {
                    sung.Add(new SungLetter(text, band.Seconds(beat)));
                }

                beat += beats;
            }
        }

        // Two bars to close: a last chord that rings out and one bell.
        band.PadChord(beat, 6, Triad("C"), 3, 0.2);
        band.Bass(beat, 4, "C2", 0.4);
        band.MusicBox(beat, "C6", 0.3);
        band.MusicBox(beat, "E5", 0.2);
        band.MusicBox(beat, "G5", 0.2);
        int length = Sound.Samples(Rate, 16 * 4 * 60 / bpm);
        Sound wet = band.Render(2.0, SongBandGain);
        return new Song("SingAlong_EN", Master(wet.Resize(length), fadeEdges: true, SongLoudness), bpm, 4, beat * 60 / bpm, sung);
    }

    // ---- the Lithuanian alphabet song ----

    /// <summary>
    /// A Lithuanian alphabet song: 22 bars at a steady 120 BPM (one bar = 2 s) from 0 s to 44 s, then the
    /// last chord rings out to 46.5 s. Two bars of introduction, the 28 letters in four phrases of seven,
    /// two bars between, the letters again with a fuller band, two bars to close.
    /// </summary>
    public static Song AlphabetLithuanian(BookLanguage language)
    {
        const double bpm = 120;
        Band band = new(bpm);
        string[] melody =
        [
            "C4", "E4", "G4", "E4", "F4", "A4", "G4",
            "A4", "G4", "E4", "C4", "D4", "F4", "D4",
            "E4", "G4", "C5", "G4", "A4", "G4", "F4",
            "A4", "A4", "G4", "F4", "E4", "D4", "C4",
        ];
        string[][] phraseChords = [["C", "C", "F", "C"], ["A-", "A-", "D-", "G"], ["C", "C", "F", "G"], ["F", "F", "G", "C"]];
        if (language.Letters.Count != melody.Length)
        {
            throw new ForgeException($"the Lithuanian song has {melody.Length} notes for {language.Letters.Count} letters");
        }

        // Introduction: two bars of C and G, marimba ticking.
        Accompany(band, 0, ["C", "C", "G", "G"], full: false);
        List<SungLetter> sung = [];
        for (int verse = 0; verse < 2; verse++)
        {
            double start = verse == 0 ? 8 : 48;
            for (int phrase = 0; phrase < 4; phrase++)
            {
                double p0 = start + phrase * 8;
                Accompany(band, p0, phraseChords[phrase], full: verse == 1);
                for (int k = 0; k < 7; k++)
                {
                    int index = phrase * 7 + k;
                    double beats = k == 6 ? 2 : 1;
                    double at = p0 + k;
                    LetterEntry entry = language.Letters[index];
                    band.Sing(language.EspeakVoice, entry.LetterForSong, at, beats, Pitch.Midi(melody[index]));
                    if (verse == 0)
                    {
                        band.MusicBox(at, Octave(melody[index], 1), 0.2);
                    }
                    else
                    {
                        band.Marimba(at, Octave(melody[index], 1), 0.25);
                    }

                    sung.Add(new SungLetter(entry.Letter, band.Seconds(at)));
                }
            }

            if (verse == 0)
            {
                // Two bars between the verses: the tune's first phrase on the music box.
                Accompany(band, 40, ["C", "C", "G", "G"], full: true);
                string[] tune = ["E5", "G5", "C6", "G5", "A5", "G5", "E5", "D5"];
                for (int k = 0; k < tune.Length; k++)
                {
                    band.MusicBox(40 + k, tune[k], 0.3);
                }
            }
        }

        // Close: two bars, the last chord from 84 beats on, ringing to the end.
        Accompany(band, 80, ["F", "G"], full: true);
        band.PadChord(84, 5, Triad("C"), 3, 0.2);
        band.Bass(84, 4, "C2", 0.4);
        band.MusicBox(84, "C6", 0.3);
        band.MusicBox(84.5, "G5", 0.2);
        band.MusicBox(85, "E5", 0.2);
        band.MusicBox(86, "C5", 0.25);
        int length = Sound.Samples(Rate, 46.5);
        Sound wet = band.Render(2.5, SongBandGain);
        return new Song("SingAlong_LT", Master(wet.Resize(length), fadeEdges: true, SongLoudness), bpm, 4, 88 * 60 / bpm, sung);
    }

    /// <summary>Pad, bass, marimba and shaker under chords of two beats each.</summary>
    private static void Accompany(Band band, double start, string[] halfBarChords, bool full)
    {
        for (int h = 0; h < halfBarChords.Length; h++)
        {
            double b = start + h * 2;
            string[] chord = Triad(halfBarChords[h]);
            band.PadChord(b, 2, chord, 3, full ? 0.16 : 0.13);
            band.Bass(b, 0.9, chord[0] + "2", 0.36);
            band.Bass(b + 1, 0.9, chord[2] + "2", 0.26);
            band.Marimba(b + 0.5, chord[1] + "4", 0.1);
            band.Marimba(b + 1.5, chord[2] + "4", 0.09);
            if (full)
            {
                band.Shaker(b + 0.5, (ulong)(b * 7), 0.05);
                band.Shaker(b + 1.5, (ulong)(b * 7 + 3), 0.05);
                band.Kick(b, 0.18);
            }
        }
    }

    /// <summary>The triad on a root within C major: "C" → C E G, "A-" (written so for reading) → A C E.</summary>
    private static string[] Triad(string name)
    {
        string root = name.TrimEnd('-');
        string[] letters = ["C", "D", "E", "F", "G", "A", "B"];
        int r = Array.IndexOf(letters, root);
        return [root, letters[(r + 2) % 7], letters[(r + 4) % 7]];
    }

    private static string Octave(string note, int up) =>
        note[..^1] + (int.Parse(note[^1..], System.Globalization.CultureInfo.InvariantCulture) + up).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string SongWord(string word) => word switch
    {
        "Cs" => "Cees",
        _ => word,
    };

    /// <summary>
    /// Brings a piece to its loudness (RMS over its sounding parts) without letting a peak past the ceiling.
    /// The background tune sits lower than the songs: it plays under the narrator.
    /// </summary>
    private static Sound Master(Sound s, bool fadeEdges, double loudness)
    {
        s.RemoveDc();
        if (fadeEdges)
        {
            s.FadeIn(0.005).FadeOut(1.2);
        }

        return s.Gain(Math.Min(loudness / Narrator.VoicedRms(s), PeakCeiling / s.Peak()));
    }

    /// <summary>The song's timing, for whoever builds the sing-along scene and its clip.</summary>
    public static byte[] TimingJson(Song song)
    {
        using MemoryStream buffer = new();
        using (Utf8JsonWriter json = new(buffer, new JsonWriterOptions { Indented = true, NewLine = "\n", Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteString("clip", "Audio/Music/" + song.Name);
            json.WriteNumber("sampleRate", song.Sound.Rate);
            json.WriteNumber("samples", song.Sound.Length);
            json.WriteNumber("lengthSeconds", Math.Round(song.Sound.Seconds, 6));
            json.WriteNumber("bpm", song.Bpm);
            json.WriteNumber("beatsPerBar", song.BeatsPerBar);
            json.WriteNumber("steadyBeatUntilSeconds", Math.Round(song.SteadySeconds, 6));
            json.WriteStartArray("letters");
            foreach (SungLetter l in song.Letters)
            {
                json.WriteStartObject();
                json.WriteString("letter", l.Letter);
                json.WriteNumber("seconds", Math.Round(l.Seconds, 6));
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        buffer.Write("\n"u8);
        return buffer.ToArray();
    }

    /// <summary>A timeline in beats that the instruments and the singer play into.</summary>
    private sealed class Band(double bpm)
    {
        /// <summary>The instruments' bus.</summary>
        public Sound Players { get; } = new(Rate, 0);

        /// <summary>The narrator's bus: kept apart so the voice gets less room than the band.</summary>
        public Sound Singer { get; } = new(Rate, 0);

        /// <summary>Both buses through their rooms; under a singer the band plays at <paramref name="playersGain"/>.</summary>
        public Sound Render(double tailSeconds, double playersGain = 1.0)
        {
            SingAll();
            Sound mix = Reverb.Apply(Players, 0.2, 0.65, 0.45, tailSeconds).Gain(playersGain);
            if (Singer.Length > 0)
            {
                Sound voice = Reverb.Apply(Singer, 0.06, 0.4, 0.5, tailSeconds);
                mix.MixAt(voice, 0);
            }

            return mix;
        }

        public double Seconds(double beat) => beat * 60 / bpm;

        public void PadChord(double beat, double beats, string[] chord, int octave, double gain) =>
            Players.Mix(Instruments.Pad(Rate, [.. chord.Select(n => Pitch.Hz(n + octave))], Seconds(beats) + 0.3), Seconds(beat), gain);

        public void Bass(double beat, double beats, string note, double gain) =>
            Players.Mix(Instruments.Bass(Rate, Pitch.Hz(note), Seconds(beats)), Seconds(beat), gain);

        public void Marimba(double beat, string note, double gain) =>
            Players.Mix(Instruments.Marimba(Rate, Pitch.Hz(note), 1.2), Seconds(beat), gain);

        public void MusicBox(double beat, string note, double gain) =>
            Players.Mix(Instruments.MusicBox(Rate, Pitch.Hz(note), 1.8), Seconds(beat), gain);

        public void Shaker(double beat, ulong seed, double gain) =>
            Players.Mix(Instruments.Shaker(Rate, seed), Seconds(beat), gain);

        public void Kick(double beat, double gain) =>
            Players.Mix(Instruments.Kick(Rate), Seconds(beat), gain);

        /// <summary>The narrator sings a syllable on a beat; the singing is done in <see cref="Render"/>.</summary>
        public void Sing(string voice, string text, double beat, double beats, int midi) =>
            _syllables.Add((voice, text, beat, beats, midi));

        private readonly List<(string Voice, string Text, double Beat, double Beats, int Midi)> _syllables = [];

        /// <summary>
        /// Every syllable spoken at a pitch that follows the tune, fast enough to end before the next note.
        /// They are spoken in parallel, then laid on the bus in order.
        /// </summary>
        private void SingAll()
        {
            Sound[] sung = new Sound[_syllables.Count];
            Parallel.For(0, sung.Length, i =>
            {
                (string voice, string text, _, double beats, int midi) = _syllables[i];
                double slot = Seconds(beats) * 0.85;
                // espeak-ng's pitch setting moves the voice about a semitone per 5 steps; the tune's contour is
                // followed at a little under that, since speech glides around its pitch anyway.
                int pitch = Math.Clamp(30 + 4 * (midi - 60), 10, 90);
                Sound? voiced = null;
                // As slow as fits: slow speech holds its vowels, which is as near to singing as it gets.
                foreach (int speed in new[] { 80, 95, 110, 130, 150, 175, 200, 230, 270, 320, 380 })
                {
                    voiced = Narrator.Speak(voice, text, speed, pitch);
                    if (voiced.Seconds <= slot)
                    {
                        break;
                    }
                }

                Sound s = Narrator.Soften(voiced!);
                if (s.Seconds > slot + 0.15)
                {
                    s.Resize(s.At(slot + 0.15)).FadeOut(0.06);
                }

                sung[i] = s;
            });
            for (int i = 0; i < sung.Length; i++)
            {
                // Consonants lead the vowel a little, so the syllable is heard on the beat.
                Singer.Mix(sung[i], Math.Max(0, Seconds(_syllables[i].Beat) - 0.03), 0.85);
            }
        }
    }
}
