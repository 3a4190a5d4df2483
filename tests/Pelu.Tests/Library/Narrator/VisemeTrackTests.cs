/*
 * Checks how viseme tracks are made, from raw sound or from timed phonemes, and how they are
 * written and read back. Speech synthesises a signal whose sound changes at known times, and Wav
 * wraps samples in a file header so the same signal can go through the JSON path. The last test
 * remakes the track of each committed narrator clip and compares it with the file beside it, so a
 * change to the track maker also calls for new committed tracks.
 */
using System.Buffers.Binary;
using System.Text;
using AssetForge.LipSync;
using LipSync;
using Pelu.Tests.Gui;
using Xunit;

namespace Pelu.Tests.Library.Narrator;

public sealed class VisemeTrackTests
{
    private const int Rate = 22050;

    /// <summary>
    /// Builds a 44-byte header followed by 16-bit mono samples, with numbers in little-endian
    /// order. The three samples used below give a 50-byte file.
    /// </summary>
    private static byte[] Wav(short[] pcm)
    {
        var b = new byte[44 + (pcm.Length * 2)];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        // This size leaves out the first 8 bytes of the file: three samples give 36 + 6 = 42.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + (pcm.Length * 2));
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b, 8);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        // Format 1 is plain PCM, and the next field is the channel count, which the stereo case
        // below overwrites at offset 22.
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), Rate);
        // Bytes per second: 22050 samples of 2 bytes each make 44100.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(b, 36);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), pcm.Length * 2);
        for (int i = 0; i < pcm.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + (2 * i)), pcm[i]);
        }

        return b;
    }

    /// <summary>Silence, a dark vowel-like buzz, a short stop, the buzz again, a hiss and silence; lengths in seconds.</summary>
    private static short[] Speech()
    {
        var pcm = new List<short>();
        // The fixed seed gives the same hiss on each call, which matters because one test calls
        // Speech twice and expects equal tracks.
        var rng = new Random(7);
        // Passes the index within the whole signal, not within the segment, so a vowel's phase
        // follows absolute time. Clamping before the cast keeps a loud sample from wrapping round
        // in a short.
        void Add(double seconds, Func<int, double> at)
        {
            int n = (int)(seconds * Rate);
            for (int i = 0; i < n; i++)
            {
                pcm.Add((short)Math.Clamp(at(pcm.Count), -32000, 32000));
            }
        }

        // A 140 Hz voice through the formants of "o" (500, 900 and 2500 Hz): its harmonics, falling off as a voice's do.
        double Gain(double f) => (1 / (1 + Math.Pow((f - 500) / 90, 2))) + (0.6 / (1 + Math.Pow((f - 900) / 110, 2))) + (0.1 / (1 + Math.Pow((f - 2500) / 200, 2)));
        double Vowel(int i)
        {
            double v = 0;
            // Forty harmonics of 140 Hz reach 5600 Hz, well under half the sample rate, so none
            // folds back as a false tone.
            for (int n = 1; n <= 40; n++)
            {
                v += Gain(140.0 * n) / n * Math.Sin(2 * Math.PI * 140 * n * i / Rate);
            }

            return 30000 * v;
        }
        // The segment lengths add up to changes at 200, 500, 590, 890 and 1090 ms, the times the
        // first test expects. Changing a length here means changing that list too.
        Add(0.2, _ => 0);
        Add(0.3, Vowel);
        Add(0.09, _ => 0);
        Add(0.3, Vowel);
        Add(0.2, _ => 3000 * ((rng.NextDouble() * 2) - 1));
        Add(0.3, _ => 0);
        return [.. pcm];
    }

    [Fact]
    public void Silence_voicing_a_stop_and_a_hiss_become_shut_open_lips_together_and_teeth()
    {
        List<(int Ms, int Viseme)> track = VisemeTracks.Track(Speech(), Rate);

        Assert.Equal(VisemeTracks.Sil, track[0].Viseme);
        // Entry 0 is the opening silence, so skipping it leaves one entry per change of sound.
        Assert.Equal(VisemeTracks.Sil, track[^1].Viseme);
        (int Ms, int Viseme)[] changes = [.. track.Skip(1)];
        // The dark vowel opens the mouth wide or round, the same both times.
        int vowel = changes[0].Viseme;
        Assert.Contains(vowel, new[] { VisemeTracks.AA, VisemeTracks.O });
        Assert.Equal([vowel, VisemeTracks.PP, vowel, VisemeTracks.SS, VisemeTracks.Sil], changes.Select(c => c.Viseme));
        // Each change within two frames of where the sound changes.
        int[] expected = [200, 500, 590, 890, 1090];
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.InRange(changes[i].Ms, expected[i] - 20, expected[i] + 20);
        }

        Assert.True(track.Zip(track.Skip(1)).All(p => p.First.Ms <= p.Second.Ms));
    }

    [Fact]
    public void The_track_file_names_its_clip_and_reads_back_as_the_lip_syncs_data()
    {
        byte[] wav = Wav(Speech());
        // With no phonemes given, the track comes from the sound itself, which is why it can be
        // compared with Track on the same samples further down.
        byte[] json = VisemeTracks.Json(wav, []);
        Assert.Equal(json, VisemeTracks.Json(wav, []));

        LipSyncData d = LipSyncData.Parse(json, "speech.lipsync.json")!;
        Assert.Equal(wav.Length, d.fileSize);
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(wav)), d.fileHash);
        Assert.Equal(LipSyncData.PreprocessorType.OculusLipSyncToSimplified_start, d.preprocessorType);
        // Track counts whole milliseconds and the file holds seconds, so the same division by
        // 1000f is applied before comparing floats exactly.
        Assert.Equal(VisemeTracks.Track(Speech(), Rate).Select(e => (e.Ms / 1000f, e.Viseme)), d.timeToViseme.Select(e => (e.time, e.viseme)));
    }

    [Theory]
    [InlineData("RIFX")]
    [InlineData("stereo")]
    public void Only_the_tools_own_wav_files_are_read(string what)
    {
        // Each case starts from a valid file and spoils one field, so the refusal can be put down
        // to that field alone.
        byte[] wav = Wav([1, 2, 3]);
        if (what == "RIFX")
        {
            wav[3] = (byte)'X';
        }
        else
        {
            BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), 2);
        }

        Assert.Throws<InvalidDataException>(() => VisemeTracks.Json(wav, []));
    }

    /// <summary>
    /// The diphthong "ey" runs from 40 to 446 ms and is split at its middle, (40 + 446) / 2 = 243,
    /// into E and then I. Nothing is spoken from 446 to 939 ms, so silence is entered at 446, and
    /// again at the last phoneme's end.
    /// </summary>
    [Fact]
    public void Phonemes_give_their_visemes_diphthongs_two_and_gaps_silence()
    {
        List<(int Ms, int Viseme)> track = VisemeTracks.FromPhones(
        [
            ("ey", 0.040, 0.446), ("ae", 0.939, 1.079), ("p", 1.079, 1.260), ("ax", 1.260, 1.310), ("l", 1.310, 1.623),
        ]);
        Assert.Equal(
            [(0, 0), (40, VisemeTracks.E), (243, VisemeTracks.I), (446, 0), (939, VisemeTracks.AA), (1079, VisemeTracks.PP),
             (1260, VisemeTracks.E), (1310, VisemeTracks.NN), (1623, 0)],
            track);
        // An opening "pau" merges with the silence at 0 and adds no entry of its own.
        Assert.Equal([(0, 0), (100, VisemeTracks.SS), (300, 0)], VisemeTracks.FromPhones([("pau", 0, 0.1), ("s", 0.1, 0.3)]));
    }

    /// <summary>The phoneme times the asset tool wrote beside a clip, or none.</summary>
    private static List<(string Name, double Start, double End)> Phonemes(string wav)
    {
        string timing = wav[..^".wav".Length] + ".timing.json";
        if (!File.Exists(timing))
        {
            return [];
        }

        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(timing));
        return [.. doc.RootElement.GetProperty("phonemes").EnumerateArray()
            .Select(p => (p.GetProperty("phoneme").GetString()!, p.GetProperty("start").GetDouble(), p.GetProperty("end").GetDouble()))];
    }

    [Fact]
    public void Every_narrator_clip_has_the_track_the_tool_makes_of_it()
    {
        int clips = 0, fromPhonemes = 0;
        foreach (string dir in new[] { "Voice_EN", "Voice_LT" })
        {
            foreach (string wav in Directory.GetFiles(Path.Combine(RepoAssets.Assets, "Audio", dir), "*.wav"))
            {
                string track = wav[..^".wav".Length] + ".lipsync.json";
                Assert.True(File.Exists(track), $"no track beside {wav}");
                List<(string Name, double Start, double End)> phones = Phonemes(wav);
                fromPhonemes += phones.Count > 0 ? 1 : 0;
                // The committed text must match exactly, character for character, so formatting
                // changes count as differences too.
                Assert.Equal(Encoding.UTF8.GetString(VisemeTracks.Json(File.ReadAllBytes(wav), phones)), File.ReadAllText(track));
                clips++;
            }
        }

        // Each page's clip and its letter sound, in both books; the English clips carry Festival's phonemes.
        Assert.Equal(2 * (26 + 28), clips);
        Assert.True(fromPhonemes >= 26, $"{fromPhonemes} clips had phonemes");
    }
}
