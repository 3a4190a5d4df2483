/*
 * Wraps three audio sources, for music, voice and effects, and tolerates a missing one. BookScene
 * adds the component and then assigns the sources; Start records the music clip and volume as the
 * defaults to return to, and publishes the instance. The music's mute also follows
 * Utils.turnMusicOn, subscribed in Awake and released in OnDestroy.
 */
using kivPlugin;
using Pelu.Game;
using Platform.Audio;
using Platform.Scene;

namespace Pelu.Book;

/// <summary>The app's three sound channels: background music, the narrator's voice and sound effects.</summary>
public sealed class AudioPlayer : SceneScript
{
    /// <summary>
    /// Set in Start and cleared in OnDestroy, so callers must allow for null outside that span.
    /// </summary>
    public static AudioPlayer? instance;

    public AudioSource? musicPlayer;
    public AudioSource? voicePlayer;
    public AudioSource? sfxPlayer;
    public AudioClip? defaultMusic;
    public float primaryMusicVolume = 1f;

    protected override void Awake()
    {
        // Connected to the device's music check before any script starts.
        Utils.tryTurnMusicOnMessageBoxTitle = TranslationInfo.Get(TTextId.MediaPlayerIsPlaying);
        Utils.tryTurnMusicOnMessageBoxText = TranslationInfo.Get(TTextId.IsItOkToStopMusic);
        Utils.turnMusicOn += TurnOnBackgroundMusic;
    }

    protected override void Start()
    {
        instance = this;
        // PlayCustomMusic overwrites the source's clip, so the first one is kept here for
        // PlayDefaultMusic.
        defaultMusic = musicPlayer?.clip;
        primaryMusicVolume = musicPlayer?.volume ?? 1f;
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

    public void SetMusicVolume(float newVolume)
    {
        if (musicPlayer is not null)
        {
            musicPlayer.volume = newVolume;
        }
    }

    public float GetMusicVolume() => musicPlayer?.volume ?? 0f;

    /// <summary>
    /// With the book scene's music source, recorded at 0.35 in Start, this undoes a
    /// SetMusicVolume(0.1) by going back to 0.35.
    /// </summary>
    public void ResetMusicVolume() => SetMusicVolume(primaryMusicVolume);
}
