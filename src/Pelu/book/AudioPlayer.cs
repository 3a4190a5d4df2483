using kivPlugin;
using Pelu.Game;
using Platform.Audio;
using Platform.Scene;

namespace Pelu.Book;

/// <summary>
/// The app's three sound channels: background music, the narrator's voice and sound effects. The voice is
/// always the clearest: while it speaks the music and the effects duck under it; each channel also has the
/// listener's own volume, kept in the preferences.
/// </summary>
public sealed class AudioPlayer : SceneScript
{
    /// <summary>
    /// Set in Start and cleared in OnDestroy, so callers must allow for null outside that span.
    /// </summary>
    public static AudioPlayer? instance;

    public const string VoiceVolumeKey = "voiceVolume";
    public const string MusicVolumeKey = "musicVolume";
    public const string EffectsVolumeKey = "effectsVolume";

    /// <summary>How far the music and the effects sit under the narrator, in dB.</summary>
    public const float DuckDb = -9f;

    // Down quickly (the chime starts with the voice), back up slowly after it.
    private const float DuckAttack = 0.03f;
    private const float DuckRelease = 0.35f;

    /// <summary>The listener's channel volumes (0..1), multiplied into what the app sets on each channel.</summary>
    public float voiceVolume = 1f;
    public float musicVolume = 1f;
    public float effectsVolume = 1f;

    private float _musicLevel = 1f;
    private float _voiceLevel = 1f;
    private float _effectsLevel = 1f;
    private float _duck = 1f;

    public AudioSource? musicPlayer;
    public AudioSource? voicePlayer;
    public AudioSource? sfxPlayer;
    public AudioClip? defaultMusic;
    public float primaryMusicVolume = 1f;

    protected override void Awake()
    {
        // Connected to the device's music check before any script starts; its words come with the book's language.
        TranslationInfo.LendToLibrary();
        Utils.turnMusicOn += TurnOnBackgroundMusic;
    }

    protected override void Start()
    {
        instance = this;
        defaultMusic = musicPlayer?.clip;
        primaryMusicVolume = musicPlayer?.volume ?? 1f;
        _musicLevel = primaryMusicVolume;
        _voiceLevel = voicePlayer?.volume ?? 1f;
        _effectsLevel = sfxPlayer?.volume ?? 1f;
        voiceVolume = LoadVolume(VoiceVolumeKey);
        musicVolume = LoadVolume(MusicVolumeKey);
        effectsVolume = LoadVolume(EffectsVolumeKey);
        Apply();
    }

    /// <summary>The music and effects' gain now (1, or down to <see cref="DuckDb"/> under the voice).</summary>
    public float duckGain => _duck;

    public bool voiceIsSpeaking => voicePlayer is not null && voicePlayer.isPlaying && !voicePlayer.mute && voiceVolume > 0f;

    /// <summary>Sets the listener's channel volumes and keeps them in the preferences.</summary>
    public void SetChannelVolumes(float voice, float music, float effects)
    {
        voiceVolume = Clamp(voice);
        musicVolume = Clamp(music);
        effectsVolume = Clamp(effects);
        world!.prefs.SetFloat(VoiceVolumeKey, voiceVolume);
        world.prefs.SetFloat(MusicVolumeKey, musicVolume);
        world.prefs.SetFloat(EffectsVolumeKey, effectsVolume);
        Apply();
    }

    // After the frame's tasks, so a voice started this frame ducks the chime started with it.
    protected override void LateUpdate()
    {
        float target = voiceIsSpeaking ? MathF.Pow(10f, DuckDb / 20f) : 1f;
        float tau = target < _duck ? DuckAttack : DuckRelease;
        _duck += (target - _duck) * (1f - MathF.Exp(-Time.unscaledDeltaTime / tau));
        if (MathF.Abs(_duck - target) < 1e-4f)
        {
            _duck = target;
        }

        Apply();
    }

    private float LoadVolume(string key)
    {
        // A damaged or hand-edited value is taken back into range and written with the defaults on first start.
        float v = Clamp(world!.prefs.GetFloat(key, 1f));
        world.prefs.SetFloat(key, v);
        return v;
    }

    private static float Clamp(float v) => float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);

    private void Apply()
    {
        if (musicPlayer is not null)
        {
            musicPlayer.volume = _musicLevel * musicVolume * _duck;
        }

        if (voicePlayer is not null)
        {
            voicePlayer.volume = _voiceLevel * voiceVolume;
        }

        if (sfxPlayer is not null)
        {
            sfxPlayer.volume = _effectsLevel * effectsVolume * _duck;
        }
    }

    protected override void OnDestroy()
    {
        // Utils would otherwise keep a reference to this destroyed player and go on calling it.
        Utils.turnMusicOn -= TurnOnBackgroundMusic;
        // A newer player may already have taken the slot, which must then stay as it is.
        if (instance == this)
        {
            instance = null;
        }
    }

    public void TurnOnAllSound(bool on)
    {
        // The listener volume is global; the music source's own mute is left to
        // TurnOnBackgroundMusic, so neither switch overwrites the other.
        AudioListener.volume = on ? 1f : 0f;
        if (sfxPlayer is not null)
        {
            sfxPlayer.mute = !on;
        }
    }

    public void TurnOnBackgroundMusic(bool on)
    {
        if (musicPlayer is not null)
        {
            musicPlayer.mute = !on;
        }
    }

    public void PlayOneShot(AudioClip? clip) => sfxPlayer?.PlayOneShot(clip);

    public void StartPlayingSfx(AudioClip? clip)
    {
        if (sfxPlayer is null)
        {
            return;
        }

        sfxPlayer.clip = clip;
        // BookScene builds this source with looping off, so it is switched on here; the sound
        // repeats until StopPlayingSfx.
        sfxPlayer.loop = true;
        sfxPlayer.Play();
    }

    /// <summary>Loops the clip on the effects channel, rising in over <paramref name="fadeSeconds"/> so it does not click in.</summary>
    public void StartPlayingSfx(AudioClip? clip, float fadeSeconds)
    {
        if (sfxPlayer is null)
        {
            return;
        }

        sfxPlayer.clip = clip;
        sfxPlayer.loop = true;
        sfxPlayer.Play(fadeSeconds);
    }

    /// <summary>
    /// Lets the effects loop fall silent over <paramref name="fadeSeconds"/> instead of cutting it mid-wave.
    /// The clip stays assigned while it fades, so starting it again picks it up where it is.
    /// </summary>
    public void StopPlayingSfx(float fadeSeconds) => sfxPlayer?.Stop(fadeSeconds);

    public void StopPlayingSfx()
    {
        if (sfxPlayer is null)
        {
            return;
        }

        sfxPlayer.Stop();
        sfxPlayer.clip = null;
    }

    public void SetPitchSfx(float pitch)
    {
        if (sfxPlayer is not null)
        {
            sfxPlayer.pitch = pitch;
        }
    }

    /// <summary>Plays the clip on the voice channel unless the narrator is still speaking.</summary>
    public void PlayVoiceOneShot(AudioClip? clip)
    {
        // A clip refused here is dropped, not queued: it will not follow once the current voice
        // ends.
        if (voicePlayer is null || voicePlayer.isPlaying)
        {
            return;
        }

        voicePlayer.clip = clip;
        voicePlayer.Play();
    }

    /// <summary>Plays the clip on the voice channel, cutting off any voice that was playing.</summary>
    public void PlayForcedVoiceOneShot(AudioClip? clip)
    {
        if (voicePlayer is null)
        {
            return;
        }

        voicePlayer.clip = clip;
        voicePlayer.Play();
    }

    public void StopPlayingVoice()
    {
        if (voicePlayer is null)
        {
            return;
        }

        voicePlayer.Stop();
        voicePlayer.clip = null;
    }

    public void PlayCustomMusic(AudioClip? clip)
    {
        if (musicPlayer is null)
        {
            return;
        }

        musicPlayer.clip = clip;
        // Rewinds so the new clip starts at its beginning, not at the point the last one had
        // reached.
        musicPlayer.time = 0;
        musicPlayer.Play();
    }

    public void PlayDefaultMusic() => PlayCustomMusic(defaultMusic);

    /// <summary>The app's own music level (fades, the sing-along), under the listener's volume and the duck.</summary>
    public void SetMusicVolume(float newVolume)
    {
        _musicLevel = Math.Clamp(newVolume, 0f, 1f);
        Apply();
    }

    public float GetMusicVolume() => musicPlayer is null ? 0f : _musicLevel;

    /// <summary>
    /// With the book scene's music source, recorded at 0.35 in Start, this undoes a
    /// SetMusicVolume(0.1) by going back to 0.35.
    /// </summary>
    public void ResetMusicVolume() => SetMusicVolume(primaryMusicVolume);
}
