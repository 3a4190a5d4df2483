using static AssetForge.Content.Osc;

namespace AssetForge.Content;

/// <summary>
/// The synthesised sound effects: the book's own (click, page turn, appearance sparkle), one per letter
/// object, the ostrich's two calls, the xylophone's intro and bars, and the loopable zipper.
/// </summary>
internal static class SoundEffects
{
    public const int Rate = 44100;

    /// <summary>The xylophone's bars, "Xylo1" (lowest) to "Xylo8": one octave of C major from C5.</summary>
    public static readonly string[] XyloNotes = ["C5", "D5", "E5", "F5", "G5", "A5", "B5", "C6"];

    /// <summary>
    /// Loudness of the effects (RMS over their sounding parts): the objects' sounds about as loud as the
    /// narrator, the book's own small sounds well below. No effect peaks above <see cref="PeakCeiling"/>.
    /// </summary>
    private const double ObjectLoudness = 0.13;
    private const double UiLoudness = 0.06;
    private const double PeakCeiling = 0.85;

    private const int R = Rate;

    /// <summary>Every effect by its name under "Audio/Sfx/".</summary>
    public static IReadOnlyList<(string Name, Func<Sound> Make)> All()
    {
        List<(string, Func<Sound>)> all =
        [
            ("Click", () => Finish(Click(), UiLoudness)),
            ("PageFlip", () => Finish(PageFlip(), UiLoudness)),
            ("Appear", () => Finish(Appear(), 0.09)),
            ("Apple", () => Finish(Apple())),
            ("Balloons", () => Finish(Balloons())),
            ("Candles", () => Finish(Candles())),
            ("Duck", () => Finish(Duck())),
            ("Egg", () => Finish(Egg())),
            ("Frog", () => Finish(Frog())),
            ("Guitar", () => Finish(Guitar())),
            ("Helicopter", () => Finish(Helicopter())),
            ("IceCream", () => Finish(IceCream())),
            ("JackInTheBox", () => Finish(JackInTheBox())),
            ("Kite", () => Finish(Kite())),
            ("Ladybug", () => Finish(Ladybug())),
            ("Moon", () => Finish(Moon())),
            ("Nest", () => Finish(Nest())),
            ("Ostrich", () => Finish(Ostrich())),
            ("Ostrich1", () => Finish(OstrichDown())),
            ("Ostrich2", () => Finish(OstrichUp())),
            ("Penguin", () => Finish(Penguin())),
            ("Queen", () => Finish(Queen())),
            ("Rocket", () => Finish(Rocket())),
            ("Snail", () => Finish(Snail())),
            ("Train", () => Finish(Train())),
            ("Unicorn", () => Finish(Unicorn())),
            ("Volcano", () => Finish(Volcano())),
            ("Whale", () => Finish(Whale())),
            ("Xylophone", () => Finish(XylophoneRun())),
            ("XyloIntro", () => Finish(XyloIntro(), trimTail: false)),
            ("YoYo", () => Finish(YoYo())),
            ("Zipper", () => Zipper()),
            ("Lemon", () => Finish(Lemon())),
            ("Pacifier", () => Finish(Pacifier())),
            ("Butterfly", () => Finish(Butterfly())),
            ("Hedgehog", () => Finish(Hedgehog())),
            ("Lamb", () => Finish(Lamb())),
            ("Flamingo", () => Finish(Flamingo())),
            ("Anchor", () => Finish(Anchor())),
            ("Awl", () => Finish(Awl())),
            ("Yoghurt", () => Finish(Yoghurt())),
            ("House", () => Finish(House())),
            ("Dog", () => Finish(Dog())),
            ("Moustache", () => Finish(Moustache())),
            ("Bunny", () => Finish(Bunny())),
        ];
        for (int i = 0; i < XyloNotes.Length; i++)
        {
            string note = XyloNotes[i];
            all.Add(($"Xylo{i + 1}", () => Finish(Instruments.Xylophone(R, Pitch.Hz(note), 1.3))));
        }

        return all;
    }

    /// <summary>Levels an effect by its loudness, keeps its peaks under the ceiling and cuts an inaudible tail.</summary>
    private static Sound Finish(Sound s, double loudness = ObjectLoudness, bool trimTail = true)
    {
        s.RemoveDc();
        if (trimTail)
        {
            double floor = s.Peak() * 0.001;
            int last = Array.FindLastIndex(s.Data, v => Math.Abs(v) > floor);
            s.Resize(Math.Min(s.Length, last + s.At(0.02)));
        }

        s.FadeIn(0.002).FadeOut(0.03);
        double gain = Math.Min(loudness / Narrator.VoicedRms(s), PeakCeiling / s.Peak());
        return s.Gain(gain);
    }

    // ---- the book ----

    private static Sound Click()
    {
        Sound s = Tone(R, 0.08, Glide(1400, 650, 0.03), Strike(0.0008, 0.014));
        s.Mix(Tone(R, 0.03, _ => 2900, Strike(0.0004, 0.004)), 0, 0.35);
        return s;
    }

    private static Sound PageFlip()
    {
        // A paper swish that rises and falls, fluttering as the sheet bends, and a soft landing.
        Sound swish = NoiseGen.White(R, 0.62, 11, t => Math.Pow(Math.Sin(Math.PI * Math.Min(1, t / 0.55)), 1.6));
        Sweep.BandPass(swish, t => 700 + 2300 * Math.Sin(Math.PI * Math.Min(1, t / 0.62)), 0.8);
        Noise flutter = new(12);
        double wobble = 1;
        swish.Shape(t =>
        {
            if ((int)(t * 1000) % 35 == 0)
            {
                wobble = 0.7 + 0.3 * flutter.Next();
            }

            return wobble;
        });
        Biquad.LowPass(R, 6500).Apply(swish);
        Sound landing = NoiseGen.Brown(R, 0.12, 13, Strike(0.004, 0.03));
        Biquad.LowPass(R, 500).Apply(landing);
        return swish.Mix(landing, 0.48, 0.6);
    }

    private static Sound Appear()
    {
        // Rising bells, a shimmer over them, in a little room.
        string[] notes = ["C6", "E6", "G6", "C7", "E7", "G7"];
        Sound s = Sound.Silence(R, 1.4);
        for (int i = 0; i < notes.Length; i++)
        {
            s.Mix(Instruments.Bell(R, Pitch.Hz(notes[i]), 1.0, 1.0 - i * 0.1), i * 0.065);
        }

        Sound shimmer = NoiseGen.White(R, 0.9, 21, t => Bump(0.9)(t) * (1 + 0.5 * Math.Sin(2 * Math.PI * 17 * t)));
        Biquad.BandPass(R, 8000, 1.2).Apply(shimmer);
        s.Mix(shimmer, 0.05, 0.25);
        return Reverb.Apply(s, 0.25, 0.6, 0.4, 0.8);
    }

    // ---- English objects ----

    private static Sound Apple()
    {
        // Two crunchy bites: clusters of short crackles over a low thump.
        Sound s = Sound.Silence(R, 0.8);
        foreach ((double at, double gain, ulong seed) in new[] { (0.0, 1.0, 31UL), (0.38, 0.7, 32UL) })
        {
            s.Mix(Crackle(0.16, 45, seed, 1800, 3800), at, gain);
            Sound thump = Tone(R, 0.1, Glide(180, 90, 0.06), Strike(0.002, 0.03));
            s.Mix(thump, at, gain * 0.5);
        }

        return s;
    }

    private static Sound Balloons()
    {
        // Rubbery squeaks as the balloons rub, then a bouncy boing.
        Sound s = Sound.Silence(R, 1.2);
        s.Mix(Squeak(0.28, 620, 900, 41), 0);
        s.Mix(Squeak(0.22, 760, 1080, 42), 0.3, 0.8);
        Sound boing = Tone(R, 0.6, t => 260 * (1 + 0.12 * Math.Sin(2 * Math.PI * 11 * t) * Math.Exp(-t * 4)) * (1 + 0.3 * t),
            Strike(0.004, 0.2));
        return s.Mix(boing, 0.58, 0.8);
    }

    private static Sound Candles()
    {
        // A gentle puff of breath, then three twinkles as the flames dance.
        Sound breath = NoiseGen.White(R, 0.7, 51, t => Math.Pow(Bump(0.7)(t), 0.8));
        Biquad.BandPass(R, 1300, 0.7).Apply(breath);
        Biquad.LowPass(R, 3500).Apply(breath);
        Sound s = breath.Gain(1.2);
        string[] notes = ["A6", "E6", "C#7"];
        for (int i = 0; i < notes.Length; i++)
        {
            s.Mix(Instruments.Bell(R, Pitch.Hz(notes[i]), 0.9, 0.55), 0.55 + i * 0.14);
        }

        return Reverb.Apply(s, 0.2, 0.5, 0.4, 0.6);
    }

    private static Sound Duck() =>
        Sound.Silence(R, 0.7).Mix(Quack(0.17, 230, 61), 0).Mix(Quack(0.2, 215, 62), 0.27, 0.9);

    private static Sound Egg()
    {
        // The shell cracks, then a chick peeps twice.
        Sound s = Sound.Silence(R, 1.0);
        double[] cracks = [0, 0.1, 0.16];
        for (int i = 0; i < cracks.Length; i++)
        {
            Sound crack = NoiseGen.White(R, 0.05, 70 + (ulong)i, Strike(0.0005, 0.006 + 0.003 * i));
            Biquad.HighPass(R, 1800).Apply(crack);
            s.Mix(crack, cracks[i], 1.0 - 0.2 * i);
            s.Mix(Crackle(0.06, 20, 75 + (ulong)i, 2500, 5000), cracks[i] + 0.01, 0.4);
        }

        s.Mix(Peep(0.11, 4300, 3100), 0.42);
        s.Mix(Peep(0.13, 4500, 3200), 0.62, 0.9);
        return s;
    }

    private static Sound Frog()
    {
        Sound s = Sound.Silence(R, 1.0);
        s.Mix(Croak(0.13, 118, 650, 81), 0);
        s.Mix(Croak(0.1, 128, 1000, 82), 0.18, 0.9);
        s.Mix(Croak(0.13, 112, 650, 83), 0.5, 0.8);
        s.Mix(Croak(0.1, 122, 1000, 84), 0.68, 0.75);
        return s;
    }

    private static Sound Guitar()
    {
        // A G major chord strummed down, then a lighter strum up.
        string[] down = ["G2", "B2", "D3", "G3", "B3", "G4"];
        Sound s = Sound.Silence(R, 2.4);
        for (int i = 0; i < down.Length; i++)
        {
            s.Mix(Instruments.Guitar(R, Pitch.Hz(down[i]), 90 + (ulong)i, 2.2), i * 0.018, 0.8);
        }

        for (int i = 0; i < 4; i++)
        {
            s.Mix(Instruments.Guitar(R, Pitch.Hz(down[5 - i]), 100 + (ulong)i, 1.6), 0.55 + i * 0.014, 0.45);
        }

        Biquad.LowPass(R, 5000).Apply(s);
        return s.Shape(t => t > 1.9 ? Math.Max(0, 1 - (t - 1.9) / 0.5) : 1);
    }

    private static Sound Helicopter()
    {
        // Blades chopping the air thirteen times a second over an engine hum; it comes and goes.
        double length = 1.9;
        Sound s = Sound.Silence(R, length);
        for (double at = 0; at < length - 0.1; at += 1 / 13.0)
        {
            Sound whump = Tone(R, 0.07, Glide(95, 60, 0.05), Strike(0.003, 0.025));
            Sound air = NoiseGen.White(R, 0.07, (ulong)(at * 1000) + 111, Strike(0.004, 0.02));
            Biquad.BandPass(R, 650, 0.9).Apply(air);
            s.Mix(whump, at).Mix(air, at, 1.4);
        }

        s.Mix(Tone(R, length, _ => 58, _ => 0.15), 0);
        s.Mix(Tone(R, length, t => 1750 * (1 + 0.004 * Math.Sin(2 * Math.PI * 3 * t)), _ => 0.012), 0);
        Biquad.LowPass(R, 3000).Apply(s);
        return s.Shape(Gate(0.35, 0.7, length));
    }

    private static Sound IceCream()
    {
        // Two happy licks and a sparkle: yum.
        Sound s = Sound.Silence(R, 1.1);
        for (int i = 0; i < 2; i++)
        {
            Sound lick = NoiseGen.White(R, 0.2, 121 + (ulong)i, Bump(0.2));
            Sweep.BandPass(lick, t => 500 + 2500 * t / 0.2, 3);
            s.Mix(lick, i * 0.24, 1.2);
        }

        s.Mix(Instruments.Bell(R, Pitch.Hz("E6"), 0.8, 0.6), 0.5);
        s.Mix(Instruments.Bell(R, Pitch.Hz("C7"), 0.7, 0.5), 0.62);
        return s;
    }

    private static Sound JackInTheBox()
    {
        // The crank's little tune, a pop, and the spring's boing.
        string[] tune = ["C6", "C6", "D6", "D6", "E6", "G6", "E6"];
        Sound s = Sound.Silence(R, 2.0);
        for (int i = 0; i < tune.Length; i++)
        {
            s.Mix(Instruments.MusicBox(R, Pitch.Hz(tune[i]), 0.7, 0.5), i * 0.13);
        }

        Sound pop = NoiseGen.White(R, 0.05, 131, Strike(0.0005, 0.01));
        Biquad.LowPass(R, 2500).Apply(pop);
        pop.Mix(Tone(R, 0.06, Glide(700, 200, 0.04), Strike(0.001, 0.015)), 0, 0.8);
        s.Mix(pop, 0.98, 1.1);
        Sound boing = Tone(R, 0.8, t => 190 * (1 + 0.18 * Math.Sin(2 * Math.PI * 13 * t) * Math.Exp(-t * 3)) * (1 + 0.5 * t),
            Strike(0.003, 0.28));
        return s.Mix(boing, 1.02, 0.9);
    }

    private static Sound Kite()
    {
        // A gust of wind with the sail snapping in it.
        double length = 1.6;
        Sound wind = NoiseGen.White(R, length, 141, Bump(length));
        Sweep.BandPass(wind, t => 420 + 900 * Math.Sin(Math.PI * t / length), 1.3);
        Sound flutter = NoiseGen.White(R, 0.7, 142, t => Bump(0.7)(t) * Math.Pow(Math.Max(0, Math.Sin(2 * Math.PI * 16 * t)), 4));
        Biquad.BandPass(R, 1800, 1).Apply(flutter);
        return wind.Gain(1.6).Mix(flutter, 0.5, 0.6);
    }

    private static Sound Ladybug()
    {
        // A tiny buzz of wings and a two-note chime as she lifts off.
        Sound buzz = Tone(R, 0.6, t => 210 + 20 * t, t => Bump(0.6)(t) * (0.6 + 0.4 * Math.Sin(2 * Math.PI * 33 * t)), Wave.Saw);
        Biquad.BandPass(R, 900, 1.5).Apply(buzz);
        Sound s = buzz.Gain(1.5);
        s.Mix(Instruments.Bell(R, Pitch.Hz("G6"), 0.6, 0.4), 0.45);
        s.Mix(Instruments.Bell(R, Pitch.Hz("D7"), 0.6, 0.35), 0.57);
        return s;
    }

    private static Sound Moon()
    {
        // A slow lullaby of tines falling over a soft chord.
        string[] notes = ["G6", "E6", "C6", "D6", "G5"];
        Sound s = Instruments.Pad(R, [Pitch.Hz("C4"), Pitch.Hz("E4"), Pitch.Hz("G4")], 2.0, 0.5);
        for (int i = 0; i < notes.Length; i++)
        {
            s.Mix(Instruments.MusicBox(R, Pitch.Hz(notes[i]), 1.2, 0.6), 0.05 + i * 0.26);
        }

        return Reverb.Apply(s, 0.35, 0.8, 0.3, 1.0);
    }

    private static Sound Nest()
    {
        // Baby birds calling: quick tweets in pairs.
        Sound s = Sound.Silence(R, 1.0);
        double[] times = [0, 0.11, 0.38, 0.49, 0.6];
        for (int i = 0; i < times.Length; i++)
        {
            double top = 4400 + 250 * (i % 2);
            Sound tweet = Tone(R, 0.085, t => t < 0.03 ? Lerp(2900, top, t / 0.03) : Lerp(top, 3300, (t - 0.03) / 0.055),
                Bump(0.085));
            s.Mix(tweet, times[i], 0.9 - 0.08 * i);
        }

        return s;
    }

    private static Sound Ostrich()
    {
        // Big feet running: thumps with a scuff of sand.
        Sound s = Sound.Silence(R, 1.0);
        for (int i = 0; i < 6; i++)
        {
            Sound thump = Tone(R, 0.14, Glide(110, 55, 0.08), Strike(0.002, 0.04));
            Sound scuff = NoiseGen.White(R, 0.06, 170 + (ulong)i, Strike(0.002, 0.015));
            Biquad.BandPass(R, 1500, 0.8).Apply(scuff);
            double level = i % 2 == 0 ? 1.0 : 0.8;
            s.Mix(thump, i * 0.12, level).Mix(scuff, i * 0.12 + 0.005, level * 0.35);
        }

        return s;
    }

    private static Sound OstrichDown()
    {
        // Head goes down: a bubbly gulp, then a little boop.
        Sound gulp = Tone(R, 0.24, Glide(520, 170, 0.2), Bump(0.24), Wave.Triangle);
        Biquad.LowPass(R, 1500).Apply(gulp);
        Sound s = gulp.Gain(1.2);
        s.Mix(Tone(R, 0.12, Glide(300, 240, 0.1), Bump(0.12)), 0.28, 0.7);
        return s;
    }

    private static Sound OstrichUp()
    {
        // Head pops up: a cheerful two-note honk.
        Sound s = Sound.Silence(R, 0.7);
        s.Mix(Honk(0.18, 300, 850, 181), 0);
        s.Mix(Honk(0.28, 400, 950, 182), 0.2);
        return s;
    }

    private static Sound Penguin()
    {
        // Waddling: squeaky steps left, right, left, right.
        Sound s = Sound.Silence(R, 1.0);
        for (int i = 0; i < 4; i++)
        {
            double f = i % 2 == 0 ? 1150 : 1450;
            Sound squeak = Tone(R, 0.07, Glide(f, f * 1.3, 0.07), Bump(0.07), Wave.Triangle);
            Sound pat = Tone(R, 0.06, Glide(160, 90, 0.04), Strike(0.001, 0.015));
            s.Mix(squeak, i * 0.2, 0.7).Mix(pat, i * 0.2, 0.6);
        }

        return s;
    }

    private static Sound Queen()
    {
        // A short royal fanfare on soft brass.
        (string Note, double At, double Length)[] fanfare = [("G4", 0, 0.14), ("C5", 0.16, 0.14), ("E5", 0.32, 0.14), ("G5", 0.48, 0.7)];
        Sound s = Sound.Silence(R, 1.5);
        foreach ((string note, double at, double length) in fanfare)
        {
            s.Mix(Brass(Pitch.Hz(note), length), at);
        }

        s.Mix(Brass(Pitch.Hz("C5"), 0.7), 0.48, 0.5).Mix(Brass(Pitch.Hz("E5"), 0.7), 0.48, 0.4);
        return Reverb.Apply(s, 0.22, 0.6, 0.4, 0.6);
    }

    private static Sound Rocket()
    {
        // Ignition rumble growing into a whoosh, with a rising whistle.
        double length = 2.2;
        Sound rumble = NoiseGen.Brown(R, length, 191, t => Math.Min(1, t / 1.2) * (t > 1.7 ? Math.Max(0, 1 - (t - 1.7) / 0.5) : 1));
        Sweep.LowPass(rumble, t => 250 + 1500 * Math.Min(1, t / 1.8));
        Sound hiss = NoiseGen.White(R, length, 192, t => Math.Pow(Math.Min(1, t / 1.6), 2) * (t > 1.7 ? Math.Max(0, 1 - (t - 1.7) / 0.5) : 1));
        Biquad.BandPass(R, 2500, 0.8).Apply(hiss);
        Sound whistle = Tone(R, length, Glide(420, 2300, 1.9), t => 0.12 * Math.Min(1, t / 0.4) * (t > 1.8 ? Math.Max(0, 1 - (t - 1.8) / 0.4) : 1));
        return rumble.Mix(hiss, 0, 0.5).Mix(whistle, 0);
    }

    private static Sound Snail()
    {
        // A slow, wobbly, slippery slide.
        double length = 1.3;
        Sound slide = Tone(R, length, t => (280 + 160 * t / length) * (1 + 0.03 * Math.Sin(2 * Math.PI * 5 * t)), Bump(length), Wave.Triangle);
        Biquad.LowPass(R, 1200).Apply(slide);
        Sound wet = NoiseGen.White(R, length, 201, t => Bump(length)(t) * (0.5 + 0.5 * Math.Sin(2 * Math.PI * 3 * t)));
        Sweep.BandPass(wet, t => 600 + 400 * Math.Sin(2 * Math.PI * 1.5 * t), 4);
        return slide.Mix(wet, 0, 0.5);
    }

    private static Sound Train()
    {
        // Choo-choo: two whistle blasts over the chugging.
        Sound s = Sound.Silence(R, 2.0);
        for (int i = 0; i < 8; i++)
        {
            Sound chug = NoiseGen.White(R, 0.14, 210 + (ulong)i, Strike(0.01, 0.04));
            Biquad.BandPass(R, i % 2 == 0 ? 600 : 900, 0.9).Apply(chug);
            Biquad.LowPass(R, 1800).Apply(chug);
            s.Mix(chug, i * 0.23, 0.5);
        }

        s.Mix(Whistle(0.32, 221), 0.05);
        s.Mix(Whistle(0.65, 222), 0.5);
        return s;
    }

    private static Sound Unicorn()
    {
        // A harp glissando up a pentatonic scale, ending in a sparkle.
        string[] scale = ["C5", "D5", "E5", "G5", "A5", "C6", "D6", "E6", "G6", "A6", "C7"];
        Sound s = Sound.Silence(R, 1.8);
        for (int i = 0; i < scale.Length; i++)
        {
            s.Mix(Pluck.String(R, 1.2, Pitch.Hz(scale[i]), 230 + (ulong)i, 0.35, 0.9985), i * 0.05, 0.6);
        }

        s.Mix(Instruments.Bell(R, Pitch.Hz("E7"), 0.9, 0.5), 0.6);
        s.Mix(Instruments.Bell(R, Pitch.Hz("G7"), 0.9, 0.4), 0.7);
        return Reverb.Apply(s, 0.3, 0.7, 0.35, 0.9);
    }

    private static Sound Volcano()
    {
        // A rumble, a friendly boom at 1 s (when the volcano's lava fountain bursts), then bubbling lava.
        Sound s = NoiseGen.Brown(R, 1.25, 241, t => Math.Min(1, t / 0.9));
        Biquad.LowPass(R, 250).Apply(s);
        s.Gain(0.6);
        Sound boom = Tone(R, 0.6, Glide(110, 40, 0.4), Strike(0.005, 0.2));
        Sound blast = NoiseGen.White(R, 0.5, 242, Strike(0.005, 0.12));
        Biquad.LowPass(R, 1200).Apply(blast);
        s.Mix(boom, 0.98).Mix(blast, 0.98, 0.5);
        for (int i = 0; i < 4; i++)
        {
            Sound blorp = Tone(R, 0.12, Glide(140 + 30 * i, 420 + 60 * i, 0.1), Bump(0.12));
            s.Mix(blorp, 1.5 + i * 0.16 + (i % 2) * 0.03, 0.6);
        }

        return s;
    }

    private static Sound Whale()
    {
        // A long, low song and a spout of water.
        double length = 1.6;
        Sound song = Tone(R, length, t => 190 + 120 * Math.Sin(Math.PI * t / length * 1.2) * (1 + 0.02 * Math.Sin(2 * Math.PI * 4 * t)),
            t => Math.Pow(Bump(length)(t), 0.7), Wave.Triangle);
        Biquad.LowPass(R, 900).Apply(song);
        Sound spout = NoiseGen.White(R, 0.7, 251, t => t < 0.05 ? t / 0.05 : Math.Exp(-(t - 0.05) / 0.22));
        Biquad.BandPass(R, 3200, 0.7).Apply(spout);
        Sound s = song.Mix(spout, 1.45, 0.5);
        return Reverb.Apply(s, 0.35, 0.85, 0.3, 1.2);
    }

    private static Sound XylophoneRun()
    {
        Sound s = Sound.Silence(R, 1.6);
        for (int i = 0; i < XyloNotes.Length; i++)
        {
            s.Mix(Instruments.Xylophone(R, Pitch.Hz(XyloNotes[i]), 1.0, 0.7), i * 0.06);
        }

        return s;
    }

    /// <summary>
    /// The xylophone's greeting, played 1.8 s after it appears; the bars answer touches 2.4 s later, so the
    /// tune rings out within that.
    /// </summary>
    private static Sound XyloIntro()
    {
        (int Bar, double At)[] tune = [(0, 0), (2, 0.15), (4, 0.3), (7, 0.45), (4, 0.75), (7, 0.9)];
        Sound s = Sound.Silence(R, 2.2);
        foreach ((int bar, double at) in tune)
        {
            s.Mix(Instruments.Xylophone(R, Pitch.Hz(XyloNotes[bar]), 1.2, 0.75), at);
        }

        return s.Resize(Sound.Samples(R, 2.2));
    }

    private static Sound YoYo()
    {
        // Whirring down the string, a catch at the bottom, whirring back up.
        Sound down = Tone(R, 0.45, Glide(260, 780, 0.45), t => Bump(0.45)(t) * (0.6 + 0.4 * Math.Sin(2 * Math.PI * 45 * t)), Wave.Saw);
        Sound up = Tone(R, 0.45, Glide(780, 260, 0.45), t => Bump(0.45)(t) * (0.6 + 0.4 * Math.Sin(2 * Math.PI * 45 * t)), Wave.Saw);
        Biquad.LowPass(R, 1500).Apply(down);
        Biquad.LowPass(R, 1500).Apply(up);
        Sound s = Sound.Silence(R, 1.1).Mix(down, 0).Mix(up, 0.55);
        Sound click = NoiseGen.White(R, 0.03, 261, Strike(0.0005, 0.005));
        Biquad.BandPass(R, 2500, 1.5).Apply(click);
        return s.Mix(click, 0.45, 0.7);
    }

    /// <summary>
    /// The zipper, made to loop: teeth clicking at a steady 70 a second over a thin rasp. Every tooth and the
    /// filters wrap round the end, so the loop has no seam; the app changes its speed through the pitch.
    /// </summary>
    public static Sound Zipper()
    {
        const double teethPerSecond = 70;
        const int teeth = 42;
        int length = Sound.Samples(R, teeth / teethPerSecond);
        Noise n = new(271);
        float[] loop = new float[length];
        for (int t = 0; t < teeth; t++)
        {
            int start = (int)Math.Round(t * length / (double)teeth + n.Range(-20, 20));
            double level = n.Range(0.55, 1.0);
            int grain = Sound.Samples(R, 0.004);
            for (int i = 0; i < grain; i++)
            {
                double env = Math.Exp(-i / (double)Sound.Samples(R, 0.0012));
                loop[((start + i) % length + length) % length] += (float)(n.Bipolar() * env * level);
            }
        }

        for (int i = 0; i < length; i++)
        {
            loop[i] += (float)(n.Bipolar() * 0.12);
        }

        // Filter two turns of the loop and keep the second, so the filter state is the same at both ends.
        Sound twice = new(R, [.. loop, .. loop]);
        Biquad.BandPass(R, 3200, 0.9).Apply(twice);
        Biquad.HighPass(R, 900).Apply(twice);
        return twice.Slice(length, length).RemoveDc().NormalizePeak(0.8);
    }

    // ---- Lithuanian objects ----

    private static Sound Lemon()
    {
        // A juicy squeeze, then a sour lip trill: brrr!
        Sound squish = NoiseGen.White(R, 0.3, 301, t => Bump(0.3)(t) * (0.5 + 0.5 * Math.Abs(Math.Sin(2 * Math.PI * 23 * t))));
        Sweep.BandPass(squish, t => 900 - 1500 * (t - 0.15) * (t - 0.15) * 10, 2);
        Sound trill = Tone(R, 0.55, _ => 95, t => Bump(0.55)(t) * (0.5 + 0.5 * Math.Sin(2 * Math.PI * 26 * t)), Wave.Saw);
        Biquad.LowPass(R, 900).Apply(trill);
        return Sound.Silence(R, 1.0).Mix(squish, 0, 1.3).Mix(trill, 0.38, 0.8);
    }

    private static Sound Pacifier()
    {
        // Little sucking pops: chup, chup, chup.
        Sound s = Sound.Silence(R, 0.9);
        for (int i = 0; i < 3; i++)
        {
            Sound pop = Tone(R, 0.05, Glide(950, 320, 0.03), Strike(0.001, 0.012));
            Sound click = NoiseGen.White(R, 0.02, 311 + (ulong)i, Strike(0.0005, 0.004));
            Biquad.LowPass(R, 2500).Apply(click);
            s.Mix(pop, i * 0.26).Mix(click, i * 0.26, 0.4);
        }

        return s;
    }

    private static Sound Butterfly()
    {
        // Soft wing beats and a faint twinkle.
        double length = 1.1;
        Sound wings = NoiseGen.White(R, length, 321, t => Bump(length)(t) * Math.Pow(Math.Max(0, Math.Sin(2 * Math.PI * 11 * t)), 3));
        Biquad.BandPass(R, 1300, 0.9).Apply(wings);
        Sound s = wings.Gain(1.5);
        s.Mix(Instruments.Bell(R, Pitch.Hz("A6"), 0.7, 0.3), 0.3);
        s.Mix(Instruments.Bell(R, Pitch.Hz("E7"), 0.7, 0.25), 0.62);
        return Reverb.Apply(s, 0.2, 0.5, 0.4, 0.5);
    }

    private static Sound Hedgehog()
    {
        // Sniff, sniff, sniff, and a tiny squeak.
        Sound s = Sound.Silence(R, 0.9);
        for (int i = 0; i < 3; i++)
        {
            Sound sniff = NoiseGen.White(R, 0.07, 331 + (ulong)i, Bump(0.07));
            Biquad.BandPass(R, 2600, 1.2).Apply(sniff);
            s.Mix(sniff, i * 0.14, 1.2);
        }

        s.Mix(Tone(R, 0.11, Glide(2000, 2700, 0.11), Bump(0.11)), 0.55, 0.5);
        return s;
    }

    private static Sound Lamb()
    {
        // Baa-aa: a bleating vowel with the lamb's quick wobble, then a shorter one.
        return Sound.Silence(R, 1.3).Mix(Bleat(0.62, 430, 341), 0).Mix(Bleat(0.4, 480, 342), 0.72, 0.8);
    }

    private static Sound Flamingo()
    {
        Sound s = Sound.Silence(R, 0.8);
        s.Mix(Honk(0.16, 520, 1300, 351), 0);
        s.Mix(Honk(0.22, 470, 1200, 352), 0.22, 0.9);
        return s;
    }

    private static Sound Anchor()
    {
        // The chain rattles down, then a splash.
        Sound s = Sound.Silence(R, 1.4);
        Noise n = new(361);
        for (int i = 0; i < 8; i++)
        {
            double f = n.Range(1300, 1900);
            Sound clink = Osc.Partials(R, 0.15, f, (1.0, 0.5, 0.04), (2.76, 0.3, 0.025), (5.4, 0.2, 0.015));
            s.Mix(clink, i * 0.075 + n.Range(0, 0.02), 0.9 - 0.05 * i);
        }

        Sound splash = NoiseGen.White(R, 0.55, 362, t => t < 0.02 ? t / 0.02 : Math.Exp(-(t - 0.02) / 0.15));
        Sweep.LowPass(splash, t => 4000 - 3400 * Math.Min(1, t / 0.5));
        return s.Mix(splash, 0.72, 1.2);
    }

    private static Sound Awl()
    {
        // Tap, tap, tap on wood.
        Sound s = Sound.Silence(R, 0.8);
        for (int i = 0; i < 3; i++)
        {
            Sound tap = Osc.Partials(R, 0.12, 880 + 40 * i, (1.0, 0.6, 0.035), (2.32, 0.3, 0.02), (4.1, 0.15, 0.01));
            s.Mix(tap, i * 0.2);
        }

        return s;
    }

    private static Sound Yoghurt()
    {
        // The spoon clinks the pot twice, then a happy "mmm".
        Sound s = Sound.Silence(R, 1.3);
        s.Mix(Osc.Partials(R, 0.4, 2400, (1.0, 0.5, 0.12), (2.7, 0.3, 0.06), (5.1, 0.15, 0.03)), 0);
        s.Mix(Osc.Partials(R, 0.4, 2520, (1.0, 0.5, 0.12), (2.7, 0.3, 0.06), (5.1, 0.15, 0.03)), 0.17, 0.8);
        Sound hum = Tone(R, 0.6, t => 240 + 50 * Math.Sin(Math.PI * t / 0.6), t => Math.Pow(Bump(0.6)(t), 0.6), Wave.Saw);
        Biquad.LowPass(R, 450).Apply(hum);
        Biquad.LowPass(R, 700).Apply(hum);
        return s.Mix(hum, 0.55, 1.6);
    }

    private static Sound House()
    {
        // The doorbell: ding-dong.
        Sound s = Sound.Silence(R, 2.0);
        s.Mix(Instruments.Bell(R, Pitch.Hz("E5"), 1.5, 0.8), 0);
        s.Mix(Instruments.Bell(R, Pitch.Hz("C5"), 1.6, 0.8), 0.5);
        return Reverb.Apply(s, 0.2, 0.5, 0.4, 0.6);
    }

    private static Sound Dog()
    {
        // A small friendly dog: woof, woof.
        return Sound.Silence(R, 0.8).Mix(Woof(0.18, 420, 371), 0).Mix(Woof(0.2, 390, 372), 0.3, 0.9);
    }

    private static Sound Moustache()
    {
        // A springy twirl: boing, with a twinkle at the tip.
        Sound boing = Tone(R, 0.8, t => 230 * (1 + 0.2 * Math.Sin(2 * Math.PI * 14 * t) * Math.Exp(-t * 2.5)) * (1 + 0.6 * t),
            Strike(0.003, 0.3), Wave.Triangle);
        Sound s = boing.Mix(Instruments.Bell(R, Pitch.Hz("B6"), 0.7, 0.3), 0.55);
        return s;
    }

    private static Sound Bunny()
    {
        // Hop, hop, hop: soft springy bounces, each a little higher.
        Sound s = Sound.Silence(R, 1.0);
        for (int i = 0; i < 3; i++)
        {
            Sound hop = Tone(R, 0.14, Glide(220 + 40 * i, 520 + 80 * i, 0.12), Bump(0.14), Wave.Triangle);
            Sound land = Tone(R, 0.06, Glide(140, 80, 0.04), Strike(0.002, 0.015));
            s.Mix(hop, i * 0.26, 0.8).Mix(land, i * 0.26 + 0.15, 0.5);
        }

        return s;
    }

    // ---- building blocks ----

    /// <summary>Many tiny noise grains, band-passed: crunching, crackling shells.</summary>
    private static Sound Crackle(double length, int grains, ulong seed, double lowHz, double highHz)
    {
        Noise n = new(seed);
        Sound s = Sound.Silence(R, length + 0.02);
        for (int g = 0; g < grains; g++)
        {
            double at = length * Math.Pow(n.Next(), 1.4);
            Sound grain = NoiseGen.White(R, n.Range(0.001, 0.004), seed * 100 + (ulong)g, Strike(0.0002, 0.001));
            s.Mix(grain, at, n.Range(0.3, 1.0));
        }

        Biquad.HighPass(R, lowHz).Apply(s);
        Biquad.LowPass(R, highHz).Apply(s);
        return s;
    }

    private static Sound Squeak(double length, double from, double to, ulong seed)
    {
        Noise n = new(seed);
        double rate = n.Range(24, 32);
        Sound s = Tone(R, length, t => Lerp(from, to, t / length) * (1 + 0.05 * Math.Sin(2 * Math.PI * rate * t)), Bump(length), Wave.Saw);
        Biquad.BandPass(R, 1500, 2.5).Apply(s);
        return s.Gain(2);
    }

    /// <summary>A duck's quack: a buzzy tone through a nasal formant pair, falling.</summary>
    private static Sound Quack(double length, double f0, ulong seed)
    {
        Sound src = Tone(R, length, Glide(f0 * 1.1, f0 * 0.85, length), t => t < 0.012 ? t / 0.012 : Math.Exp(-(t - 0.012) / (length * 0.45)), Wave.Saw);
        src.Mix(NoiseGen.White(R, length, seed, Strike(0.005, length * 0.3)), 0, 0.12);
        return Formants(src, 4200, (1100, 5, 1.0), (2500, 6, 0.45));
    }

    /// <summary>
    /// A voice through resonances: each formant is a band pass applied twice, so it stands well out of the
    /// buzz; a low pass takes the fizz off the top.
    /// </summary>
    private static Sound Formants(Sound source, double lowPass, params (double Hz, double Q, double Gain)[] formants)
    {
        // Room for the resonances to ring out: cutting them off would click.
        source = source.Copy().Pad(0, 0.06);
        Sound sum = new(source.Rate, source.Length);
        foreach ((double hz, double q, double gain) in formants)
        {
            Sound band = source.Copy();
            Biquad.BandPass(source.Rate, hz, q).Apply(band);
            Biquad.BandPass(source.Rate, hz, q).Apply(band);
            sum.Mix(band, 0, gain);
        }

        Biquad.LowPass(source.Rate, lowPass).Apply(sum);
        return sum;
    }

    private static Sound Peep(double length, double from, double to) =>
        Tone(R, length, Glide(from, to, length), t => Bump(length)(t) * 0.8);

    /// <summary>A frog's croak: a low buzz pulsed about 30 times a second through a resonance.</summary>
    private static Sound Croak(double length, double f0, double formant, ulong seed)
    {
        Sound src = Tone(R, length, _ => f0, t => Bump(length)(t) * (0.25 + 0.75 * Math.Max(0, Math.Sin(2 * Math.PI * 32 * t))), Wave.Saw);
        src.Mix(NoiseGen.White(R, length, seed, Bump(length)), 0, 0.05);
        Biquad.BandPass(R, formant, 3).Apply(src);
        return src.Gain(3);
    }

    private static Sound Honk(double length, double f0, double formant, ulong seed)
    {
        Sound src = Tone(R, length, t => f0 * (1 + 0.02 * Math.Sin(2 * Math.PI * 55 * t)), Gate(0.02, 0.05, length), Wave.Saw);
        src.Mix(NoiseGen.White(R, length, seed, Gate(0.01, 0.05, length)), 0, 0.06);
        return Formants(src, 3500, (formant, 3, 1.0), (formant * 2.3, 4, 0.3));
    }

    private static Sound Brass(double freq, double length)
    {
        Sound s = Tone(R, length, t => freq * (1 + 0.004 * Math.Sin(2 * Math.PI * 5 * t)), Gate(0.025, 0.08, length), Wave.Saw);
        Sweep.LowPass(s, t => freq * (2 + 4 * Math.Min(1, t / 0.05)), 0.9);
        return s;
    }

    private static Sound Whistle(double length, ulong seed)
    {
        double[] chord = [740, 880, 1110];
        Sound s = Sound.Silence(R, length);
        foreach (double f in chord)
        {
            s.Mix(Tone(R, length, t => f * (1 + 0.003 * Math.Sin(2 * Math.PI * 6 * t)), Gate(0.04, 0.08, length)), 0, 0.3);
        }

        Sound breath = NoiseGen.White(R, length, seed, Gate(0.03, 0.08, length));
        Biquad.BandPass(R, 950, 2).Apply(breath);
        return s.Mix(breath, 0, 0.3);
    }

    /// <summary>A lamb's bleat: "b" then a bright vowel with the lamb's fast wobble of pitch and loudness.</summary>
    private static Sound Bleat(double length, double f0, ulong seed)
    {
        Sound src = Tone(R, length,
            t => f0 * Lerp(0.88, 1, t / 0.05) * (1 + 0.03 * Math.Sin(2 * Math.PI * 17 * t)) * (1 - 0.08 * t / length),
            t => Gate(0.035, 0.15, length)(t) * (0.7 + 0.3 * Math.Sin(2 * Math.PI * 17 * t)), Wave.Saw);
        src.Mix(NoiseGen.White(R, length, seed, Gate(0.04, 0.15, length)), 0, 0.04);
        return Formants(src, 3500, (820, 4, 1.0), (1250, 5, 0.7), (2600, 6, 0.2));
    }

    private static Sound Woof(double length, double f0, ulong seed)
    {
        Sound src = Tone(R, length, Glide(f0, f0 * 0.65, length), t => t < 0.01 ? t / 0.01 : Math.Exp(-(t - 0.01) / (length * 0.32)), Wave.Saw);
        src.Mix(NoiseGen.White(R, length, seed, Strike(0.003, length * 0.25)), 0, 0.4);
        return Formants(src, 2600, (650, 2, 1.0), (1400, 3, 0.5));
    }
}
