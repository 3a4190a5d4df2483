using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Audio;
using Raylib_cs;

namespace Platform.Desktop.Audio;

/// <summary>
/// Feeds rendered stereo floats to the audio device through a Raylib audio stream. The mixer renders by the
/// frame clock and hands its blocks to <see cref="Write"/>; the device takes them when it is ready, from a
/// ring buffer that drops the oldest samples when the frame clock runs ahead of real time and plays silence
/// when it falls behind. With no device everything written is dropped, so the world runs the same.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioSink, IDisposable
{
    private const int Channels = 2;
    private const int StreamFrames = 2048;

    private readonly float[] _ring;
    private readonly float[] _chunk = new float[StreamFrames * Channels];
    private AudioStream _stream;
    private int _read;
    private int _count;

    private RaylibAudioOutput(bool ready, int sampleRate)
    {
        isDeviceReady = ready;
        this.sampleRate = sampleRate;
        // Half a second of slack between the frame clock and the device.
        _ring = new float[(ready ? sampleRate / 2 : 1) * Channels];
    }

    public int sampleRate { get; }

    /// <summary>True when a device plays what is written; false means silent but running.</summary>
    public bool isDeviceReady { get; private set; }

    /// <summary>Samples dropped because the ring was full (the frame clock ran ahead of the device).</summary>
    public long droppedSamples { get; private set; }

    /// <summary>Opens the default device at the mixer's rate, or stays silent when there is none.</summary>
    public static RaylibAudioOutput Open(int sampleRate = Mixer.DefaultSampleRate)
    {
        QuietAlsa();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("desktop: no audio device; running silent");
            return new RaylibAudioOutput(false, sampleRate);
        }

        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        var output = new RaylibAudioOutput(true, sampleRate)
        {
            _stream = Raylib.LoadAudioStream((uint)sampleRate, 32, Channels),
        };
        if (!Raylib.IsAudioStreamValid(output._stream))
        {
            Log.Warning("desktop: the audio stream could not be opened; running silent");
            Raylib.CloseAudioDevice();
            output.isDeviceReady = false;
            return output;
        }

        Raylib.PlayAudioStream(output._stream);
        return output;
    }

    /// <summary>Interleaved stereo at <see cref="sampleRate"/>, -1..1; copied before returning.</summary>
    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (!isDeviceReady)
        {
            return;
        }

        foreach (float s in interleavedStereo)
        {
            if (_count == _ring.Length)
            {
                _read = (_read + 1) % _ring.Length;
                _count--;
                droppedSamples++;
            }

            _ring[(_read + _count) % _ring.Length] = s;
            _count++;
        }
    }

    /// <summary>Hands the device what it asks for; called once a frame on the main thread.</summary>
    public void Pump()
    {
        if (!isDeviceReady)
        {
            return;
        }

        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            int n = Math.Min(_count, _chunk.Length);
            for (int i = 0; i < n; i++)
            {
                _chunk[i] = _ring[(_read + i) % _ring.Length];
            }

            Array.Clear(_chunk, n, _chunk.Length - n);
            _read = (_read + n) % _ring.Length;
            _count -= n;
            fixed (float* p = _chunk)
            {
                Raylib.UpdateAudioStream(_stream, p, StreamFrames);
            }
        }
    }

    // ALSA prints every failed probe of a machine without a sound card to stderr; the outcome is logged once instead.
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out IntPtr alsa))
        {
            return;
        }

        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out IntPtr setHandler))
        {
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&IgnoreAlsaError);
        }
    }

    // Declared without ALSA's trailing variadic arguments, which it never needs to read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }

    public void Dispose()
    {
        if (isDeviceReady)
        {
            Raylib.UnloadAudioStream(_stream);
            Raylib.CloseAudioDevice();
            isDeviceReady = false;
        }
    }
}
