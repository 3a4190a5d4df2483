namespace AssetForge.Content;

/// <summary>Tuned voices shared by the effects and the music.</summary>
internal static class Instruments
{
    /// <summary>
    /// A xylophone bar: a struck bar's partials (the fundamental, the third harmonic a xylophone is tuned to,
    /// and the bar's own inharmonic modes), with a short mallet click.
    /// </summary>
    public static Sound Xylophone(int rate, double freq, double seconds = 1.4, double velocity = 1.0)
    {
        Sound s = Osc.Partials(rate, seconds, freq,
            (1.0, 0.62, 0.55),
            (3.0, 0.22, 0.18),
            (6.27, 0.07, 0.06),
            (9.9, 0.03, 0.03));
        Sound click = NoiseGen.White(rate, 0.012, (ulong)(freq * 13), Osc.Strike(0.0005, 0.003));
        Biquad.BandPass(rate, Math.Min(freq * 4, rate * 0.4), 1.5).Apply(click);
        s.Mix(click, 0, 0.5);
        return s.Shape(Osc.Strike(0.0015, 10)).FadeOut(0.05).Gain(velocity);
    }

    /// <summary>A soft marimba: warmer and longer than the xylophone (fundamental, 4th and 10th modes).</summary>
    public static Sound Marimba(int rate, double freq, double seconds = 1.6, double velocity = 1.0)
    {
        Sound s = Osc.Partials(rate, seconds, freq,
            (1.0, 0.7, 0.7),
            (3.99, 0.16, 0.12),
            (10.1, 0.04, 0.03));
        return s.Shape(Osc.Strike(0.003, 10)).FadeOut(0.08).Gain(velocity);
    }

    /// <summary>A music box / celesta tine: bright, bell-like, long.</summary>
    public static Sound MusicBox(int rate, double freq, double seconds = 1.8, double velocity = 1.0)
    {
        Sound s = Osc.Partials(rate, seconds, freq,
            (1.0, 0.55, 0.9),
            (2.0, 0.12, 0.35),
            (5.4, 0.1, 0.12),
            (8.9, 0.04, 0.05));
        return s.Shape(Osc.Strike(0.001, 10)).FadeOut(0.1).Gain(velocity);
    }

    /// <summary>A glassy bell for sparkles and magic.</summary>
    public static Sound Bell(int rate, double freq, double seconds = 1.2, double velocity = 1.0)
    {
        Sound s = Osc.Partials(rate, seconds, freq,
            (1.0, 0.5, 0.5),
            (2.76, 0.25, 0.25),
            (5.4, 0.14, 0.12),
            (8.93, 0.08, 0.06));
        return s.Shape(Osc.Strike(0.0008, 10)).FadeOut(0.05).Gain(velocity);
    }

    /// <summary>A round, gentle bass note (sine with a touch of second harmonic, plucked envelope).</summary>
    public static Sound Bass(int rate, double freq, double seconds, double velocity = 1.0)
    {
        Sound s = Osc.Tone(rate, seconds, _ => freq, Osc.Strike(0.01, 0.6));
        s.Mix(Osc.Tone(rate, seconds, _ => freq * 2, Osc.Strike(0.005, 0.25)), 0, 0.25);
        return s.FadeOut(Math.Min(0.08, seconds / 3)).Gain(velocity * 0.8);
    }

    /// <summary>A warm pad chord: slightly detuned soft saws through a low pass, slow swell.</summary>
    public static Sound Pad(int rate, IReadOnlyList<double> freqs, double seconds, double velocity = 1.0)
    {
        Sound s = new(rate, Sound.Samples(rate, seconds));
        int k = 0;
        foreach (double f in freqs)
        {
            foreach (double detune in new[] { 0.997, 1.003 })
            {
                s.Mix(Osc.Tone(rate, seconds, _ => f * detune, _ => 1, Osc.Wave.Saw, phase: 0.13 * k++), 0, 0.18);
            }
        }

        Biquad.LowPass(rate, 1100, 0.6).Apply(s);
        Biquad.LowPass(rate, 1600).Apply(s);
        return s.Shape(Osc.Gate(Math.Min(0.5, seconds / 3), Math.Min(0.6, seconds / 3), seconds)).Gain(velocity);
    }

    /// <summary>A plucked guitar string.</summary>
    public static Sound Guitar(int rate, double freq, ulong seed, double seconds = 2.0) =>
        Pluck.String(rate, seconds, freq, seed, brightness: 0.55, decay: 0.998);

    /// <summary>A soft kick: a low sine falling in pitch.</summary>
    public static Sound Kick(int rate, double velocity = 1.0) =>
        Osc.Tone(rate, 0.3, Osc.Glide(120, 48, 0.12), Osc.Strike(0.002, 0.09)).FadeOut(0.05).Gain(velocity);

    /// <summary>A shaker tick: short high noise.</summary>
    public static Sound Shaker(int rate, ulong seed, double velocity = 1.0)
    {
        Sound s = NoiseGen.White(rate, 0.09, seed, t => t < 0.01 ? t / 0.01 : Math.Exp(-(t - 0.01) / 0.025));
        Biquad.HighPass(rate, 5000).Apply(s);
        return s.FadeOut(0.01).Gain(velocity * 0.5);
    }

    /// <summary>A finger snap / rim click.</summary>
    public static Sound Snap(int rate, ulong seed, double velocity = 1.0)
    {
        Sound s = NoiseGen.White(rate, 0.06, seed, Osc.Strike(0.001, 0.012));
        Biquad.BandPass(rate, 2200, 1.2).Apply(s);
        return s.FadeOut(0.01).Gain(velocity * 1.4);
    }
}
