/*
 * Drives an AudioPlayer with music, voice and effects channels in a headless host whose frames
 * last 0.1 seconds, so frame counts translate directly into playing time. The constructor wires
 * the three channels, starts the music and runs one frame before each test. Clip and Channel build
 * the sounds and sources. The tests then call the player, step the host and read the state of the
 * sources; the preference test builds a second host, because saved volumes must be there before
 * the player starts.
 */
using kivPlugin;
using Pelu.Book;
using Platform.Audio;
using Platform.Hosting;
using Platform.Scene;
using Xunit;

namespace Pelu.Tests.Book;

public sealed class AudioPlayerTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameDeltaTime: 0.1f);
    private readonly AudioPlayer _player;

    public AudioPlayerTests()
    {
        // The reset is static and not tied to a host, so it runs before the player is made and
        // again after each test.
        DeviceServices.ResetForNewRun();
        var root = new SceneObject("Audio", _host.world);
        _player = root.AddComponent<AudioPlayer>();
        _player.musicPlayer = Channel(root, "Music", Clip("tune", 10f), 0.6f, loop: true);
        _player.voicePlayer = Channel(root, "Voice", null, 1f);
        _player.sfxPlayer = Channel(root, "Sfx", null, 1f);
        _player.musicPlayer.Play();
        // The channels must be wired before this frame, because the player takes its default music
        // and starting volume from the music channel when it starts.
        _host.Step();
    }

    public void Dispose() => DeviceServices.ResetForNewRun();

    /// <summary>
    /// Makes a mono clip of constant level at 8000 samples a second, so 0.5 seconds is 4000
    /// samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds, float level = 0.2f) =>
        AudioClip.Create(name, Enumerable.Repeat(level, (int)(seconds * 8000)).ToArray(), 1, 8000);

    private static AudioSource Channel(SceneObject root, string name, AudioClip? clip, float volume, bool loop = false)
    {
        var o = new SceneObject(name, root.world);
        o.transform.SetParent(root.transform);
        AudioSource s = o.AddComponent<AudioSource>();
        // Keeps a channel silent until a test or the player starts it.
        s.playOnAwake = false;
        s.clip = clip;
        s.volume = volume;
        s.loop = loop;
        return s;
    }

    [Fact]
    public void Starting_records_the_music_channels_clip_and_volume()
    {
        Assert.Same(_player, AudioPlayer.instance);
        Assert.Equal("tune", _player.defaultMusic!.name);
        Assert.Equal(0.6f, _player.primaryMusicVolume);
    }

    [Fact]
    public void A_speaking_voice_is_not_restarted_but_a_forced_one_is()
    {
        AudioClip a = Clip("A", 1f), b = Clip("B", 1f);
        _player.PlayVoiceOneShot(a);
        // Three frames are 0.3 seconds into a one second clip, so the second request finds the
        // voice still speaking and is dropped.
        _host.RunFrames(3);
        _player.PlayVoiceOneShot(b);
        Assert.Same(a, _player.voicePlayer!.clip);
        Assert.InRange(_player.voicePlayer.time, 0.25f, 0.35f);

        _player.PlayForcedVoiceOneShot(b);
        Assert.Same(b, _player.voicePlayer.clip);
        Assert.Equal(0f, _player.voicePlayer.time);
        // Twelve frames are 1.2 seconds, longer than the clip, so the voice has ended and an
        // unforced request is accepted again.
        _host.RunFrames(12);
        Assert.False(_player.voicePlayer.isPlaying);
        _player.PlayVoiceOneShot(a);
        Assert.Same(a, _player.voicePlayer.clip);
    }

    [Fact]
    public void All_sound_off_goes_through_the_listener_and_mutes_the_effects_and_on_restores_both()
    {
        _player.TurnOnAllSound(false);
        Assert.Equal(0f, _host.world.audio.listenerVolume);
        Assert.True(_player.sfxPlayer!.mute);
        // The music channel itself is not muted; the listener volume of 0 silences it.
        Assert.False(_player.musicPlayer!.mute);
        _player.TurnOnAllSound(true);
        Assert.Equal(1f, _host.world.audio.listenerVolume);
        Assert.False(_player.sfxPlayer.mute);
    }

    [Fact]
    public void Reset_returns_to_the_starting_volume_not_to_full()
    {
        _player.SetMusicVolume(0.1f);
        Assert.Equal(0.1f, _player.GetMusicVolume());
        _player.ResetMusicVolume();
        Assert.Equal(0.6f, _player.GetMusicVolume());
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_looping_effect()
    {
        _player.StartPlayingSfx(Clip("Zipper", 0.5f));
        _player.PlayOneShot(Clip("Click", 1f));
        _player.PlayOneShot(Clip("Pop", 1f));
        // After 0.8 seconds the 0.5 second effect can only be playing because it loops, while both
        // one second one-shots are still sounding and counted.
        _host.RunFrames(8);
        Assert.True(_player.sfxPlayer!.isPlaying);
        Assert.True(_player.sfxPlayer.loop);
        Assert.Equal(2, _player.sfxPlayer.source.playingOneShots);
        _player.SetPitchSfx(1.5f);
        Assert.Equal(1.5f, _player.sfxPlayer.pitch);
        _player.StopPlayingSfx();
        Assert.Null(_player.sfxPlayer.clip);
        Assert.False(_player.sfxPlayer.isPlaying);
    }

    [Fact]
    public void The_music_check_mutes_and_unmutes_the_music_channel_only()
    {
        // Raising the event instead of calling the player checks that the player is subscribed to
        // it.
        Utils.RaiseTurnMusicOn(false);
        Assert.True(_player.musicPlayer!.mute);
        Assert.False(_player.voicePlayer!.mute);
        Utils.RaiseTurnMusicOn(true);
        Assert.False(_player.musicPlayer.mute);
        Assert.Equal("Media Player is currently playing!", Utils.tryTurnMusicOnMessageBoxTitle);
    }

    [Fact]
    public void Custom_music_plays_from_the_start_and_default_music_comes_back()
    {
        // Moves the music half a second on, so that a time of 0 afterwards shows a real start from
        // the beginning.
        _host.RunFrames(5);
        _player.PlayCustomMusic(Clip("song", 5f));
        Assert.Equal(0f, _player.musicPlayer!.time);
        Assert.True(_player.musicPlayer.isPlaying);
        _player.PlayDefaultMusic();
        Assert.Equal("tune", _player.musicPlayer.clip!.name);
        Assert.True(_player.musicPlayer.isPlaying);
    }

    [Fact]
    public void Music_and_effects_duck_smoothly_under_the_voice_for_its_length_and_come_back()
    {
        // Turns decibels into a linear factor; −20 dB, for example, would give 0.1.
        float ducked = MathF.Pow(10f, AudioPlayer.DuckDb / 20f);
        _player.PlayForcedVoiceOneShot(Clip("B", 1.0f));
        _host.Step();
        float first = _player.musicPlayer!.volume;
        // After a single frame the volume may be anywhere between the ducked and the full level;
        // it has to arrive within the next three.
        Assert.InRange(first, 0.6f * ducked, 0.6f);
        _host.RunFrames(3);
        Assert.Equal(0.6f * ducked, _player.musicPlayer.volume, 0.01f);
        Assert.Equal(ducked, _player.sfxPlayer!.volume, 0.01f);
        Assert.Equal(1f, _player.voicePlayer!.volume);

        _host.RunFrames(6);
        // By now 1 + 3 + 6 = 10 frames have run, and the duck must hold for as long as the voice
        // plays.
        Assert.True(_player.voicePlayer.isPlaying);
        Assert.Equal(0.6f * ducked, _player.musicPlayer.volume, 0.01f);

        // The voice is over: the music rises again over a few frames, never in one jump.
        float previous = _player.musicPlayer.volume;
        float largestStep = 0;
        for (int i = 0; i < 20; i++)
        {
            _host.Step();
            largestStep = MathF.Max(largestStep, _player.musicPlayer.volume - previous);
            previous = _player.musicPlayer.volume;
        }

        Assert.False(_player.voicePlayer.isPlaying);
        Assert.Equal(0.6f, _player.musicPlayer.volume, 0.01f);
        Assert.Equal(1f, _player.sfxPlayer.volume, 0.01f);
        // The lower limit shows that the volume did rise, and the upper one that no single frame
        // raised it by more than 0.2, a third of the full 0.6.
        Assert.InRange(largestStep, 0.01f, 0.2f);
    }

    [Fact]
    public void The_app_s_music_level_stays_under_the_duck_and_the_listener_volume()
    {
        // The order is voice, music, effects. The source's volume is the app's level times the
        // channel's, 0.4 × 0.5 = 0.2, while GetMusicVolume keeps reporting 0.4, even during the
        // duck.
        _player.SetChannelVolumes(0.5f, 0.5f, 0.25f);
        _player.SetMusicVolume(0.4f);
        Assert.Equal(0.4f, _player.GetMusicVolume());
        Assert.Equal(0.2f, _player.musicPlayer!.volume, 0.001f);
        Assert.Equal(0.5f, _player.voicePlayer!.volume, 0.001f);
        Assert.Equal(0.25f, _player.sfxPlayer!.volume, 0.001f);
        _player.PlayForcedVoiceOneShot(Clip("B", 1.0f));
        _host.RunFrames(4);
        Assert.Equal(0.4f, _player.GetMusicVolume());
        Assert.Equal(0.2f * MathF.Pow(10f, AudioPlayer.DuckDb / 20f), _player.musicPlayer.volume, 0.005f);
    }

    /// <summary>
    /// Saved values outside 0 to 1 are clamped to the nearer end, and NaN, which has no nearer end,
    /// becomes full volume.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(2.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 1f)]
    public void Channel_volumes_come_from_the_preferences_in_range_and_are_kept_there(float saved, float used)
    {
        HeadlessHost host = new(frameDeltaTime: 0.1f);
        host.world.prefs.SetFloat(AudioPlayer.VoiceVolumeKey, saved);
        host.world.prefs.SetFloat(AudioPlayer.EffectsVolumeKey, 0.5f);
        var root = new SceneObject("Audio", host.world);
        AudioPlayer player = root.AddComponent<AudioPlayer>();
        player.musicPlayer = Channel(root, "Music", Clip("tune", 10f), 0.6f, loop: true);
        player.voicePlayer = Channel(root, "Voice", null, 1f);
        player.sfxPlayer = Channel(root, "Sfx", null, 0.8f);
        host.Step();

        Assert.Equal(used, player.voiceVolume);
        Assert.Equal(used, player.voicePlayer.volume, 0.001f);
        // The source's own starting volume is scaled by the preference: 0.8 × 0.5 = 0.4.
        Assert.Equal(0.4f, player.sfxPlayer.volume, 0.001f);
        Assert.Equal(0.6f, player.musicPlayer.volume, 0.001f);
        // The corrected value is written back, so a saved 2.5 now reads 1. The music key was not
        // set beforehand, and reading 1 instead of the −1 default shows that the player stored it
        // too.
        Assert.Equal(used, host.world.prefs.GetFloat(AudioPlayer.VoiceVolumeKey));
        Assert.Equal(1f, host.world.prefs.GetFloat(AudioPlayer.MusicVolumeKey, -1f));

        player.SetChannelVolumes(0.9f, 0.1f, 0.7f);
        // No frame runs in between, so the new volumes must be stored by the call itself.
        Assert.Equal(0.1f, host.world.prefs.GetFloat(AudioPlayer.MusicVolumeKey));
        Assert.Equal(0.7f, host.world.prefs.GetFloat(AudioPlayer.EffectsVolumeKey));
    }
}
