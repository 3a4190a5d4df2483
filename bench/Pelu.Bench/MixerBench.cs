using BenchmarkDotNet.Attributes;
using Platform.Audio;

namespace Pelu.Bench;

/// <summary>One 60 Hz frame of audio with eight sources playing: the mixer's share of every frame.</summary>
[MemoryDiagnoser]
public class MixerBench
{
    private readonly List<SoundSource> _sources = [];
    private Mixer _mixer = null!;
    private float[] _frame = null!;

    [Params(false, true)]
    public bool OneShots { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _mixer = new Mixer();
        _frame = new float[735 * 2];
        for (int i = 0; i < 8; i++)
        {
            // A mix of what the app plays: mono and stereo, clip rates that need resampling, pitched sources.
            int rate = i % 3 == 0 ? 22050 : i % 3 == 1 ? 44100 : 48000;
            int channels = 1 + i % 2;
            int frames = rate * 2;
            var data = new float[frames * channels];
            for (int f = 0; f < frames; f++)
            {
                float v = 0.1f * MathF.Sin(2 * MathF.PI * (220 + 110 * i) * f / rate);
                for (int c = 0; c < channels; c++)
                {
                    data[f * channels + c] = v;
                }
            }

            SoundSource source = _mixer.CreateSource();
            source.clip = AudioClip.Create($"clip{i}", data, channels, rate);
            source.loop = true;
            source.pitch = i == 7 ? 1.5f : 1f;
            source.volume = 0.8f;
            source.Play();
            _sources.Add(source);
        }

        Rearm();
    }

    /// <summary>Render straight into a caller's buffer (the pull path a device callback would use).</summary>
    [Benchmark]
    public void RenderFrame()
    {
        Rearm();
        _mixer.Render(_frame);
    }

    /// <summary>Advance by the frame clock (the push path the desktop host uses).</summary>
    [Benchmark]
    public int AdvanceFrame()
    {
        Rearm();
        return _mixer.Advance(1.0 / 60);
    }

    /// <summary>Keeps four one-shots sounding on every source, however long the run.</summary>
    private void Rearm()
    {
        if (!OneShots)
        {
            return;
        }

        foreach (SoundSource source in _sources)
        {
            while (source.playingOneShots < 4)
            {
                source.PlayOneShot(source.clip, 0.5f);
            }
        }
    }
}
