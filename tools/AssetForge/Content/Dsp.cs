namespace AssetForge.Content;

/// <summary>
/// Seeded noise (SplitMix64). Every sound that needs chance takes its own seed, so a sound does not change
/// when another one is added or reordered, and a run on any machine gives the same samples.
/// </summary>
internal sealed class Noise(ulong seed)
{
    private ulong _state = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [-1, 1).</summary>
    public double Bipolar() => Next() * 2.0 - 1.0;

    public double Range(double lo, double hi) => lo + (hi - lo) * Next();
}

/// <summary>A mono signal at a known sample rate; the unit every generator works in.</summary>
internal sealed class Sound
{
    public Sound(int rate, int length)
    {
        Rate = rate;
        Data = new float[length];
    }

    public Sound(int rate, float[] data)
    {
        Rate = rate;
        Data = data;
    }

    public int Rate { get; }

    public float[] Data { get; private set; }

    public int Length => Data.Length;

    public double Seconds => Data.Length / (double)Rate;

    public static Sound Silence(int rate, double seconds) => new(rate, Samples(rate, seconds));

    public static int Samples(int rate, double seconds) => (int)Math.Round(seconds * rate);

    public int At(double seconds) => Samples(Rate, seconds);

    /// <summary>Adds <paramref name="other"/> at <paramref name="atSeconds"/>, growing this sound if it runs past the end.</summary>
    public Sound Mix(Sound other, double atSeconds, double gain = 1.0) => MixAt(other, At(atSeconds), gain);

    public Sound MixAt(Sound other, int offset, double gain = 1.0)
    {
        if (other.Rate != Rate)
        {
            throw new InvalidOperationException($"cannot mix {other.Rate} Hz into {Rate} Hz");
        }

        int end = offset + other.Length;
        if (end > Data.Length)
        {
            float[] grown = new float[end];
            Array.Copy(Data, grown, Data.Length);
            Data = grown;
        }

        float g = (float)gain;
        for (int i = 0; i < other.Length; i++)
        {
            if (offset + i >= 0)
            {
                Data[offset + i] += other.Data[i] * g;
            }
        }

        return this;
    }

    public Sound Gain(double gain)
    {
        float g = (float)gain;
        for (int i = 0; i < Data.Length; i++)
        {
            Data[i] *= g;
        }

        return this;
    }

    /// <summary>Multiplies by a function of time in seconds.</summary>
    public Sound Shape(Func<double, double> envelope)
    {
        for (int i = 0; i < Data.Length; i++)
        {
            Data[i] *= (float)envelope(i / (double)Rate);
        }

        return this;
    }

    public Sound FadeIn(double seconds)
    {
        int n = Math.Min(At(seconds), Data.Length);
        for (int i = 0; i < n; i++)
        {
            double x = i / (double)n;
            Data[i] *= (float)(x * x * (3 - 2 * x));
        }

        return this;
    }

    public Sound FadeOut(double seconds)
    {
        int n = Math.Min(At(seconds), Data.Length);
        for (int i = 0; i < n; i++)
        {
            double x = i / (double)n;
            Data[Data.Length - 1 - i] *= (float)(x * x * (3 - 2 * x));
        }

        return this;
    }

    public Sound Pad(double beforeSeconds, double afterSeconds)
    {
        int before = At(beforeSeconds);
        float[] padded = new float[before + Data.Length + At(afterSeconds)];
        Array.Copy(Data, 0, padded, before, Data.Length);
        Data = padded;
        return this;
    }

    public Sound Slice(int start, int length)
    {
        float[] part = new float[length];
        Array.Copy(Data, start, part, 0, Math.Min(length, Data.Length - start));
        return new Sound(Rate, part);
    }

    /// <summary>Cuts or extends to exactly <paramref name="length"/> samples.</summary>
    public Sound Resize(int length)
    {
        float[] sized = new float[length];
        Array.Copy(Data, sized, Math.Min(length, Data.Length));
        Data = sized;
        return this;
    }

    public Sound Copy() => new(Rate, (float[])Data.Clone());

    public double Peak()
    {
        double peak = 0;
        foreach (float v in Data)
        {
            peak = Math.Max(peak, Math.Abs(v));
        }

        return peak;
    }

    public double Rms()
    {
        double sum = 0;
        foreach (float v in Data)
        {
            sum += v * (double)v;
        }

        return Data.Length == 0 ? 0 : Math.Sqrt(sum / Data.Length);
    }

    /// <summary>Scales so the largest sample is <paramref name="peak"/> (nothing happens to silence).</summary>
    public Sound NormalizePeak(double peak)
    {
        double current = Peak();
        return current > 0 ? Gain(peak / current) : this;
    }

    /// <summary>Removes the mean, so no clip starts or ends on a step.</summary>
    public Sound RemoveDc()
    {
        double mean = 0;
        foreach (float v in Data)
        {
            mean += v;
        }

        mean /= Math.Max(1, Data.Length);
        for (int i = 0; i < Data.Length; i++)
        {
            Data[i] -= (float)mean;
        }

        return this;
    }

    /// <summary>Gentle saturation for loud synth layers: linear for small values, never beyond ±1.</summary>
    public Sound SoftClip(double drive = 1.0)
    {
        double norm = Math.Tanh(drive);
        for (int i = 0; i < Data.Length; i++)
        {
            Data[i] = (float)(Math.Tanh(Data[i] * drive) / norm);
        }

        return this;
    }
}

/// <summary>Biquad filter (the RBJ audio-cookbook shapes), direct form I.</summary>
internal sealed class Biquad
{
    private double _b0, _b1, _b2, _a1, _a2;
    private double _x1, _x2, _y1, _y2;

    public static Biquad LowPass(int rate, double freq, double q = 0.7071) => new Biquad().SetLowPass(rate, freq, q);

    public static Biquad HighPass(int rate, double freq, double q = 0.7071) => new Biquad().SetHighPass(rate, freq, q);

    public static Biquad BandPass(int rate, double freq, double q) => new Biquad().SetBandPass(rate, freq, q);

    public static Biquad Peak(int rate, double freq, double q, double gainDb) => new Biquad().SetPeak(rate, freq, q, gainDb);

    public Biquad SetLowPass(int rate, double freq, double q)
    {
        (double cos, double alpha) = Prepare(rate, freq, q);
        return Set((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public Biquad SetHighPass(int rate, double freq, double q)
    {
        (double cos, double alpha) = Prepare(rate, freq, q);
        return Set((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>Band pass with 0 dB at the centre.</summary>
    public Biquad SetBandPass(int rate, double freq, double q)
    {
        (double cos, double alpha) = Prepare(rate, freq, q);
        return Set(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public Biquad SetPeak(int rate, double freq, double q, double gainDb)
    {
        (double cos, double alpha) = Prepare(rate, freq, q);
        double a = Math.Pow(10, gainDb / 40);
        return Set(1 + alpha * a, -2 * cos, 1 - alpha * a, 1 + alpha / a, -2 * cos, 1 - alpha / a);
    }

    public static Biquad LowShelf(int rate, double freq, double gainDb) => new Biquad().SetLowShelf(rate, freq, gainDb);

    /// <summary>Low shelf with a gentle slope (shelf slope 1).</summary>
    public Biquad SetLowShelf(int rate, double freq, double gainDb)
    {
        (double cos, double alpha) = Prepare(rate, freq, 0.7071);
        double a = Math.Pow(10, gainDb / 40);
        double k = 2 * Math.Sqrt(a) * alpha;
        return Set(
            a * ((a + 1) - (a - 1) * cos + k),
            2 * a * ((a - 1) - (a + 1) * cos),
            a * ((a + 1) - (a - 1) * cos - k),
            (a + 1) + (a - 1) * cos + k,
            -2 * ((a - 1) + (a + 1) * cos),
            (a + 1) + (a - 1) * cos - k);
    }

    public double Process(double x)
    {
        double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }

    public Sound Apply(Sound sound)
    {
        float[] d = sound.Data;
        for (int i = 0; i < d.Length; i++)
        {
            d[i] = (float)Process(d[i]);
        }

        return sound;
    }

    private static (double Cos, double Alpha) Prepare(int rate, double freq, double q)
    {
        double w = 2 * Math.PI * Math.Clamp(freq, 10, rate * 0.45) / rate;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }

    private Biquad Set(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        _b0 = b0 / a0;
        _b1 = b1 / a0;
        _b2 = b2 / a0;
        _a1 = a1 / a0;
        _a2 = a2 / a0;
        return this;
    }
}

/// <summary>Filters whose corner moves with time, for sweeps (coefficients refreshed every 16 samples).</summary>
internal static class Sweep
{
    public static Sound LowPass(Sound s, Func<double, double> freqAt, double q = 0.7071) =>
        Run(s, (b, t) => b.SetLowPass(s.Rate, freqAt(t), q));

    public static Sound BandPass(Sound s, Func<double, double> freqAt, double q) =>
        Run(s, (b, t) => b.SetBandPass(s.Rate, freqAt(t), q));

    public static Sound HighPass(Sound s, Func<double, double> freqAt, double q = 0.7071) =>
        Run(s, (b, t) => b.SetHighPass(s.Rate, freqAt(t), q));

    private static Sound Run(Sound s, Action<Biquad, double> tune)
    {
        Biquad f = new();
        float[] d = s.Data;
        for (int i = 0; i < d.Length; i++)
        {
            if ((i & 15) == 0)
            {
                tune(f, i / (double)s.Rate);
            }

            d[i] = (float)f.Process(d[i]);
        }

        return s;
    }
}

/// <summary>Oscillators and envelope shapes.</summary>
internal static class Osc
{
    /// <summary>Every generated tone and noise ends with this fade, so a cut-off envelope never clicks.</summary>
    public const double EdgeFade = 0.004;

    public enum Wave
    {
        Sine,
        Triangle,
        Saw,
        Square,
    }

    /// <summary>
    /// A tone whose frequency and amplitude follow functions of time; the phase is accumulated so sweeps
    /// stay continuous. Saw and square are band-limited, so high notes do not alias.
    /// </summary>
    public static Sound Tone(int rate, double seconds, Func<double, double> freqAt, Func<double, double> ampAt,
        Wave wave = Wave.Sine, double phase = 0)
    {
        Sound s = new(rate, Sound.Samples(rate, seconds));
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)rate;
            double f = freqAt(t);
            double v = wave switch
            {
                Wave.Sine => Math.Sin(2 * Math.PI * phase),
                Wave.Triangle => 1 - 4 * Math.Abs(phase - Math.Floor(phase + 0.5)),
                _ => Stepped(phase, Math.Min(0.5, f / rate), wave) * 0.6,
            };
            s.Data[i] = (float)(v * ampAt(t));
            phase += f / rate;
            phase -= Math.Floor(phase);
        }

        return s.FadeOut(EdgeFade);
    }

    public static Sound Sine(int rate, double seconds, double freq, Func<double, double> ampAt) =>
        Tone(rate, seconds, _ => freq, ampAt);

    /// <summary>Sum of decaying sine partials: bells, bars, chimes. Each partial: (frequency ratio, gain, decay seconds).</summary>
    public static Sound Partials(int rate, double seconds, double fundamental, params (double Ratio, double Gain, double Decay)[] partials)
    {
        Sound s = new(rate, Sound.Samples(rate, seconds));
        foreach ((double ratio, double gain, double decay) in partials)
        {
            double f = fundamental * ratio;
            if (f >= rate * 0.45)
            {
                continue;
            }

            double w = 2 * Math.PI * f / rate;
            double k = Math.Exp(-1.0 / (decay * rate));
            double amp = gain;
            for (int i = 0; i < s.Length; i++)
            {
                s.Data[i] += (float)(amp * Math.Sin(w * i));
                amp *= k;
            }
        }

        return s.FadeOut(EdgeFade);
    }

    /// <summary>Attack, then exponential fall: most struck and plucked sounds.</summary>
    public static Func<double, double> Strike(double attack, double decay) =>
        t => t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

    /// <summary>Linear attack, hold at 1, linear release ending at <paramref name="length"/>.</summary>
    public static Func<double, double> Gate(double attack, double release, double length) => t =>
    {
        if (t < attack)
        {
            return t / attack;
        }

        double untilEnd = length - t;
        return untilEnd < release ? Math.Max(0, untilEnd / release) : 1;
    };

    /// <summary>A raised-cosine bump from 0 up to 1 and back over <paramref name="length"/> seconds.</summary>
    public static Func<double, double> Bump(double length) =>
        t => t <= 0 || t >= length ? 0 : 0.5 - 0.5 * Math.Cos(2 * Math.PI * t / length);

    public static double Lerp(double a, double b, double x) => a + (b - a) * Math.Clamp(x, 0, 1);

    /// <summary>Exponential glide between two frequencies over <paramref name="length"/> seconds.</summary>
    public static Func<double, double> Glide(double from, double to, double length) =>
        t => from * Math.Pow(to / from, Math.Clamp(t / length, 0, 1));

    /// <summary>Saw and square with their steps smoothed by polynomial band-limited steps (PolyBLEP).</summary>
    private static double Stepped(double phase, double dt, Wave wave)
    {
        if (wave == Wave.Saw)
        {
            return 2 * phase - 1 - Blep(phase, dt);
        }

        double half = phase + 0.5;
        return (phase < 0.5 ? 1 : -1) + Blep(phase, dt) - Blep(half - Math.Floor(half), dt);
    }

    private static double Blep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }

        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }

        return 0;
    }
}

/// <summary>Noise sources.</summary>
internal static class NoiseGen
{
    public static Sound White(int rate, double seconds, ulong seed, Func<double, double>? ampAt = null)
    {
        Noise n = new(seed);
        Sound s = new(rate, Sound.Samples(rate, seconds));
        for (int i = 0; i < s.Length; i++)
        {
            s.Data[i] = (float)(n.Bipolar() * (ampAt?.Invoke(i / (double)rate) ?? 1.0));
        }

        return s.FadeOut(Osc.EdgeFade);
    }

    /// <summary>Brown-ish noise (integrated white, leaky): rumbles and wind.</summary>
    public static Sound Brown(int rate, double seconds, ulong seed, Func<double, double>? ampAt = null)
    {
        Noise n = new(seed);
        Sound s = new(rate, Sound.Samples(rate, seconds));
        double y = 0;
        for (int i = 0; i < s.Length; i++)
        {
            y = y * 0.995 + n.Bipolar() * 0.1;
            s.Data[i] = (float)y;
        }

        s.RemoveDc().NormalizePeak(0.9).FadeOut(Osc.EdgeFade);
        return ampAt == null ? s : s.Shape(ampAt);
    }
}

/// <summary>A small plate-like reverb (Schroeder/Freeverb structure, mono): softens and places sounds in a room.</summary>
internal static class Reverb
{
    private static readonly int[] CombTunings = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllPassTunings = [556, 441, 341, 225];

    /// <summary>Returns dry + wet; the result is longer than the input by <paramref name="tailSeconds"/>.</summary>
    public static Sound Apply(Sound dry, double wet, double roomSize = 0.75, double damping = 0.4, double tailSeconds = 1.5)
    {
        int rate = dry.Rate;
        double scale = rate / 44100.0;
        int length = dry.Length + Sound.Samples(rate, tailSeconds);
        float[] outData = new float[length];
        double feedback = 0.7 + 0.28 * roomSize;
        float[][] combs = CombTunings.Select(t => new float[Math.Max(1, (int)(t * scale))]).ToArray();
        double[] combLow = new double[combs.Length];
        int[] combPos = new int[combs.Length];
        float[][] alls = AllPassTunings.Select(t => new float[Math.Max(1, (int)(t * scale))]).ToArray();
        int[] allPos = new int[alls.Length];
        for (int i = 0; i < length; i++)
        {
            double input = i < dry.Length ? dry.Data[i] * 0.015 : 0;
            double acc = 0;
            for (int c = 0; c < combs.Length; c++)
            {
                float[] buf = combs[c];
                double y = buf[combPos[c]];
                combLow[c] = y * (1 - damping) + combLow[c] * damping;
                buf[combPos[c]] = (float)(input + combLow[c] * feedback);
                combPos[c] = (combPos[c] + 1) % buf.Length;
                acc += y;
            }

            for (int a = 0; a < alls.Length; a++)
            {
                float[] buf = alls[a];
                double b = buf[allPos[a]];
                buf[allPos[a]] = (float)(acc + b * 0.5);
                acc = b - acc;
                allPos[a] = (allPos[a] + 1) % buf.Length;
            }

            double d = i < dry.Length ? dry.Data[i] : 0;
            outData[i] = (float)(d + acc * wet * 3.0);
        }

        return new Sound(rate, outData);
    }
}

/// <summary>Plucked strings (Karplus–Strong with a two-point average in the loop).</summary>
internal static class Pluck
{
    public static Sound String(int rate, double seconds, double freq, ulong seed, double brightness = 0.5, double decay = 0.996)
    {
        Noise n = new(seed);
        int period = Math.Max(2, (int)Math.Round(rate / freq));
        float[] loop = new float[period];
        double lp = 0;
        for (int i = 0; i < period; i++)
        {
            // A low-passed burst starts the string softer than raw white noise.
            lp = lp * (1 - brightness) + n.Bipolar() * brightness;
            loop[i] = (float)lp;
        }

        Sound s = new(rate, Sound.Samples(rate, seconds));
        int pos = 0;
        for (int i = 0; i < s.Length; i++)
        {
            int next = (pos + 1) % period;
            float v = loop[pos];
            loop[pos] = (float)((v + loop[next]) * 0.5 * decay);
            s.Data[i] = v;
            pos = next;
        }

        return s.RemoveDc().NormalizePeak(0.8).FadeOut(0.02);
    }
}

/// <summary>Pitches by name, equal temperament, A4 = 440 Hz.</summary>
internal static class Pitch
{
    /// <summary>MIDI note number to frequency.</summary>
    public static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>"C4", "F#5", "Bb3" to a MIDI note number.</summary>
    public static int Midi(string name)
    {
        int[] steps = [9, 11, 0, 2, 4, 5, 7];
        int semis = steps[char.ToUpperInvariant(name[0]) - 'A'];
        int i = 1;
        while (i < name.Length && (name[i] == '#' || name[i] == 'b'))
        {
            semis += name[i] == '#' ? 1 : -1;
            i++;
        }

        int octave = int.Parse(name[i..], System.Globalization.CultureInfo.InvariantCulture);
        return (octave + 1) * 12 + semis;
    }

    public static double Hz(string name) => Hz(Midi(name));
}
