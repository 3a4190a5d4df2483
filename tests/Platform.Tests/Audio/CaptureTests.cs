/*
 * Records a mixer's output to WAV files and decodes them again to see that they hold what was
 * mixed. The tests start a capture, advance the mixer by fixed times at 44100 frames per second
 * and compare the file's frame count, and in one case its samples, with what went out. They also
 * cover endings that are not orderly: an exception, a capture left open, a second start and a path
 * that cannot be created. The files lie in a temporary folder that is removed after each test.
 */
using Platform.Audio;
using Xunit;
using static Platform.Tests.Audio.AudioTestKit;

namespace Platform.Tests.Audio;

public sealed class CaptureTests : IDisposable
{
    /// <summary>
    /// Only the name is made here. Most tests leave it to StartCapture to create the folder, and
    /// xUnit builds a new instance, thus a new name, for each test.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pelu-capture-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Deleting a folder that does not exist would throw and fail the test.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void The_capture_holds_exactly_what_was_rendered_even_when_stopped_from_a_finally()
    {
        string path = Path.Combine(_dir, "nested", "mix.wav");
        var mixer = new Mixer();
        SoundSource source = mixer.CreateSource();
        // The clip's rate is half of the mixer's, so the file must show the output rate of 44100
        // and not that of the clip.
        source.clip = Sine(440, 2.0, 22050, channels: 2);
        source.Play();
        var rendered = new List<float>();
        var sink = new CollectingSink(rendered);
        // The sink receives the same mix as the file and is the reference for the comparison
        // below.
        mixer.output = sink;

        // Stands in for a game loop that dies with an exception: StopCapture runs in the finally
        // while the exception is still on its way out.
        void RunUntilTheLoopDies()
        {
            try
            {
                Assert.True(mixer.StartCapture(path));
                Assert.True(mixer.isCapturing);
                Assert.Equal(Path.GetFullPath(path), mixer.capturePath);
                // 30 steps of 1/60 s are half a second, the 22050 frames expected in the file.
                for (int i = 0; i < 30; i++)
                {
                    mixer.Advance(1.0 / 60);
                }

                throw new InvalidOperationException("the game loop died");
            }
            finally
            {
                mixer.StopCapture();
            }
        }

        Assert.Throws<InvalidOperationException>(RunUntilTheLoopDies);

        Assert.False(mixer.isCapturing);
        // This sound goes to the sink but must not reach the file. The collected list is therefore
        // longer than the file, and the loop below runs over the file's length.
        mixer.Advance(0.1);
        AudioClip? clip = WavDecoder.Decode(File.ReadAllBytes(path), "mix.wav");
        Assert.NotNull(clip);
        Assert.Equal((2, 44100, 22050), (clip.channels, clip.frequency, clip.samples));
        var data = new float[clip.samples * 2];
        clip.GetData(data);
        for (int i = 0; i < data.Length; i++)
        {
            // The file stores 16-bit samples, so a difference of up to one step, 1/32768, is
            // rounding.
            Assert.True(Math.Abs(data[i] - rendered[i]) <= 1f / 32768, $"sample {i}");
        }

        // Stopping when no capture is running must do no harm.
        mixer.StopCapture();
    }

    [Fact]
    public void A_capture_never_stopped_is_still_readable_up_to_its_last_second()
    {
        string path = Path.Combine(_dir, "unfinished.wav");
        var mixer = new Mixer();
        SoundSource source = mixer.CreateSource();
        source.clip = Sine(440, 1.0);
        source.loop = true;
        source.Play();
        Assert.True(mixer.StartCapture(path));
        // 150 steps of 1/60 s are 2.5 s, at 44100 / 60 = 735 frames each.
        for (int i = 0; i < 150; i++)
        {
            mixer.Advance(1.0 / 60);
        }

        // Read while the writer still has the file open, as after a crash.
        byte[] bytes;
        // The writer still has the file open, so this reader must allow shared writing; where
        // sharing is enforced, the open would fail otherwise.
        using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            bytes = new byte[f.Length];
            f.ReadExactly(bytes);
        }

        AudioClip? clip = WavDecoder.Decode(bytes, "unfinished.wav");
        Assert.NotNull(clip);
        // The sizes in the header may lag behind the sound, so anything from one second up to the
        // full 110250 frames will do.
        Assert.InRange(clip.samples, 44100, 150 * 735);
        // Disposing the mixer completes the file without StopCapture, and then the full length
        // must be there.
        mixer.Dispose();
        Assert.Equal(150 * 735, WavDecoder.Decode(File.ReadAllBytes(path), "done.wav")?.samples);
    }

    [Fact]
    public void Starting_again_finishes_the_first_file()
    {
        var mixer = new Mixer();
        mixer.CreateSource().PlayOneShot(Level(0.5f, 1.0));
        string first = Path.Combine(_dir, "a.wav");
        string second = Path.Combine(_dir, "b.wav");
        Assert.True(mixer.StartCapture(first));
        mixer.Advance(0.1);
        // No stop in between: this call has to close the first file. The lengths show where the
        // sound went, 0.1 s or 4410 frames to the first and 0.2 s or 8820 to the second.
        Assert.True(mixer.StartCapture(second));
        mixer.Advance(0.2);
        mixer.StopCapture();

        Assert.Equal(4410, WavDecoder.Decode(File.ReadAllBytes(first), "a")?.samples);
        Assert.Equal(8820, WavDecoder.Decode(File.ReadAllBytes(second), "b")?.samples);
    }

    [Fact]
    public void An_impossible_path_warns_once_and_mixing_goes_on()
    {
        Directory.CreateDirectory(_dir);
        string blocker = Path.Combine(_dir, "file");
        // An ordinary file sits where the path needs a folder, so the capture's folder cannot be
        // created.
        File.WriteAllText(blocker, "x");
        var mixer = new Mixer();

        using LogCapture log = Log.Capture();
        Assert.False(mixer.StartCapture(Path.Combine(blocker, "mix.wav")));
        Assert.False(mixer.isCapturing);
        Assert.Single(log.Warnings);
        // Advance returns the number of frames mixed, 735 for 1/60 s, so the failed start has not
        // held up the mixer.
        Assert.Equal(735, mixer.Advance(1.0 / 60));
        mixer.StopCapture();
        Assert.Single(log.Warnings);
    }

    private sealed class CollectingSink(List<float> into) : IAudioSink
    {
        public void Write(ReadOnlySpan<float> interleavedStereo)
        {
            // The span belongs to the caller and cannot be stored in the list, so its values are
            // copied one by one.
            foreach (float v in interleavedStereo)
            {
                into.Add(v);
            }
        }
    }
}
