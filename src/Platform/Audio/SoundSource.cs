using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform.Audio;

/// <summary>
/// One sound emitter: an assigned clip with play/stop/pause, plus overlapping one-shots that leave the
/// assigned clip alone. A source makes sound only while it belongs to a <see cref="Mixer"/>; its clock is
/// the mixer's rendering, so <see cref="isPlaying"/> and <see cref="time"/> are exact at the last rendered
/// frame. Main thread only.
/// </summary>
public sealed class SoundSource
{
    /// <summary>
    /// One-shots that can sound at once on one source. Starting one more replaces the one that has been
    /// playing longest: the newest sound is the one a child just caused, the oldest is nearly over.
    /// </summary>
    public const int MaxOneShots = 16;

    public const float MaxPitch = 3f;

    /// <summary>When the assigned clip ends it starts again from the beginning.</summary>
    public bool loop;

    /// <summary>Silences the source (assigned clip and one-shots) while time goes on as usual.</summary>
    public bool mute;

    private readonly OneShot[] _oneShots = new OneShot[MaxOneShots];
    private AudioClip? _clip;
    private double _position;
    private bool _playing;
    private bool _paused;
    private float _volume = 1f;
    private float _pitch = 1f;
    private int _oneShotCount;
    private long _oneShotSerial;

    // Gain of the assigned clip alone, ramped per output frame so a start or stop mid-wave does not click.
    private float _fade = 1f;
    private float _fadeStep;
    private bool _stopWhenFaded;

    /// <summary>Output frames per step of the fade's gain: small enough that no step is heard.</summary>
    public const int FadeChunkFrames = 16;

    /// <summary>The mixer rendering this source, if any (see <see cref="Mixer.Add"/>).</summary>
    public Mixer? mixer { get; internal set; }

    /// <summary>The assigned clip. Assigning a different clip stops it and rewinds; one-shots go on.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }

            _clip = value;
            _playing = false;
            _position = 0;
            _fade = 1f;
            _fadeStep = 0f;
            _stopWhenFaded = false;
        }
    }

    /// <summary>Gain of the assigned clip and the one-shots, clamped to 0..1.</summary>
    public float volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Playback speed and pitch together, for the clip and the one-shots: 2 is an octave up and takes half
    /// the time. Clamped to 0..<see cref="MaxPitch"/>; at 0 the source holds its place and is silent.
    /// </summary>
    public float pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, MaxPitch);
    }

    /// <summary>The assigned clip is playing (not stopped, not ended, not paused).</summary>
    public bool isPlaying => _playing && !_paused;

    public bool isPaused => _paused;

    /// <summary>One-shots still sounding on this source.</summary>
    public int playingOneShots => _oneShotCount;

    /// <summary>Adds the clips of the one-shots still sounding, oldest first, to <paramref name="results"/>.</summary>
    public void GetOneShotClips(List<AudioClip> results)
    {
        long after = long.MinValue;
        for (int n = 0; n < _oneShotCount; n++)
        {
            // The slots are few: pick the next oldest each time rather than sorting.
            int next = -1;
            for (int i = 0; i < _oneShots.Length; i++)
            {
                if (_oneShots[i].clip is not null && _oneShots[i].serial > after && (next < 0 || _oneShots[i].serial < _oneShots[next].serial))
                {
                    next = i;
                }
            }

            if (next < 0)
            {
                break;
            }

            after = _oneShots[next].serial;
            results.Add(_oneShots[next].clip!);
        }
    }

    /// <summary>
    /// Position in the assigned clip in seconds. Settable while playing (seeks) or stopped (where the next
    /// <see cref="Play"/> starts). Values past the end wrap when looping and stop at the end otherwise.
    /// </summary>
    public float time
    {
        get => _clip is null ? 0f : (float)(_position / _clip.frequency);
        set
        {
            if (_clip is not null)
            {
                Seek(value * (double)_clip.frequency);
            }
        }
    }

    /// <summary><see cref="time"/> in frames of the clip.</summary>
    public int timeSamples
    {
        get => (int)_position;
        set => Seek(value);
    }

    /// <summary>
    /// Starts the assigned clip: from the beginning if it was playing or paused, else from <see cref="time"/>
    /// (0 unless set since it stopped). Also resumes paused one-shots. Without a clip nothing plays.
    /// </summary>
    public void Play()
    {
        if (_clip is null)
        {
            return;
        }

        if (_playing)
        {
            _position = 0;
        }

        _playing = true;
        _paused = false;
        _fade = 1f;
        _fadeStep = 0f;
        _stopWhenFaded = false;
    }

    /// <summary>
    /// Starts the assigned clip with its gain rising from silence over <paramref name="fadeSeconds"/>. If the
    /// clip is still fading out from <see cref="Stop(float)"/> it rises again from where it is, without
    /// rewinding; otherwise it starts as <see cref="Play()"/> does.
    /// </summary>
    public void Play(float fadeSeconds)
    {
        if (_clip is null)
        {
            return;
        }

        bool resume = _playing && _stopWhenFaded && !_paused;
        if (!resume)
        {
            Play();
            _fade = 0f;
        }

        _stopWhenFaded = false;
        _fadeStep = FadeStep(fadeSeconds);
        if (_fadeStep == 0f)
        {
            _fade = 1f;
        }
    }

    /// <summary>
    /// Lets the assigned clip fall to silence over <paramref name="fadeSeconds"/> and then stops and rewinds
    /// it; one-shots play on. <see cref="isPlaying"/> stays true while it fades. Not playing, paused or
    /// without a mixer to render the fade: stops at once as <see cref="Stop()"/> does.
    /// </summary>
    public void Stop(float fadeSeconds)
    {
        float step = FadeStep(fadeSeconds);
        if (!_playing || _paused || mixer is null || step == 0f)
        {
            Stop();
            return;
        }

        _stopWhenFaded = true;
        _fadeStep = -step;
    }

    /// <summary>Stops the assigned clip and every one-shot, and rewinds.</summary>
    public void Stop()
    {
        _fade = 1f;
        _fadeStep = 0f;
        _stopWhenFaded = false;
        _playing = false;
        _paused = false;
        _position = 0;
        Array.Clear(_oneShots);
        _oneShotCount = 0;
    }

    /// <summary>Freezes the assigned clip and the one-shots where they are. Nothing to freeze: no effect.</summary>
    public void Pause()
    {
        if (_playing || _oneShotCount > 0)
        {
            _paused = true;
        }
    }

    public void UnPause() => _paused = false;

    /// <summary>
    /// Plays <paramref name="clip"/> once over whatever this source is doing, at
    /// <paramref name="volumeScale"/> (0..1) times the source volume, with the source's pitch and mute.
    /// A null or released clip is ignored (its load already warned).
    /// </summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || clip.isReleased || clip.samples == 0)
        {
            return;
        }

        int slot = -1;
        long oldest = long.MaxValue;
        for (int i = 0; i < _oneShots.Length; i++)
        {
            if (_oneShots[i].clip is null)
            {
                slot = i;
                break;
            }

            if (_oneShots[i].serial < oldest)
            {
                oldest = _oneShots[i].serial;
                slot = i;
            }
        }

        if (_oneShots[slot].clip is null)
        {
            _oneShotCount++;
        }

        _oneShots[slot] = new OneShot
        {
            clip = clip,
            position = 0,
            gain = float.IsNaN(volumeScale) ? 0f : Math.Clamp(volumeScale, 0f, 1f),
            serial = _oneShotSerial++,
        };
    }

    /// <summary>Adds this source's sound for the next dst.Length / 2 output frames and moves its clock on.</summary>
    internal void Mix(Span<float> dst, int outputRate, float listenerGain)
    {
        if (_paused)
        {
            return;
        }

        float gain = mute ? 0f : _volume * listenerGain;
        double speed = _pitch / (double)outputRate;

        if (_playing)
        {
            bool sounding = _fadeStep == 0f
                ? _clip is not null && Render(_clip, ref _position, dst, _clip.frequency * speed, gain * _fade, loop)
                : MixFading(dst, speed, gain);
            if (!sounding)
            {
                _playing = false;
                _position = 0;
                _fade = 1f;
                _fadeStep = 0f;
                _stopWhenFaded = false;
            }
        }

        if (_oneShotCount == 0)
        {
            return;
        }

        for (int i = 0; i < _oneShots.Length; i++)
        {
            ref OneShot shot = ref _oneShots[i];
            if (shot.clip is null)
            {
                continue;
            }

            if (!Render(shot.clip, ref shot.position, dst, shot.clip.frequency * speed, gain * shot.gain, false))
            {
                shot = default;
                _oneShotCount--;
            }
        }
    }

    /// <summary>The assigned clip in short chunks, each at the next step of the fade. False once it has ended.</summary>
    private bool MixFading(Span<float> dst, double speed, float gain)
    {
        int frames = dst.Length / 2;
        for (int done = 0; done < frames; done += FadeChunkFrames)
        {
            if (_clip is null)
            {
                return false;
            }

            if (_fadeStep == 0f)
            {
                return Render(_clip, ref _position, dst[(done * 2)..], _clip.frequency * speed, gain * _fade, loop);
            }

            int n = Math.Min(FadeChunkFrames, frames - done);
            // Each chunk at the level halfway through its own stretch of the ramp.
            float next = Math.Clamp(_fade + _fadeStep * n, 0f, 1f);
            float level = (_fade + next) * 0.5f;
            if (!Render(_clip, ref _position, dst.Slice(done * 2, n * 2), _clip.frequency * speed, gain * level, loop))
            {
                return false;
            }

            _fade = next;
            if (_fadeStep < 0f && _fade <= 0f)
            {
                return false;
            }

            if (_fadeStep > 0f && _fade >= 1f)
            {
                _fadeStep = 0f;
            }
        }

        return true;
    }

    /// <summary>Fade gain change per output frame, or 0 for no fade (none asked for, or no mixer rate yet).</summary>
    private float FadeStep(float seconds)
    {
        if (!(seconds > 0f) || mixer is null)
        {
            return 0f;
        }

        return (float)(1.0 / Math.Max(1.0, seconds * (double)mixer.sampleRate));
    }

    private void Seek(double frames)
    {
        if (_clip is null || double.IsNaN(frames))
        {
            return;
        }

        int length = _clip.samples;
        if (frames <= 0 || length == 0)
        {
            _position = 0;
        }
        else if (frames < length)
        {
            _position = frames;
        }
        else
        {
            _position = loop ? frames % length : length;
        }
    }

    /// <summary>
    /// Adds one voice into <paramref name="dst"/> (interleaved stereo), stepping <paramref name="step"/> clip
    /// frames per output frame with linear interpolation. Returns false once the voice has ended.
    /// </summary>
    private static bool Render(AudioClip clip, ref double position, Span<float> dst, double step, float gain, bool loop)
    {
        int length = clip.samples;
        float[] data = clip.data;
        if (clip.isReleased || length == 0)
        {
            return false;
        }

        if (step <= 0)
        {
            // Pitch 0: the voice holds still; outputting the held sample would only add a DC offset.
            return true;
        }

        int outFrames = dst.Length / 2;
        int stereo = clip.channels == 2 ? 1 : 0;
        double pos = position;
        int done = 0;
        while (done < outFrames)
        {
            if (pos >= length)
            {
                if (!loop)
                {
                    position = length;
                    return false;
                }

                pos %= length;
            }

            // Output frames left before the read position passes the last clip frame.
            int run = Math.Max(FramesBefore(pos, step, length, outFrames - done), 1);
            if (gain != 0f)
            {
                Span<float> o = dst.Slice(done * 2, run * 2);
                // Frames whose right-hand neighbour is inside the clip need no end handling.
                int fast = FramesBefore(pos, step, length - 1, run);
                if (stereo == 0)
                {
                    MixMono(data, o, pos, step, fast, gain);
                }
                else
                {
                    MixStereo(data, o, pos, step, fast, gain);
                }

                for (int k = fast; k < run; k++)
                {
                    double p = pos + step * k;
                    int i0 = Math.Min((int)p, length - 1);
                    float frac = (float)(p - i0);
                    int i1 = i0 + 1;
                    // Past the last frame the next one is the loop start, or silence for a voice that ends.
                    bool fadeOut = false;
                    if (i1 >= length)
                    {
                        i1 = 0;
                        fadeOut = !loop;
                    }

                    int a = i0 << stereo;
                    int b = i1 << stereo;
                    float l0 = data[a];
                    float l1 = fadeOut ? 0f : data[b];
                    float l = (l0 + (l1 - l0) * frac) * gain;
                    if (stereo == 0)
                    {
                        o[k * 2] += l;
                        o[k * 2 + 1] += l;
                    }
                    else
                    {
                        float r0 = data[a + 1];
                        float r1 = fadeOut ? 0f : data[b + 1];
                        o[k * 2] += l;
                        o[k * 2 + 1] += (r0 + (r1 - r0) * frac) * gain;
                    }
                }
            }

            pos += step * run;
            done += run;
        }

        if (pos >= length)
        {
            if (!loop)
            {
                position = length;
                return false;
            }

            pos %= length;
        }

        position = pos;
        return true;
    }

    /// <summary>How many of the next <paramref name="max"/> output frames read the clip before <paramref name="limit"/>.</summary>
    private static int FramesBefore(double pos, double step, double limit, int max)
    {
        if (pos >= limit)
        {
            return 0;
        }

        double n = Math.Ceiling((limit - pos) / step);
        if (n > max)
        {
            return max;
        }

        int frames = (int)n;
        // The division may round up across a whole frame.
        while (frames > 0 && pos + step * (frames - 1) >= limit)
        {
            frames--;
        }

        return frames;
    }

    // The callers guarantee (int)(pos + step * (count - 1)) + 1 < the clip length, so the reads need no checks.
    private static void MixMono(float[] data, Span<float> output, double pos, double step, int count, float gain)
    {
        ref float src = ref MemoryMarshal.GetArrayDataReference(data);
        ref float dst = ref MemoryMarshal.GetReference(output);
        for (int k = 0; k < count; k++)
        {
            double p = pos + step * k;
            int i = (int)p;
            float frac = (float)(p - i);
            float s0 = Unsafe.Add(ref src, i);
            float v = (s0 + (Unsafe.Add(ref src, i + 1) - s0) * frac) * gain;
            Unsafe.Add(ref dst, k * 2) += v;
            Unsafe.Add(ref dst, k * 2 + 1) += v;
        }
    }

    private static void MixStereo(float[] data, Span<float> output, double pos, double step, int count, float gain)
    {
        ref float src = ref MemoryMarshal.GetArrayDataReference(data);
        ref float dst = ref MemoryMarshal.GetReference(output);
        for (int k = 0; k < count; k++)
        {
            double p = pos + step * k;
            int i = (int)p;
            float frac = (float)(p - i);
            ref float a = ref Unsafe.Add(ref src, i * 2);
            float l0 = a;
            float r0 = Unsafe.Add(ref a, 1);
            Unsafe.Add(ref dst, k * 2) += (l0 + (Unsafe.Add(ref a, 2) - l0) * frac) * gain;
            Unsafe.Add(ref dst, k * 2 + 1) += (r0 + (Unsafe.Add(ref a, 3) - r0) * frac) * gain;
        }
    }

    private struct OneShot
    {
        public AudioClip? clip;
        public double position;
        public float gain;
        public long serial;
    }
}
