using System.Numerics;
using Platform.Input;
using Platform.Scene;

namespace Platform.Hosting;

/// <summary>
/// Runs a world with no window, GL or audio device, at a fixed step, with scripted input. Tests and
/// benchmarks drive it frame by frame. Pointer positions are window pixels with the origin top-left.
/// </summary>
public sealed class HeadlessHost
{
    private readonly Queue<Action<InputState>> _pending = new();

    public HeadlessHost(World? world = null, float frameDeltaTime = 1f / 60f, int width = 1280, int height = 720)
    {
        this.world = world ?? new World();
        this.frameDeltaTime = frameDeltaTime;
        this.world.screen.SetSize(width, height);
    }

    public World world { get; }

    public float frameDeltaTime { get; set; }

    /// <summary>Runs one frame: queued input first, then the world's frame.</summary>
    public void Step()
    {
        World.Current = world;
        world.input.NewFrame();
        // Input queued for the frame, up to the first frame break.
        while (_pending.Count > 0)
        {
            Action<InputState> a = _pending.Dequeue();
            if (a == FrameBreak)
            {
                break;
            }

            a(world.input);
        }

        world.Step(frameDeltaTime);
        // No window to resize: a kept full screen is simply so.
        world.screen.fullScreen = world.screen.keepFullScreen;
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Steps until the condition holds; fails instead of hanging.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }

            Step();
        }

        if (condition())
        {
            return maxFrames;
        }

        throw new TimeoutException($"Condition not met within {maxFrames} frames.");
    }

    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / frameDeltaTime));

    private Vector2 ToYUp(float x, float y) => new(x, world.screen.height - y);

    /// <summary>Queues input for the next frame.</summary>
    public void Enqueue(Action<InputState> input) => _pending.Enqueue(input);

    /// <summary>Later input goes to the frame after.</summary>
    public void EnqueueFrameBreak() => _pending.Enqueue(FrameBreak);

    public void PointerDown(float x, float y)
    {
        Vector2 p = ToYUp(x, y);
        Enqueue(i =>
        {
            i.SetMousePosition(p);
            i.SetMouseButton(0, true);
        });
    }

    public void PointerMove(float x, float y)
    {
        Vector2 p = ToYUp(x, y);
        Enqueue(i => i.SetMousePosition(p));
    }

    public void PointerUp(float x, float y)
    {
        Vector2 p = ToYUp(x, y);
        Enqueue(i =>
        {
            i.SetMousePosition(p);
            i.SetMouseButton(0, false);
        });
    }

    /// <summary>Press in one frame, release in the next.</summary>
    public void Tap(float x, float y)
    {
        PointerDown(x, y);
        EnqueueFrameBreak();
        PointerUp(x, y);
    }

    public void KeyDown(KeyCode key) => Enqueue(i => i.SetKey(key, true));

    public void KeyUp(KeyCode key) => Enqueue(i => i.SetKey(key, false));

    /// <summary>Down in one frame, up in the next.</summary>
    public void PressKey(KeyCode key)
    {
        KeyDown(key);
        EnqueueFrameBreak();
        KeyUp(key);
    }

    public void Type(string text) => Enqueue(i =>
    {
        foreach (char c in text)
        {
            i.AddText(c);
        }
    });

    public void SetTouches(Touch[] touches) => Enqueue(i => i.SetTouches(touches));

    private static readonly Action<InputState> FrameBreak = static _ => { };
}
