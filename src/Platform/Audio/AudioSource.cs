using Platform.Scene;

namespace Platform.Audio;

/// <summary>
/// A sound source on a scene object: one assigned clip with loop, mute, volume and pitch, and overlapping
/// one-shots. It plays through the world's mixer while the component is enabled.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [SerializeField]
    private AudioClip? _clip;

    [SerializeField]
    private float _volume = 1f;

    [SerializeField]
    private float _pitch = 1f;

    [SerializeField]
    private bool _loop;

    [SerializeField]
    private bool _mute;

    [SerializeField]
    private bool _playOnAwake = true;

    private readonly SoundSource _source = new();

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            _clip = value;
            _source.clip = value;
        }
    }

    public float volume
    {
        get => _source.volume;
        set
        {
            _source.volume = value;
            _volume = _source.volume;
        }
    }

    public float pitch
    {
        get => _source.pitch;
        set
        {
            // The voice clamps to 0..3 and turns NaN into 1, so the field takes the value read
            // back: assigning 5 stores 3.
            _source.pitch = value;
            _pitch = _source.pitch;
        }
    }

    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            _source.loop = value;
        }
    }

    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            _source.mute = value;
        }
    }

    public bool playOnAwake
    {
        get => _playOnAwake;
        set => _playOnAwake = value;
    }

    public bool isPlaying => _source.isPlaying;

    public float time
    {
        get => _source.time;
        set => _source.time = value;
    }

    public int timeSamples
    {
        get => _source.timeSamples;
        set => _source.timeSamples = value;
    }

    /// <summary>The mixer voice behind this component, for tests and tools.</summary>
    public SoundSource source => _source;

    public void Play()
    {
        Join();
        _source.Play();
    }

    /// <summary>Starts the clip rising from silence over <paramref name="fadeSeconds"/> (see <see cref="SoundSource.Play(float)"/>).</summary>
    public void Play(float fadeSeconds)
    {
        Join();
        _source.Play(fadeSeconds);
    }

    public void Stop() => _source.Stop();

    /// <summary>Lets the clip fall to silence over <paramref name="fadeSeconds"/>, then stops it.</summary>
    public void Stop(float fadeSeconds) => _source.Stop(fadeSeconds);

    public void Pause() => _source.Pause();

    public void UnPause() => _source.UnPause();

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        Join();
        _source.PlayOneShot(oneShot, volumeScale);
    }

    protected internal override void Awake() => Apply();

    protected internal override void OnEnable()
    {
        Join();
        // Checked on every enable, so re-enabling starts the clip again from frame 0. A voice
        // already playing is skipped because Play would rewind it.
        if (_playOnAwake && _clip is not null && !_source.isPlaying)
        {
            _source.Play();
        }
    }

    protected internal override void OnDisable()
    {
        // Remove returns early for a voice outside the mixer, so stopping here also resets one
        // that was played without joining.
        _source.Stop();
        world?.audio.Remove(_source);
    }

    protected internal override void CopyFrom(Component source, CloneContext context)
    {
        base.CopyFrom(source, context);
        Apply();
    }

    private void Apply()
    {
        _source.clip = _clip;
        _source.volume = _volume;
        _source.pitch = _pitch;
        _source.loop = _loop;
        _source.mute = _mute;
    }

    private void Join()
    {
        // Mixer.Add throws if another mixer holds the voice, so only an unattached one is added.
        // While disabled, Play marks the voice as playing but its time stands still.
        if (_source.mixer is null && world is not null && isActiveAndEnabled)
        {
            world.audio.Add(_source);
        }
    }
}

/// <summary>The global listener volume of the current world's mixer.</summary>
public static class AudioListener
{
    /// <summary>
    /// Without a current world, reads give 1 and writes are dropped.
    /// </summary>
    public static float volume
    {
        get => World.Current?.audio.listenerVolume ?? 1f;
        set
        {
            if (World.Current is World w)
            {
                w.audio.listenerVolume = value;
            }
        }
    }
}
