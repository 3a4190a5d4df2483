using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace AssetForge.LipSync;

/// <summary>
/// Viseme tracks for the narrator's clips: from the synthesiser's phoneme times where it gives them (Festival, for
/// English), else read from the clip's own sound (espeak-ng gives none): every 10 ms the loudness and the balance of low and high frequencies pick a mouth shape: closed in
/// silence and short stops, "SS" for hiss, "nn" for nasal murmurs, and for vowels "aa", "E", "I", "O" or "U" by
/// how open and how rounded they sound. Short runs are merged into their neighbours so the mouth does not flicker. Integer arithmetic
/// only, so the same clip always gives the same bytes.
/// </summary>
public static class VisemeTracks
{
    public const string Format = "pelu-lipsync/1";

    public const int Sil = 0, PP = 1, FF = 2, TH = 3, DD = 4, KK = 5, CH = 6, SS = 7, NN = 8, RR = 9, AA = 10, E = 11, I = 12, O = 13, U = 14;

    /// <summary>Shortest run that stands on its own, in frames of 10 ms.</summary>
    private const int MinRunFrames = 5;

    /// <summary>A silence inside speech shorter than this (frames) is a stop: the lips meet ("PP").</summary>
    private const int StopFrames = 14;

    /// <summary>
    /// The track file for a clip given as the 16-bit mono WAV bytes the tool writes, from the synthesiser's
    /// phonemes (name, start and end in seconds of the clip) when there are any, else from the sound.
    /// </summary>
    public static byte[] Json(byte[] wav, IReadOnlyList<(string Name, double Start, double End)> phones)
    {
        (short[] pcm, int rate) = ReadWav(wav);
        List<(int Ms, int Viseme)> track = phones.Count > 0 ? FromPhones(phones) : Track(pcm, rate);
        var sb = new StringBuilder();
        sb.Append("{\n  \"format\": \"").Append(Format).Append("\",\n");
        sb.Append("  \"fileSize\": ").Append(wav.Length.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        sb.Append("  \"fileHash\": \"").Append(Convert.ToHexStringLower(SHA256.HashData(wav))).Append("\",\n");
        sb.Append("  \"preprocessorType\": \"OculusLipSyncToSimplified_start\",\n");
        sb.Append("  \"timeToViseme\": [");
        for (int i = 0; i < track.Count; i++)
        {
            sb.Append(i == 0 ? "\n    " : ",\n    ");
            sb.Append('[').Append(Seconds(track[i].Ms)).Append(", ").Append(track[i].Viseme.ToString(CultureInfo.InvariantCulture)).Append(']');
        }

        sb.Append("\n  ]\n}\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    private static string Seconds(int ms) =>
        (ms / 1000).ToString(CultureInfo.InvariantCulture) + "." + (ms % 1000).ToString("000", CultureInfo.InvariantCulture);

    /// <summary>
    /// The visemes of Festival's (ARPAbet) phonemes; a diphthong is two, its second half gliding to the second.
    /// Anything not listed (pauses) is silence.
    /// </summary>
    private static readonly Dictionary<string, int[]> PhoneVisemes = new(StringComparer.Ordinal)
    {
        ["aa"] = [AA], ["ae"] = [AA], ["ah"] = [AA], ["ao"] = [O], ["ax"] = [E], ["eh"] = [E], ["ih"] = [I], ["iy"] = [I],
        ["uh"] = [U], ["uw"] = [U], ["er"] = [RR], ["axr"] = [RR],
        ["aw"] = [AA, U], ["ay"] = [AA, I], ["ey"] = [E, I], ["ow"] = [O, U], ["oy"] = [O, I],
        ["p"] = [PP], ["b"] = [PP], ["m"] = [PP], ["f"] = [FF], ["v"] = [FF], ["th"] = [TH], ["dh"] = [TH],
        ["t"] = [DD], ["d"] = [DD], ["k"] = [KK], ["g"] = [KK], ["ch"] = [CH], ["jh"] = [CH], ["sh"] = [CH], ["zh"] = [CH],
        ["s"] = [SS], ["z"] = [SS], ["n"] = [NN], ["ng"] = [NN], ["l"] = [NN], ["r"] = [RR], ["w"] = [U], ["y"] = [I], ["hh"] = [E],
    };

    /// <summary>
    /// The track from phoneme times: each phoneme's viseme from its start (a diphthong's second from its middle),
    /// silence wherever there is a gap of more than 20 ms between phonemes, and after the last.
    /// </summary>
    public static List<(int Ms, int Viseme)> FromPhones(IReadOnlyList<(string Name, double Start, double End)> phones)
    {
        static int Ms(double seconds) => (int)Math.Round(seconds * 1000, MidpointRounding.AwayFromZero);
        var track = new List<(int Ms, int Viseme)>();
        void Put(int ms, int viseme)
        {
            if (track.Count > 0 && track[^1].Ms == ms)
            {
                track[^1] = (ms, viseme);
            }
            else if (track.Count == 0 || track[^1].Viseme != viseme)
            {
                track.Add((ms, viseme));
            }
        }

        Put(0, Sil);
        int end = 0;
        foreach ((string name, double start, double stop) in phones.OrderBy(p => p.Start))
        {
            int s = Ms(start), e = Math.Max(s, Ms(stop));
            if (s - end > 20)
            {
                Put(end, Sil);
            }

            int[] v = PhoneVisemes.TryGetValue(name.ToLowerInvariant(), out int[]? known) ? known : [Sil];
            Put(s, v[0]);
            if (v.Length > 1)
            {
                Put((s + e) / 2, v[1]);
            }

            end = Math.Max(end, e);
        }

        Put(end, Sil);
        return track;
    }

    /// <summary>The track as (milliseconds, viseme) entries: the first at 0, then one wherever the shape changes, silence last.</summary>
    public static List<(int Ms, int Viseme)> Track(short[] pcm, int rate)
    {
        int[] frames = Classify(pcm, rate);
        int[] smooth = Smooth(frames);
        var track = new List<(int Ms, int Viseme)> { (0, smooth.Length > 0 ? smooth[0] : Sil) };
        int hop = Math.Max(1, rate / 100);
        for (int f = 1; f < smooth.Length; f++)
        {
            if (smooth[f] != track[^1].Viseme)
            {
                track.Add(((int)((long)f * hop * 1000 / rate), smooth[f]));
            }
        }

        // The clip ends in silence whatever its last frames held.
        if (track[^1].Viseme != Sil)
        {
            track.Add(((int)((long)smooth.Length * hop * 1000 / rate), Sil));
        }

        return track;
    }

    /// <summary>
    /// One viseme per 10 ms frame (20 ms windows). Two shares tell the shapes apart: the energy of the first
    /// differences against the energy (high for open vowels and hiss, low for closed ones) and the energy of the
    /// second differences against the first (low for rounded vowels and nasals, high for spread ones).
    /// </summary>
    public static int[] Classify(short[] pcm, int rate)
    {
        int hop = Math.Max(1, rate / 100);
        int window = hop * 2;
        int count = pcm.Length / hop;
        var energy = new long[count];
        var diff = new long[count];
        var diff2 = new long[count];
        long max = 1;
        for (int f = 0; f < count; f++)
        {
            int start = f * hop;
            int end = Math.Min(pcm.Length, start + window);
            long e = 0, d = 0, d2 = 0;
            for (int n = start; n < end; n++)
            {
                long x = pcm[n];
                e += x * x;
                if (n > 0)
                {
                    long dx = x - pcm[n - 1];
                    d += dx * dx;
                }

                if (n > 1)
                {
                    long ddx = x - (2L * pcm[n - 1]) + pcm[n - 2];
                    d2 += ddx * ddx;
                }
            }

            energy[f] = e;
            diff[f] = d;
            diff2[f] = d2;
            max = Math.Max(max, e);
        }

        var v = new int[count];
        for (int f = 0; f < count; f++)
        {
            long e = energy[f], d = diff[f], d2 = diff2[f];
            // Levels compare energies, so a loudness ratio r is r² here: 0.02 → 4/10000, 0.06 → 36/10000.
            bool audible = e * 10000 >= max * 4;
            if (audible && d * 25 >= e)
            {
                v[f] = SS;
            }
            else if (e * 10000 < max * 36)
            {
                v[f] = Sil;
            }
            else if (d2 * 1000 < d * 25)
            {
                v[f] = NN;
            }
            else
            {
                bool open = d * 10000 >= e * 160, mid = d * 10000 >= e * 100;
                bool rounded = d2 * 1000 < d * (open ? 80 : 70);
                v[f] = open ? (rounded ? AA : E) : mid ? (rounded ? O : E) : rounded ? U : I;
            }
        }

        return v;
    }

    /// <summary>Runs shorter than <see cref="MinRunFrames"/> join the run before them; short silences inside speech become stops.</summary>
    public static int[] Smooth(int[] frames)
    {
        var runs = new List<(int Viseme, int Length)>();
        foreach (int v in frames)
        {
            if (runs.Count > 0 && runs[^1].Viseme == v)
            {
                runs[^1] = (v, runs[^1].Length + 1);
            }
            else
            {
                runs.Add((v, 1));
            }
        }

        // Merge the shortest flickers first into a neighbour, until every run is long enough.
        bool merged = true;
        while (merged && runs.Count > 1)
        {
            merged = false;
            for (int i = 0; i < runs.Count; i++)
            {
                if (runs[i].Length >= MinRunFrames)
                {
                    continue;
                }

                int into = i == 0 ? 1 : i - 1;
                if (i > 0 && i + 1 < runs.Count && runs[i + 1].Length > runs[i - 1].Length)
                {
                    into = i + 1;
                }

                runs[into] = (runs[into].Viseme, runs[into].Length + runs[i].Length);
                runs.RemoveAt(i);
                merged = true;
                break;
            }

            // Neighbours of the same shape become one run.
            for (int i = runs.Count - 1; i > 0; i--)
            {
                if (runs[i].Viseme == runs[i - 1].Viseme)
                {
                    runs[i - 1] = (runs[i].Viseme, runs[i - 1].Length + runs[i].Length);
                    runs.RemoveAt(i);
                }
            }
        }

        for (int i = 1; i + 1 < runs.Count; i++)
        {
            if (runs[i].Viseme == Sil && runs[i].Length < StopFrames)
            {
                runs[i] = (PP, runs[i].Length);
            }
        }

        var result = new int[frames.Length];
        int at = 0;
        foreach ((int v, int length) in runs)
        {
            Array.Fill(result, v, at, length);
            at += length;
        }

        return result;
    }

    /// <summary>The samples and rate of a 16-bit mono PCM WAV.</summary>
    public static (short[] Pcm, int Rate) ReadWav(byte[] wav)
    {
        ReadOnlySpan<byte> b = wav;
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b[8..12].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a RIFF/WAVE file");
        }

        int rate = 0, bits = 0, channels = 0;
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            ReadOnlySpan<byte> id = b.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b[(pos + 4)..]);
            int body = pos + 8;
            if (size < 0 || body + size > b.Length)
            {
                size = b.Length - body;
            }

            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(b[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(b[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(b[(body + 14)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (bits != 16 || channels != 1 || rate <= 0)
                {
                    throw new InvalidDataException($"expected 16-bit mono PCM, got {bits}-bit, {channels} channel(s) at {rate} Hz");
                }

                var pcm = new short[size / 2];
                for (int i = 0; i < pcm.Length; i++)
                {
                    pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(b[(body + (2 * i))..]);
                }

                return (pcm, rate);
            }

            pos = body + size + (size & 1);
        }

        throw new InvalidDataException("no data chunk");
    }
}
