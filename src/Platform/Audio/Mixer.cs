namespace Platform.Audio;

/// <summary>Receives the mixer's output as it is rendered by <see cref="Mixer.Advance"/>.</summary>
public interface IAudioSink
{
    /// <summary>
    /// Interleaved stereo floats at <see cref="Mixer.sampleRate"/>, already clamped to -1..1. The span is
    /// the mixer's own buffer: copy it before returning.
    /// </summary>
    void Write(ReadOnlySpan<float> interleavedStereo);
}

/// <summary>
/// The engine's mixer: renders every source it holds, by the frame clock, into stereo float at a fixed
/// output rate. Time is counted in output frames, so <see cref="SoundSource.isPlaying"/> is exact and a
/// missing audio device changes nothing but what is heard. Main thread only; it allocates nothing while
/// rendering.
/// </summary>
/// <remarks>
/// The sum is hard-clamped to -1..1. Below full scale the output is then exactly the sum of the sources,
/// which keeps levels what the assets say and makes the mix testable; a soft clipper would colour every
/// loud-but-legal sound to save the rare overload, and with a few sources at sane volumes overloads are rare.
/// </remarks>
public sealed class Mixer : IDisposable
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Frames rendered per step of <see cref="Advance"/>, which hands each step to <see cref="output"/>.</summary>
    public const int BlockFrames = 1024;

    // Absorbs the rounding of seconds * rate, so 1/60 s at 44.1 kHz is 735 frames every time, not 734 then 736.
    private const double FrameEpsilon = 1e-7;

    /// <summary>Where <see cref="Advance"/> sends the rendered frames; null renders for the clock (and capture) only.</summary>
    public IAudioSink? output;

    private readonly List<SoundSource> _sources = new(32);
    private readonly float[] _block = new float[BlockFrames * 2];
    private double _pendingFrames;
    private float _listenerVolume = 1f;
    private WavFileWriter? _capture;

    public Mixer(int sampleRate = DefaultSampleRate)
    {
        if (sampleRate is < AudioClip.MinFrequency or > AudioClip.MaxFrequency)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate));
        }

        this.sampleRate = sampleRate;
    }

    /// <summary>Output frames per second. The output always has two channels.</summary>
    public int sampleRate { get; }

    /// <summary>Global gain over every source, clamped to 0..1; 0 silences everything.</summary>
    public float listenerVolume
    {
        get => _listenerVolume;
        set => _listenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Output frames rendered since the mixer was made.</summary>
    public long framesRendered { get; private set; }

    /// <summary>Seconds rendered since the mixer was made: the audio clock.</summary>
    public double time => framesRendered / (double)sampleRate;

    public int sourceCount => _sources.Count;

    public bool isCapturing => _capture is not null;

    /// <summary>Absolute path of the capture file, or null when not capturing.</summary>
    public string? capturePath => _capture?.path;

    /// <summary>True once the capture started last failed to write or to finish: its file is incomplete.</summary>
    public bool captureFailed { get; private set; }

    /// <summary>A new source already added to this mixer.</summary>
    public SoundSource CreateSource()
    {
        var source = new SoundSource();
        Add(source);
        return source;
    }

    /// <summary>Starts rendering <paramref name="source"/>. A source belongs to at most one mixer.</summary>
    public void Add(SoundSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source.mixer, this))
        {
            return;
        }

        if (source.mixer is not null)
        {
            throw new InvalidOperationException("The source already belongs to another mixer.");
        }

        source.mixer = this;
        _sources.Add(source);
    }

    /// <summary>Stops <paramref name="source"/> and takes it out of the mix.</summary>
    public bool Remove(SoundSource source)
    {
        if (source is null || !ReferenceEquals(source.mixer, this))
        {
            return false;
        }

        source.Stop();
        source.mixer = null;
        return _sources.Remove(source);
    }

    /// <summary>How many frames <see cref="Advance"/> would render for <paramref name="seconds"/> now.</summary>
    public int FramesFor(double seconds) => FramesFor(seconds, out _);

    /// <summary>
    /// Renders exactly as many frames as <paramref name="seconds"/> is worth, keeping the fractional frame
    /// for the next call so the audio clock never drifts from the frame clock, and hands them to
    /// <see cref="output"/> in blocks of at most <see cref="BlockFrames"/>. Returns the frames rendered.
    /// </summary>
    public int Advance(double seconds)
    {
        int frames = FramesFor(seconds, out double pending);
        _pendingFrames = pending;
        int left = frames;
        while (left > 0)
        {
            int n = Math.Min(left, BlockFrames);
            Span<float> block = _block.AsSpan(0, n * 2);
            Render(block);
            output?.Write(block);
            left -= n;
        }

        return frames;
    }

    /// <summary>
    /// Renders <c>outputStereo.Length / 2</c> frames into <paramref name="outputStereo"/> (interleaved
    /// stereo, overwritten) and moves the clock on by as much. Does not touch <see cref="output"/>.
    /// </summary>
    public void Render(Span<float> outputStereo)
    {
        if ((outputStereo.Length & 1) != 0)
        {
            throw new ArgumentException("Stereo output needs an even number of floats.", nameof(outputStereo));
        }

        outputStereo.Clear();
        float listener = _listenerVolume;
        for (int i = 0; i < _sources.Count; i++)
        {
            _sources[i].Mix(outputStereo, sampleRate, listener);
        }

        for (int i = 0; i < outputStereo.Length; i++)
        {
            outputStereo[i] = Math.Clamp(outputStereo[i], -1f, 1f);
        }

        framesRendered += outputStereo.Length / 2;
        if (_capture is not null)
        {
            WriteCapture(outputStereo);
        }
    }

    /// <summary>
    /// Starts writing everything rendered from now on to a 16-bit stereo WAV file at
    /// <paramref name="path"/> (replacing it; a capture already running is finished first). Returns false
    /// with a warning if the file cannot be created.
    /// </summary>
    public bool StartCapture(string path)
    {
        StopCapture();
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            _capture = new WavFileWriter(path, sampleRate, 2);
            captureFailed = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"audio: cannot capture to '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Finishes the capture: fixes up the header and closes the file. Synchronous and never throws, so it
    /// is safe in a finally block on the way out of the process; harmless when not capturing.
    /// </summary>
    public void StopCapture()
    {
        WavFileWriter? capture = _capture;
        _capture = null;
        if (capture is null)
        {
            return;
        }

        try
        {
            capture.Close();
        }
        catch (Exception e)
        {
            Log.Warning($"audio: capture '{capture.path}' could not be finished: {e.Message}");
            captureFailed = true;
        }
    }

    /// <summary>Finishes any capture. Sources stay usable.</summary>
    public void Dispose() => StopCapture();

    private int FramesFor(double seconds, out double pending)
    {
        pending = _pendingFrames;
        if (!(seconds > 0))
        {
            return 0;
        }

        double exact = seconds * sampleRate + _pendingFrames;
        double whole = Math.Floor(exact + FrameEpsilon);
        if (whole >= int.MaxValue)
        {
            pending = 0;
            return int.MaxValue;
        }

        pending = exact - whole;
        return (int)whole;
    }

    private void WriteCapture(ReadOnlySpan<float> samples)
    {
        WavFileWriter capture = _capture!;
        try
        {
            if (!capture.Write(samples))
            {
                Log.Warning($"audio: capture '{capture.path}' reached the WAV size limit and was closed");
                StopCapture();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Log.Warning($"audio: capture '{capture.path}' failed and was closed: {e.Message}");
            _capture = null;
            captureFailed = true;
            try
            {
                capture.Dispose();
            }
            catch (IOException)
            {
                // The disk that failed the write may fail the close too; the warning above already said so.
            }
        }
    }
}
