/*
 * Drives a Mixer without an audio device and checks the frames it counts, the levels it mixes and
 * the sources it owns. Time moves only when a test calls Advance with seconds or the Render helper
 * with a frame count, so results depend on arithmetic and not on a real clock. Samples come back
 * as interleaved stereo, two floats per frame, which is why spans and lengths are scaled by 2.
 * Sources are set up and played first, then rendered, then inspected. Tests build their own mixers
 * and share no state.
 */
using Platform.Audio;
using Xunit;
using static Platform.Tests.Audio.AudioTestKit;

namespace Platform.Tests.Audio;

public class MixerTests
{
    /// <summary>
    /// Keeps totals instead of samples, so thousands of steps can be compared with what Advance
    /// returned without holding the audio.
    /// </summary>
    private sealed class CountingSink : IAudioSink
    {
        /// <summary>
        /// Counted in stereo frames: a write of 1470 floats adds 735.
        /// </summary>
        public long Frames;
        public int Calls;
        public int LargestBlock;

        public void Write(ReadOnlySpan<float> interleavedStereo)
        {
            Frames += interleavedStereo.Length / 2;
            Calls++;
            LargestBlock = Math.Max(LargestBlock, interleavedStereo.Length / 2);
        }
    }

    /// <summary>
    /// The rates and steps mix whole and fractional frame counts. 44100 Hz at 1/60 s is 735 frames
    /// a step; 22050 Hz at 0.0173 s is 381.465, so steps must vary between 381 and 382 for the
    /// total to stay right.
    /// </summary>
    [Theory]
    [InlineData(44100, 1.0 / 60, 3600)]
    [InlineData(44100, 1.0 / 144, 5000)]
    [InlineData(48000, 1.0 / 60, 3600)]
    [InlineData(22050, 0.0173, 3000)]
    [InlineData(44100, 0.1, 100)]
    [InlineData(44100, 0.5, 4)]
    [InlineData(44100, 0.7, 200)]
    [InlineData(22050, 0.7, 200)]
    [InlineData(48000, 0.02, 3000)]
    public void Advance_renders_the_frames_the_clock_is_worth_without_drift(int rate, double dt, int steps)
    {
        var mixer = new Mixer(rate);
        var sink = new CountingSink();
        mixer.output = sink;
        long frames = 0;
        int smallest = int.MaxValue;
        int largest = 0;
        for (int i = 0; i < steps; i++)
        {
            int n = mixer.Advance(dt);
            frames += n;
            smallest = Math.Min(smallest, n);
            largest = Math.Max(largest, n);
        }

        double expected = steps * dt * rate;
        double perStep = dt * rate;
        // The small allowance keeps Floor from losing a frame when rounding puts the product just
        // under a whole number. For instance 3000 * 0.0173 * 22050 is 1144395 on paper but may
        // come out a hair lower in doubles.
        Assert.Equal((long)Math.Floor(expected + 1e-6), frames);
        // Fractional frames are carried: steps differ by at most one frame, and not at all when a step
        // is a whole number of frames.
        Assert.True(largest - smallest <= 1, $"steps ranged {smallest}..{largest}");
        // Only steps worth a whole number of frames must be perfectly even: 48000 * 0.02 is 960
        // and qualifies, 44100 / 144 is 306.25 and does not.
        if (Math.Abs(perStep - Math.Round(perStep)) < 1e-9)
        {
            Assert.Equal(((int)Math.Round(perStep), (int)Math.Round(perStep)), (smallest, largest));
        }
        Assert.Equal(frames, mixer.framesRendered);
        Assert.Equal(frames, sink.Frames);
        // The lower bound proves the sink was written to at all. The upper bound holds however
        // long the step is, for example 30870 frames for 0.7 s at 44100 Hz.
        Assert.InRange(sink.LargestBlock, 1, Mixer.BlockFrames);
        // Time has to equal frames over rate, not the sum of the dt values, so a fraction still
        // being carried does not show in it.
        Assert.Equal(frames / (double)rate, mixer.time, 12);
    }

    /// <summary>
    /// 1.0 / 60 has no exact binary form, so plain truncation could slip to 734 in some step; 600
    /// steps in a row must not.
    /// </summary>
    [Fact]
    public void A_sixtieth_at_44100_is_735_frames_every_frame()
    {
        var mixer = new Mixer();
        for (int i = 0; i < 600; i++)
        {
            Assert.Equal(735, mixer.Advance(1.0 / 60));
        }
    }

    /// <summary>
    /// NaN compares false with everything, so a check for dt &lt;= 0 alone would let it through.
    /// The first Advance(0.25) gives 11025 frames, and that total must survive the second call.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(-0.5)]
    [InlineData(double.NaN)]
    public void Advance_by_nothing_or_backwards_renders_nothing(double dt)
    {
        var mixer = new Mixer();
        mixer.Advance(0.25);
        Assert.Equal(0, mixer.Advance(dt));
        Assert.Equal(11025, mixer.framesRendered);
    }

    /// <summary>
    /// Each pair samples one step before and one step after the end, leaving out the boundary step
    /// itself. A 1 s clip at pitch 2 ends after 50 steps, hence 49 and 51. The clip rate must not
    /// matter, because the length is in seconds.
    /// </summary>
    [Theory]
    // A 1 s clip started at t = 0: rendered by the frame clock, in 1/100 s steps.
    [InlineData(1f, 44100, 99, true)]
    [InlineData(1f, 44100, 101, false)]
    [InlineData(2f, 44100, 49, true)]
    [InlineData(2f, 44100, 51, false)]
    [InlineData(0.5f, 44100, 199, true)]
    [InlineData(0.5f, 44100, 201, false)]
    [InlineData(1f, 22050, 99, true)]
    [InlineData(1f, 22050, 101, false)]
    [InlineData(1f, 48000, 99, true)]
    [InlineData(1f, 48000, 101, false)]
    public void IsPlaying_follows_the_mixer_clock(float pitch, int clipRate, int hundredths, bool playing)
    {
        var mixer = new Mixer();
        SoundSource source = mixer.CreateSource();
        source.clip = Level(0.1f, 1.0, clipRate);
        source.pitch = pitch;
        source.Play();
        for (int i = 0; i < hundredths; i++)
        {
            mixer.Advance(0.01);
        }

        Assert.Equal(playing, source.isPlaying);
    }

    /// <summary>
    /// A clip moves pitch * clipRate / 44100 clip frames per output frame. At pitch 0.5 the last
    /// output frame, 88199, reads position 44099.5, halfway between the last clip frame and
    /// silence, so 0.1 becomes 0.05. At 22050 Hz and pitch 2 the step is 1 and the last frame keeps
    /// the full 0.1.
    /// </summary>
    [Theory]
    // The last output frame reads the last clip frame; halfway past it, it blends halfway into silence.
    [InlineData(1f, 44100, 44100, 0.1f)]
    [InlineData(2f, 44100, 22050, 0.1f)]
    [InlineData(0.5f, 44100, 88200, 0.05f)]
    [InlineData(1f, 22050, 44100, 0.05f)]
    [InlineData(2f, 22050, 22050, 0.1f)]
    public void A_clip_ends_on_the_exact_output_frame(float pitch, int clipRate, int expectedFrames, float lastLevel)
    {
        var mixer = new Mixer();
        SoundSource source = mixer.CreateSource();
        source.clip = Level(0.1f, 1.0, clipRate);
        source.pitch = pitch;
        source.Play();

        // Stops one frame short, so the next single frame is the one that must both sound and end
        // the clip.
        Render(mixer, expectedFrames - 1);
        Assert.True(source.isPlaying);
        float[] last = Render(mixer, 1);
        Assert.False(source.isPlaying);
        // The last frame still sounded, and nothing after it.
        Assert.Equal(lastLevel, last[0], 6);
        Assert.All(Render(mixer, 16), v => Assert.Equal(0f, v));
    }

    /// <summary>
    /// The expected level is listener * volume * (0.4 + 0.4 * scale), with the three factors
    /// clamped to 0..1 first. Listener 1, volume 0.5 and scale 0.5 give 0.2 + 0.1 = 0.3. A scale of
    /// -1 silences only the one-shot and leaves 0.4.
    /// </summary>
    [Theory]
    // A clip at 0.4 on one source and a one-shot at 0.4 on another, both at the same source volume.
    [InlineData(1f, 1f, 1f, 0.8f)]
    [InlineData(0.5f, 1f, 1f, 0.4f)]
    [InlineData(0f, 1f, 1f, 0f)]
    [InlineData(-1f, 1f, 1f, 0f)]
    [InlineData(2f, 1f, 1f, 0.8f)]
    [InlineData(1f, 0.5f, 1f, 0.4f)]
    [InlineData(1f, 0.5f, 0.5f, 0.3f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.15f)]
    [InlineData(1f, 3f, 1f, 0.8f)]
    [InlineData(1f, -2f, 1f, 0f)]
    [InlineData(1f, 1f, 2f, 0.8f)]
    [InlineData(1f, 1f, -1f, 0.4f)]
    public void Listener_source_and_one_shot_gains_multiply_and_clamp(float listener, float volume, float scale, float expected)
    {
        var mixer = new Mixer();
        mixer.listenerVolume = listener;
        SoundSource main = mixer.CreateSource();
        main.clip = Level(0.4f, 0.1);
        main.volume = volume;
        main.Play();
        SoundSource shots = mixer.CreateSource();
        shots.volume = volume;
        shots.PlayOneShot(Level(0.4f, 0.1), scale);

        // 1000 frames stay well inside the 4410 that 0.1 s lasts, so one level must hold for the
        // whole buffer.
        float[] output = Render(mixer, 1000);

        Assert.InRange(mixer.listenerVolume, 0f, 1f);
        Assert.InRange(main.volume, 0f, 1f);
        Assert.All(output, v => Assert.Equal(expected, v, 5));
    }

    [Fact]
    public void Listener_volume_zero_silences_everything_but_time_goes_on()
    {
        var mixer = new Mixer();
        SoundSource source = mixer.CreateSource();
        source.clip = Sine(440, 1.0);
        source.Play();
        source.PlayOneShot(Sine(660, 1.0));
        mixer.listenerVolume = 0f;

        float[] output = Render(mixer, 22050);

        Assert.All(output, v => Assert.Equal(0f, v));
        Assert.True(source.isPlaying);
        Assert.Equal(0.5f, source.time, 4);

        mixer.listenerVolume = 1f;
        // Looks for any non-zero value in 100 frames because a single frame of a sine may fall on
        // a zero crossing.
        Assert.Contains(Render(mixer, 100), v => v != 0f);
    }

    [Fact]
    public void The_sum_is_clamped_to_full_scale()
    {
        var mixer = new Mixer();
        // Each pass adds a positive stereo clip of 4410 frames and a negative mono one-shot of
        // 2205, so the two cancel until the one-shot ends.
        foreach (float level in new[] { 0.8f, 0.7f })
        {
            SoundSource source = mixer.CreateSource();
            source.clip = Level(level, 0.1, channels: 2);
            source.Play();
            SoundSource negative = mixer.CreateSource();
            negative.PlayOneShot(Level(-level, 0.05));
        }

        float[] output = Render(mixer, 4410);

        // First half: 0.8 + 0.7 - 0.8 - 0.7 = 0; second half: the one-shots ended, 1.5 clamps to 1.
        Assert.All(output.AsSpan(0, 2205 * 2).ToArray(), v => Assert.Equal(0f, v, 5));
        Assert.All(output.AsSpan(2205 * 2).ToArray(), v => Assert.Equal(1f, v));

        // A fresh mixer tests the negative limit: -0.9 - 0.9 is -1.8 and must clamp to -1.
        var loud = new Mixer();
        loud.CreateSource().PlayOneShot(Level(-0.9f, 0.1));
        loud.CreateSource().PlayOneShot(Level(-0.9f, 0.1));
        Assert.All(Render(loud, 100), v => Assert.Equal(-1f, v));
    }

    [Fact]
    public void Mono_goes_to_both_channels_and_stereo_keeps_its_sides()
    {
        var mixer = new Mixer();
        SoundSource mono = mixer.CreateSource();
        mono.clip = Sine(440, 0.1);
        mono.Play();
        float[] output = Render(mixer, 2000);
        Assert.Equal(Channel(output, 0), Channel(output, 1));
        Assert.Contains(output, v => v != 0f);

        var stereoData = new float[4410 * 2];
        for (int i = 0; i < 4410; i++)
        {
            stereoData[i * 2] = 0.2f;
            stereoData[i * 2 + 1] = -0.3f;
        }

        var mixer2 = new Mixer();
        SoundSource stereo = mixer2.CreateSource();
        stereo.clip = AudioClip.Create("lr", stereoData, 2, 44100);
        stereo.Play();
        // No tolerance is needed below: clip and output run at the same rate, so reads land on
        // whole clip frames and nothing is blended.
        float[] lr = Render(mixer2, 2000);
        Assert.All(Channel(lr, 0), v => Assert.Equal(0.2f, v));
        Assert.All(Channel(lr, 1), v => Assert.Equal(-0.3f, v));
    }

    [Fact]
    public void Rendering_allocates_nothing()
    {
        var mixer = new Mixer();
        var sources = new List<SoundSource>();
        AudioClip shot = Sine(880, 0.05, 22050);
        for (int i = 0; i < 8; i++)
        {
            SoundSource s = mixer.CreateSource();
            // Alternates mono 44100 Hz with stereo 32000 Hz, and the pitch differs per source, so
            // the measured loop covers both layouts and resampling.
            s.clip = Sine(220 * (i + 1), 0.3, i % 2 == 0 ? 44100 : 32000, channels: 1 + i % 2);
            s.loop = true;
            s.pitch = 0.75f + i * 0.2f;
            s.Play();
            sources.Add(s);
        }

        string path = Path.Combine(Path.GetTempPath(), $"pelu-alloc-{Guid.NewGuid():N}.wav");
        Assert.True(mixer.StartCapture(path));
        try
        {
            var buffer = new float[735 * 2];
            // Warm up every path once (one-shots, pool reuse, capture checkpoint).
            for (int i = 0; i < 120; i++)
            {
                sources[i % 8].PlayOneShot(shot, 0.5f);
                mixer.Advance(1.0 / 60);
                mixer.Render(buffer);
            }

            // This counter covers only the calling thread, so the zero below speaks for work done
            // inside Advance, Render and PlayOneShot on this thread. The buffer is created earlier
            // to stay out of the count.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 240; i++)
            {
                sources[i % 8].PlayOneShot(shot, 0.5f);
                sources[(i + 3) % 8].volume = (i % 10) / 10f;
                mixer.Advance(1.0 / 60);
                mixer.Render(buffer);
            }

            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, allocated);
        }
        finally
        {
            // Capture ends before the delete so the file is no longer being written. The finally
            // block does both even when the assertion fails.
            mixer.StopCapture();
            File.Delete(path);
        }
    }

    [Fact]
    public void Sources_belong_to_one_mixer_and_removal_stops_them()
    {
        var a = new Mixer();
        var b = new Mixer();
        var source = new SoundSource { clip = Level(0.25f, 1.0) };
        a.Add(source);
        // Adding a source again to the mixer that owns it changes nothing, while another mixer
        // must refuse it until Remove has cleared the owner.
        a.Add(source);
        Assert.Equal(1, a.sourceCount);
        Assert.Throws<InvalidOperationException>(() => b.Add(source));

        source.Play();
        Assert.Contains(Render(a, 10), v => v != 0f);
        Assert.True(a.Remove(source));
        Assert.False(source.isPlaying);
        Assert.Null(source.mixer);
        Assert.All(Render(a, 10), v => Assert.Equal(0f, v));

        b.Add(source);
        // Remove stopped the source, so it needs a new Play before its second mixer can sound it.
        source.Play();
        Assert.Contains(Render(b, 10), v => v != 0f);
    }

    /// <summary>
    /// Seven floats are three and a half stereo frames. The call must throw before the clock moves,
    /// so the frame count stays 0.
    /// </summary>
    [Fact]
    public void Render_rejects_a_half_frame()
    {
        var mixer = new Mixer();
        Assert.Throws<ArgumentException>(() => mixer.Render(new float[7]));
        Assert.Equal(0, mixer.framesRendered);
    }
}
