namespace Platform;

/// <summary>
/// The world's one clock. Hosts hand it the elapsed real seconds of each frame; everything else reads it.
/// </summary>
public sealed class FrameClock
{
    /// <summary>Longest scaled step a frame may take, so a stall does not fling objects through walls.</summary>
    public float maximumDeltaTime = 0.3333333f;

    public float timeScale = 1f;

    /// <summary>Length of one physics step in seconds.</summary>
    public float fixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds since the world began, at the start of this frame.</summary>
    public float time { get; private set; }

    /// <summary>Scaled seconds of this frame (the fixed step while physics steps run).</summary>
    public float deltaTime { get; private set; }

    public float unscaledTime { get; private set; }

    public float unscaledDeltaTime { get; private set; }

    /// <summary>Real seconds since the world began, as the host reported them.</summary>
    public double realtimeSinceStartup { get; private set; }

    /// <summary>Scaled time of the last physics step.</summary>
    public float fixedTime { get; private set; }

    public int frameCount { get; private set; }

    /// <summary>True while physics steps run, when <see cref="deltaTime"/> reads the fixed step.</summary>
    public bool inFixedTimeStep { get; private set; }

    private float _frameDelta;

    internal void BeginFrame(float realSeconds)
    {
        if (realSeconds < 0 || float.IsNaN(realSeconds))
        {
            realSeconds = 0;
        }

        frameCount++;
        realtimeSinceStartup += realSeconds;
        unscaledDeltaTime = MathF.Min(realSeconds, maximumDeltaTime);
        unscaledTime += unscaledDeltaTime;
        _frameDelta = unscaledDeltaTime * MathF.Max(timeScale, 0f);
        time += _frameDelta;
        deltaTime = _frameDelta;
    }

    /// <summary>Whether another physics step is due before the current frame time.</summary>
    internal bool NextFixedStepDue() => fixedDeltaTime > 0 && fixedTime + fixedDeltaTime <= time + 1e-6f;

    internal void EnterFixedStep()
    {
        fixedTime += fixedDeltaTime;
        inFixedTimeStep = true;
        deltaTime = fixedDeltaTime;
    }

    internal void LeaveFixedSteps()
    {
        inFixedTimeStep = false;
        deltaTime = _frameDelta;
    }
}
