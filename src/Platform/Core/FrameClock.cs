namespace Platform;

/// <summary>
/// The world's one clock. Hosts hand it the elapsed real seconds of each frame; everything else reads it.
/// Time is counted in integer ticks of 2^-32 s, so frame lengths add up exactly (no drift however long it runs,
/// good for decades); the double properties read it to well under a microsecond, the float ones are views for
/// the per-frame arithmetic that scripts do.
/// </summary>
public sealed class FrameClock
{
    /// <summary>Longest scaled step a frame may take, so a stall does not fling objects through walls.</summary>
    public float maximumDeltaTime = 0.3333333f;

    /// <summary>Most physics steps one frame runs; a longer backlog (a huge time scale, a tiny step) is dropped.</summary>
    public int maximumFixedStepsPerFrame = 32;

    public float timeScale = 1f;

    /// <summary>Length of one physics step in seconds.</summary>
    public float fixedDeltaTime = 0.02f;

    private const double TicksPerSecond = 4294967296.0;

    // A microsecond, as the old float clock allowed, so a step of float 0.02 fits 0.02 s of frames.
    private const long SlackTicks = 4295;

    private long _time;
    private long _unscaledTime;
    private long _fixedTime;
    private float _frameDelta;
    private int _fixedStepsThisFrame;

    /// <summary>Scaled seconds since the world began, at the start of this frame.</summary>
    public float time => (float)timeAsDouble;

    public double timeAsDouble => _time / TicksPerSecond;

    /// <summary>Scaled seconds of this frame (the fixed step while physics steps run).</summary>
    public float deltaTime { get; private set; }

    public float unscaledTime => (float)unscaledTimeAsDouble;

    public double unscaledTimeAsDouble => _unscaledTime / TicksPerSecond;

    public float unscaledDeltaTime { get; private set; }

    /// <summary>Real seconds since the world began, as the host reported them.</summary>
    public double realtimeSinceStartup { get; private set; }

    /// <summary>Scaled time of the last physics step.</summary>
    public float fixedTime => (float)fixedTimeAsDouble;

    public double fixedTimeAsDouble => _fixedTime / TicksPerSecond;

    public int frameCount { get; private set; }

    /// <summary>True while physics steps run, when <see cref="deltaTime"/> reads the fixed step.</summary>
    public bool inFixedTimeStep { get; private set; }

    internal void BeginFrame(float realSeconds)
    {
        if (!(realSeconds >= 0) || float.IsInfinity(realSeconds))
        {
            realSeconds = 0;
        }

        frameCount++;
        realtimeSinceStartup += realSeconds;
        unscaledDeltaTime = MathF.Min(realSeconds, maximumDeltaTime);
        _unscaledTime += Ticks(unscaledDeltaTime);
        float scale = timeScale >= 0 && float.IsFinite(timeScale) ? timeScale : 0f;
        _frameDelta = unscaledDeltaTime * scale;
        _time += Ticks(_frameDelta);
        deltaTime = _frameDelta;
        _fixedStepsThisFrame = 0;
    }

    /// <summary>Whether another physics step is due before the current frame time (and the frame's cap allows it).</summary>
    internal bool NextFixedStepDue() =>
        fixedDeltaTime > 0 && _fixedStepsThisFrame < maximumFixedStepsPerFrame && StepDue();

    internal void EnterFixedStep()
    {
        _fixedStepsThisFrame++;
        _fixedTime += StepTicks;
        inFixedTimeStep = true;
        deltaTime = fixedDeltaTime;
    }

    internal void LeaveFixedSteps()
    {
        if (fixedDeltaTime > 0 && StepDue())
        {
            // Over the cap: skip the whole steps left rather than carry a debt the next frames cannot pay.
            long step = StepTicks;
            _fixedTime += (_time - _fixedTime) / step * step;
        }

        inFixedTimeStep = false;
        deltaTime = _frameDelta;
    }

    private bool StepDue() => _fixedTime + StepTicks <= _time + SlackTicks;

    private long StepTicks => Math.Max(1L, Ticks(fixedDeltaTime));

    // Frame and step lengths are floats of a few seconds at most; at 2^-32 s a tick the usual ones convert exactly.
    private static long Ticks(float seconds) => (long)Math.Round(Math.Clamp(seconds, 0f, 1e9f) * TicksPerSecond);
}
