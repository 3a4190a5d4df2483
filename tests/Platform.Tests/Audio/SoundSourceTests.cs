/*
 * Drives SoundSource through a Mixer by rendering exact numbers of output frames and inspecting
 * the samples, so playback advances just as far as a test renders. The AudioTestKit clips make the
 * output readable: a level shows gain and mixing, a ramp shows the playing position in its value,
 * and a sine shows frequency. The first class covers pitch, one-shots, looping, seeking, pausing
 * and stopping; the second covers fades. Each test builds its own source, and its own mixer where
 * it needs one.
 */
using Platform.Audio;
using Xunit;
using static Platform.Tests.Audio.AudioTestKit;

namespace Platform.Tests.Audio;

public class SoundSourceTests
{
    [Theory]
    // Output frequency and playing length follow pitch and survive any clip rate.
    [InlineData(44100, 1f)]
    [InlineData(44100, 2f)]
    [InlineData(44100, 0.5f)]
    [InlineData(44100, 1.37f)]
    [InlineData(22050, 1f)]
    [InlineData(22050, 2f)]
    [InlineData(48000, 1f)]
    [InlineData(11025, 0.75f)]
    [InlineData(32000, 3f)]
    public void Pitch_and_resampling_set_frequency_and_length(int clipRate, float pitch)
    {
        var mixer = new Mixer();
        SoundSource source = mixer.CreateSource();
        source.clip = Sine(440, 1.0, clipRate);
        source.pitch = pitch;
        source.Play();

        // The clip lasts one second at any clip rate, so only pitch changes the length: pitch 2
        // gives 22050 output frames, 0.75 gives 58800. A fractional result still needs one more
        // frame, hence the ceiling.
        int expectedFrames = (int)Math.Ceiling(44100 / pitch);
        // The extra 500 frames carry the render past the end, so the source has had the chance to
        // stop.
        float[] output = Render(mixer, expectedFrames + 500);
        float[] left = Channel(output, 0);

        Assert.False(source.isPlaying);
        int lastSound = Array.FindLastIndex(left, v => v != 0f);
        Assert.InRange(lastSound, expectedFrames - 3, expectedFrames);
        // The tolerance is 0.2 % of the expected pitch, 0.88 Hz at 440.
        Assert.Equal(440.0 * pitch, Frequency(left.AsSpan(0, expectedFrames), 44100), 440.0 * pitch * 0.002);

        // Linear interpolation tracks the ideal sine closely; a nearest-sample or off-by-a-frame reader does not.
        double worst = 0;
        // The last two frames are left out, since the reader may have no following clip frame
        // there to interpolate toward.
        for (int i = 0; i < expectedFrames - 2; i++)
        {
            double ideal = 0.5 * Math.Sin(2 * Math.PI * 440 * pitch * i / 44100.0);
            worst = Math.Max(worst, Math.Abs(left[i] - ideal));
        }

        Assert.True(worst < 0.006, $"largest deviation from the ideal sine {worst}");
    }

    [Fact]
    public void Pitch_is_clamped_and_zero_holds_silently()
    {
        // Values above the range become MaxPitch and negative ones become 0, so a clip never runs
        // backwards.
        var source = new SoundSource { pitch = 7f };
        Assert.Equal(SoundSource.MaxPitch, source.pitch);
        source.pitch = -1f;
        Assert.Equal(0f, source.pitch);

        var mixer = new Mixer();
        mixer.Add(source);
        source.clip = Level(0.5f, 1.0);
        source.Play();
        // At pitch 0 the position stands still and the output is silence, not the 0.5 level under
        // the read position held on.
        Assert.All(Render(mixer, 4410), v => Assert.Equal(0f, v));
        Assert.True(source.isPlaying);
        Assert.Equal(0, source.timeSamples);

        source.pitch = 1f;
        Render(mixer, 4410);
        // Only the second render counts: the 4410 frames spent at pitch 0 left the position at 0.
        Assert.Equal(4410, source.timeSamples);
    }

    [Fact]
    public void Two_one_shots_overlap_with_each_other_and_with_the_clip()
    {
        var mixer = new Mixer();
        SoundSource source = mixer.CreateSource();
        source.clip = Level(0.1f, 1.0);
        source.Play();
        // The shot lasts 4410 frames and each render below covers half of that. With the second
        // shot started midway through the first, the sums run 0.1 + 0.25, then 0.1 + 0.25 + 0.25,
        // then 0.35 again, then the clip's 0.1 alone.
        AudioClip shot = Level(0.25f, 0.1);

        source.PlayOneShot(shot);
        float[] first = Render(mixer, 2205);
        source.PlayOneShot(shot);
        Assert.Equal(2, source.playingOneShots);
        float[] both = Render(mixer, 2205);
        float[] second = Render(mixer, 2205);
        float[] clipOnly = Render(mixer, 100);

        Assert.All(first, v => Assert.Equal(0.35f, v, 5));
        Assert.All(both, v => Assert.Equal(0.6f, v, 5));
        Assert.All(second, v => Assert.Equal(0.35f, v, 5));
        Assert.All(clipOnly, v => Assert.Equal(0.1f, v, 5));
        Assert.Equal(0, source.playingOneShots);
        // The assigned clip was not disturbed.
        Assert.True(source.isPlaying);
        Assert.Equal(2205 * 3 + 100, source.timeSamples);
    }

    [Fact]
    public void One_shots_play_on_a_source_without_a_clip_and_do_not_count_as_playing()
    {
        var mixer = new Mixer();
        SoundSource source = mixer.CreateSource();
        // The second argument scales this one shot: 0.3 * 0.5 = 0.15. Its 0.1 s is used up by
        // exactly 4410 frames, so the next render is silent.
        source.PlayOneShot(Level(0.3f, 0.1), 0.5f);
        Assert.False(source.isPlaying);
        Assert.All(Render(mixer, 4410), v => Assert.Equal(0.15f, v, 5));
        Assert.All(Render(mixer, 10), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void At_the_one_shot_cap_the_oldest_one_shot_gives_way()
    {
        var mixer = new Mixer();
        SoundSource source = mixer.CreateSource();
        // The oldest shot gets a level of its own, five times that of the others, so the sum
        // reveals whether it is still playing.
        source.PlayOneShot(Level(0.1f, 1.0));
        Render(mixer, 10);
        AudioClip shortShot = Level(0.02f, 0.5);
        for (int i = 0; i < SoundSource.MaxOneShots - 1; i++)
        {
            source.PlayOneShot(shortShot);
        }

        Assert.Equal(SoundSource.MaxOneShots, source.playingOneShots);
        // One shot at 0.1 and fifteen at 0.02 add up to 0.4.
        Assert.All(Render(mixer, 10), v => Assert.Equal(0.1f + 0.02f * 15, v, 4));

        source.PlayOneShot(shortShot);

        Assert.Equal(SoundSource.MaxOneShots, source.playingOneShots);
        // Sixteen equal shots make 0.32. Had the new shot been refused instead, the sum would have
        // stayed at 0.4.
        Assert.All(Render(mixer, 10), v => Assert.Equal(0.02f * 16, v, 4));
    }

    [Fact]
    public void Mute_silences_the_clip_and_one_shots_while_time_goes_on()
    {
        var mixer = new Mixer();
        SoundSource source = mixer.CreateSource();
        source.clip = Ramp(44100);
        source.mute = true;
        source.Play();
        source.PlayOneShot(Level(0.5f, 1.0));

        // Muting differs from pausing: 11025 silent frames still move the clip on by a quarter of
        // a second.
        Assert.All(Render(mixer, 11025), v => Assert.Equal(0f, v));
        Assert.True(source.isPlaying);
        Assert.Equal(0.25f, source.time, 5);

        source.mute = false;
        float[] output = Render(mixer, 1);
        // Ramp at a quarter (0.25) plus the one-shot, which also kept its place.
        Assert.Equal(0.75f, output[0], 5);
    }

    /// <summary>
    /// The cases range from under one lap to many. At pitch 1.5, 7000 frames travel 10500 and end
    /// at 500 of 10000. At pitch 2.75 on a two-frame clip a single step is longer than the clip, so
    /// wrapping has to take a remainder; subtracting the length once is not enough.
    /// </summary>
    [Theory]
    [InlineData(1f, 10000, 2500)]
    [InlineData(1f, 4410, 4410 * 2 + 3)]
    [InlineData(1.5f, 10000, 7000)]
    [InlineData(2.3f, 1000, 999)]
    [InlineData(2.75f, 2, 40)]
    public void A_looping_clip_wraps_and_keeps_playing(float pitch, int clipFrames, int renderFrames)
    {
        // A ramp from 0.25 to 0.75 that does not start at zero, so the seam shows what it blends into.
        var data = new float[clipFrames];
        for (int i = 0; i < clipFrames; i++)
        {
            data[i] = 0.25f + 0.5f * i / clipFrames;
        }

        var mixer = new Mixer();
        SoundSource source = mixer.CreateSource();
        source.clip = AudioClip.Create("ramp", data, 1, 44100);
        source.loop = true;
        source.pitch = pitch;
        source.Play();

        float[] output = Channel(Render(mixer, renderFrames), 0);

        Assert.True(source.isPlaying);
        double position = renderFrames * (double)pitch % clipFrames;
        Assert.Equal((int)position, source.timeSamples);
        Assert.Equal(position / 44100, source.time, 6);
        // Output frame i reads the clip at (i * pitch) mod length, blending from the last frame into frame 0.
        for (int i = 0; i < renderFrames; i++)
        {
            // For the two-frame clip at pitch 2.75, output frame 1 reads position 0.75 and blends
            // 0.25 with 0.5 to 0.4375.
            double p = i * (double)pitch % clipFrames;
            int i0 = (int)p;
            double expected = data[i0] + (data[(i0 + 1) % clipFrames] - data[i0]) * (p - i0);
            Assert.True(Math.Abs(output[i] - expected) < 1e-5, $"frame {i}: {output[i]} expected {expected}");
        }
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_and_rewinds()
    {
        var mixer = new Mixer();
        SoundSource source = mixer.CreateSource();
        source.clip = Ramp(1000);
        source.Play();
        // At pitch 1 and a matching rate, 1000 clip frames last exactly 1000 output frames.
        Assert.Equal(1000, FramesUntilStopped(mixer, source, 5000, 10));
        Assert.Equal(0, source.timeSamples);

        source.Play();
        // The ramp starts at 0, so a first sample of 0 confirms that the second Play begins at the
        // front.
        Assert.Equal(0f, Render(mixer, 1)[0]);
        Assert.True(source.isPlaying);
    }

    [Theory]
    // Seconds set on a stopped 1 s clip, whether it loops, the position read back, frames until it ends.
    [InlineData(0.5f, false, 0.5f, 22050)]
    [InlineData(0.25f, false, 0.25f, 33075)]
    [InlineData(-3f, false, 0f, 44100)]
    [InlineData(1f, false, 1f, 1)]
    [InlineData(7f, false, 1f, 1)]
    [InlineData(1.25f, true, 0.25f, -1)]
    public void Time_set_while_stopped_is_where_play_starts(float set, bool loop, float readBack, int framesToEnd)
    {
        var mixer = new Mixer();
        SoundSource source = mixer.CreateSource();
        source.clip = Ramp(44100);
        source.loop = loop;
        // Without looping the time is held to the clip, so -3 becomes 0 and 7 becomes 1. With
        // looping it wraps, so 1.25 becomes 0.25.
        source.time = set;
        Assert.Equal(readBack, source.time, 5);

        source.Play();
        // On this one-second ramp the sample equals the position in seconds. Reading it costs one
        // frame, so 22050 remaining becomes 22049. A source set to the very end has no sample to
        // check and needs one rendered frame before it stops.
        if (readBack < 1f)
        {
            Assert.Equal(readBack, Render(mixer, 1)[0], 4);
            framesToEnd = framesToEnd < 0 ? -1 : framesToEnd - 1;
        }

        // The limit of 50000 frames exceeds the whole clip, so -1 means the source loops and not
        // that the count gave up early.
        Assert.Equal(framesToEnd, FramesUntilStopped(mixer, source, 50000));
    }

    [Fact]
    public void Time_and_timeSamples_seek_while_playing()
    {
        var mixer = new Mixer();
        SoundSource source = mixer.CreateSource();
        source.clip = Ramp(22050, 22050);
        source.Play();
        Render(mixer, 100);

        // Positions count clip frames, not output frames: half a second of this 22050 Hz clip is
        // 11025.
        source.time = 0.5f;
        Assert.Equal(11025, source.timeSamples);
        Assert.Equal(0.5f, Render(mixer, 1)[0], 5);

        source.timeSamples = 2205;
        Assert.Equal(0.1f, source.time, 5);
        Assert.Equal(0.1f, Render(mixer, 1)[0], 5);
        // A 22050 Hz clip moves half a clip frame per output frame.
        Render(mixer, 199);
        // The sample read above and these 199 make 200 output frames, so the position is 2205 +
        // 200 / 2 = 2305.
        Assert.Equal(2305, source.timeSamples);
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void Pause_freezes_and_unpause_resumes_where_it_was()
    {
        var mixer = new Mixer();
        SoundSource source = mixer.CreateSource();
        source.clip = Ramp(44100);
        source.Play();
        source.PlayOneShot(Level(0.5f, 0.5));
        Render(mixer, 4410);

        source.Pause();
        Assert.False(source.isPlaying);
        Assert.True(source.isPaused);
        // The pause lasts a full second, longer than the half-second one-shot, so a one-shot that
        // kept running would be gone by the time playback resumes.
        Assert.All(Render(mixer, 44100), v => Assert.Equal(0f, v));
        Assert.Equal(4410, source.timeSamples);

        source.UnPause();
        Assert.True(source.isPlaying);
        // The ramp is at 4410 / 44100 = 0.1 and the one-shot still adds 0.5.
        Assert.Equal(0.1f + 0.5f, Render(mixer, 1)[0], 5);
    }

    [Fact]
    public void Stop_silences_one_shots_too_and_play_restarts_a_playing_clip()
    {
        var mixer = new Mixer();
        SoundSource source = mixer.CreateSource();
        source.clip = Ramp(44100);
        source.Play();
        source.PlayOneShot(Level(0.5f, 1.0));
        Render(mixer, 4410);

        source.Play();
        Assert.Equal(0, source.timeSamples);
        // Play rewound the clip to 0 but left the one-shot running, so the sample is 0 + 0.5. Only
        // Stop ends both.
        Assert.Equal(0.5f, Render(mixer, 1)[0], 5);

        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Equal(0, source.playingOneShots);
        Assert.All(Render(mixer, 100), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Assigning_another_clip_stops_the_old_one()
    {
        var mixer = new Mixer();
        SoundSource source = mixer.CreateSource();
        source.clip = Level(0.2f, 1.0);
        source.Play();
        Render(mixer, 100);

        // A new clip does not take over the old one's playback: the source stops, rewinds and
        // stays silent until Play is called again.
        source.clip = Level(0.3f, 1.0);
        Assert.False(source.isPlaying);
        Assert.Equal(0, source.timeSamples);
        Assert.All(Render(mixer, 10), v => Assert.Equal(0f, v));
        source.Play();
        Assert.All(Render(mixer, 10), v => Assert.Equal(0.3f, v, 5));
    }

    [Fact]
    public void A_released_clip_falls_silent_and_stops()
    {
        var mixer = new Mixer();
        SoundSource source = mixer.CreateSource();
        AudioClip clip = Level(0.2f, 1.0);
        source.clip = clip;
        source.Play();
        source.PlayOneShot(clip);
        Render(mixer, 100);

        clip.Release();

        // The stopped state is checked after a render, the point by which the source must have
        // dropped the released clip both as its own and as a one-shot.
        Assert.All(Render(mixer, 100), v => Assert.Equal(0f, v));
        Assert.False(source.isPlaying);
        Assert.Equal(0, source.playingOneShots);
        // A clip that is already released is ignored, so no one-shot slot is taken.
        source.PlayOneShot(clip);
        Assert.Equal(0, source.playingOneShots);
    }

    [Fact]
    public void A_source_outside_any_mixer_keeps_its_state()
    {
        var source = new SoundSource { clip = Level(0.2f, 1.0), loop = true, volume = 0.5f };
        source.Play();
        // A null clip is likewise ignored without throwing.
        source.PlayOneShot(null);
        Assert.True(source.isPlaying);
        Assert.Equal(0, source.playingOneShots);
        Assert.Null(source.mixer);
    }
}

/// <summary>
/// Fade gain is expected to move in chunks of FadeChunkFrames, so these tests bound the largest
/// jump between neighbouring samples and allow some chunks of slack on timing instead of comparing
/// an exact curve.
/// </summary>
public class SoundSourceFadeTests
{
    /// <summary>
    /// Returns 0 for fewer than two samples, as there is no neighbour to compare.
    /// </summary>
    private static float LargestStep(float[] left)
    {
        float worst = 0f;
        for (int i = 1; i < left.Length; i++)
        {
            worst = Math.Max(worst, Math.Abs(left[i] - left[i - 1]));
        }

        return worst;
    }

    [Theory]
    [InlineData(0.005f)]
    [InlineData(0.02f)]
    [InlineData(0.03f)]
    public void Fades_rise_from_and_fall_to_silence_in_small_steps_over_their_time(float seconds)
    {
        var mixer = new Mixer();
        SoundSource source = mixer.CreateSource();
        source.clip = Level(0.5f, 1.0);
        source.loop = true;
        int fadeFrames = (int)Math.Round(seconds * Rate);
        // A level of 0.5 over the fade, in chunks: no step near what an unfaded start or stop would make.
        float bound = 0.5f * 1.5f * SoundSource.FadeChunkFrames / fadeFrames;

        source.Play(seconds);
        float[] rise = Channel(Render(mixer, fadeFrames + 2000), 0);
        Assert.InRange(rise[0], 0f, bound);
        // An even rise to 0.5 would be at 0.25 here; the range leaves room for chunking and the
        // curve's shape.
        Assert.True(rise[fadeFrames / 2] is > 0.15f and < 0.35f, $"halfway up {rise[fadeFrames / 2]}");
        Assert.Equal(0.5f, rise[fadeFrames + SoundSource.FadeChunkFrames], 5);
        // An even fade changes by 0.5 * FadeChunkFrames / fadeFrames per chunk, and the bound
        // allows one and a half times that.
        Assert.True(LargestStep(rise) <= bound, $"largest step rising {LargestStep(rise)} > {bound}");

        source.Stop(seconds);
        // Stop with a fade only begins the fall; the source counts as playing until the fade has
        // been rendered out.
        Assert.True(source.isPlaying);
        float[] fall = Channel(Render(mixer, fadeFrames + 2000), 0);
        Assert.False(source.isPlaying);
        Assert.Equal(0.5f, rise[^1], 5);
        // The last rising sample is put in front, so a click at the moment of Stop would be
        // measured as well.
        Assert.True(LargestStep([rise[^1], .. fall]) <= bound, $"largest step falling {LargestStep(fall)} > {bound}");
        int lastSound = Array.FindLastIndex(fall, v => v != 0f);
        // The sound may end up to two chunks before the nominal fade length or one chunk after it.
        Assert.InRange(lastSound, fadeFrames - (2 * SoundSource.FadeChunkFrames), fadeFrames + SoundSource.FadeChunkFrames);
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void Started_again_while_fading_out_it_rises_from_where_it_is_without_rewinding()
    {
        var mixer = new Mixer();
        SoundSource source = mixer.CreateSource();
        source.clip = Ramp(Rate);
        source.loop = true;
        source.Play();
        Render(mixer, 10000);
        source.Stop(0.02f);
        // 300 frames end well inside the 0.02 s fade, so Play finds the source still sounding. The
        // position after all renders is 10000 + 300 + 2000 = 12300.
        float[] falling = Channel(Render(mixer, 300), 0);
        source.Play(0.02f);
        float[] rising = Channel(Render(mixer, 2000), 0);

        Assert.True(source.isPlaying);
        // The ramp clip reads out its position: at full level again it is where it would be had it never stopped.
        Assert.Equal(12300f / Rate, rising[^1], 3);
        // Joining both parts includes the turn from falling to rising, where a restart from
        // silence or from the clip's start would show as a jump.
        Assert.True(LargestStep([.. falling, .. rising]) < 0.01f);
    }

    [Fact]
    public void Without_a_mixer_or_a_fade_time_stop_is_at_once()
    {
        // A fade advances as a mixer renders it, so on a source without one it could never finish;
        // Stop therefore takes effect immediately.
        var loose = new SoundSource { clip = Level(0.5f, 1.0) };
        loose.Play();
        loose.Stop(0.02f);
        Assert.False(loose.isPlaying);

        var mixer = new Mixer();
        SoundSource source = mixer.CreateSource();
        source.clip = Level(0.5f, 1.0);
        source.Play(0f);
        // With a fade time of 0 the very first frame is already at full level.
        Assert.Equal(0.5f, Channel(Render(mixer, 10), 0)[0]);
        source.Stop(0f);
        Assert.False(source.isPlaying);
        Assert.All(Render(mixer, 100), v => Assert.Equal(0f, v));
    }
}
