/*
 * Checks the AudioSource component inside a headless world whose frames last 0.1 s, so playing
 * time follows from the number of frames run. The tests cover reaching the clip's end, starting on
 * instantiation, stopping on disable, and the listener volume as heard in a captured WAV file.
 * Each gets its own host, and with it its own world and mixer.
 */
using Platform.Audio;
using Platform.Hosting;
using Platform.Scene;
using Xunit;

namespace Platform.Tests.Audio;

public sealed class AudioSourceTests
{
    private readonly HeadlessHost _host = new(frameDeltaTime: 0.1f);

    /// <summary>
    /// Every sample is 0.25, so any sample read from a recording shows the gain applied, wherever
    /// it falls.
    /// </summary>
    private static AudioClip Tone(float seconds) =>
        AudioClip.Create("tone", Enumerable.Repeat(0.25f, (int)(seconds * 8000)).ToArray(), 1, 8000);

    [Fact]
    public void A_source_plays_by_the_frame_clock_and_stops_at_its_end()
    {
        AudioSource s = new SceneObject("s", _host.world).AddComponent<AudioSource>();
        s.clip = Tone(0.5f);
        s.Play();
        // Four frames reach 0.4 s of the 0.5 s clip; two more pass its end at 0.6 s.
        _host.RunFrames(4);
        Assert.True(s.isPlaying);
        _host.RunFrames(2);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_the_assigned_clip_and_disabling_stops_it()
    {
        SceneObject template = SceneObject.CreateTemplate("t");
        AudioSource t = template.AddComponent<AudioSource>();
        t.clip = Tone(1f);
        t.loop = true;
        t.volume = 0.5f;

        AudioSource copy = _host.world.Instantiate(t);
        Assert.True(copy.isPlaying);
        Assert.True(copy.loop);
        Assert.Equal(0.5f, copy.volume);
        // 1.5 s outlasts the one-second clip, so only looping keeps it playing.
        _host.RunFrames(15);
        Assert.True(copy.isPlaying);

        copy.enabled = false;
        Assert.False(copy.isPlaying);
        Assert.Equal(0, _host.world.audio.sourceCount);
    }

    [Fact]
    public void The_listener_volume_silences_the_mix_that_the_capture_records()
    {
        string path = Path.Combine(Path.GetTempPath(), "pelu-audiosource-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            AudioSource s = new SceneObject("s", _host.world).AddComponent<AudioSource>();
            s.clip = Tone(2f);
            s.Play();
            Assert.True(_host.world.audio.StartCapture(path));
            _host.RunFrames(5);
            _host.world.audio.listenerVolume = 0;
            _host.RunFrames(5);
            // The capture has to end before the file is read back.
            _host.world.audio.StopCapture();

            AudioClip recorded = WavDecoder.Decode(File.ReadAllBytes(path), "capture")!;
            var pcm = new float[recorded.samples * recorded.channels];
            recorded.GetData(pcm);
            // Five audible frames are followed by five silent ones, so sampling the middle of each
            // half stays clear of the change between them.
            int half = pcm.Length / 2;
            Assert.InRange(pcm[half / 2], 0.24f, 0.26f);
            Assert.Equal(0f, pcm[half + (half / 2)]);
            Assert.InRange(recorded.length, 0.99f, 1.01f);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
