using Platform.Audio;

namespace Platform.Scene;

public sealed partial class World
{
    private Mixer? _audio;

    /// <summary>The world's mixer. It advances by the real frame time at the end of every frame, device or not.</summary>
    public Mixer audio
    {
        get
        {
            if (_audio is null)
            {
                _audio = new Mixer();
                AddSystem(FramePhase.EndOfFrame, AdvanceAudio);
                // A capture must be a complete file however the run ends.
                AddShutdownHook(_audio.StopCapture);
            }

            return _audio;
        }
    }

    private void AdvanceAudio() => _audio!.Advance(time.unscaledDeltaTime);
}
