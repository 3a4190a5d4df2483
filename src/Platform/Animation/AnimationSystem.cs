/*
 * Keeps a world's clip and state animators in two lists and steps the active ones in the Animate
 * phase, clip animators first, both with the same frame time. Run copies each list into a buffer
 * kept between frames before stepping, so animators can register and unregister meanwhile.
 */
using Platform.Scene;

namespace Platform.Animation;

/// <summary>Steps a world's clip and state animators once a frame, after the frame tasks resume.</summary>
internal sealed class AnimationSystem
{
    private readonly World _world;
    private readonly ComponentList<ClipAnimator> _clipAnimators;
    private readonly ComponentList<StateAnimator> _stateAnimators;
    private ClipAnimator[] _clipSnapshot = new ClipAnimator[32];
    private StateAnimator[] _stateSnapshot = new StateAnimator[8];

    public AnimationSystem(World world)
    {
        _world = world;
        _clipAnimators = world.Components<ClipAnimator>();
        _stateAnimators = world.Components<StateAnimator>();
        world.AddSystem(FramePhase.Animate, Run);
    }

    public void Register(ClipAnimator a) => _clipAnimators.Add(a);

    public void Unregister(ClipAnimator a) => _clipAnimators.Remove(a);

    public void Register(StateAnimator a) => _stateAnimators.Add(a);

    public void Unregister(StateAnimator a) => _stateAnimators.Remove(a);

    private void Run()
    {
        float dt = _world.time.deltaTime;

        // Clip events may enable, disable or destroy animators; walk a copy of the list.
        int n = Snapshot(_clipAnimators, ref _clipSnapshot);
        for (int i = 0; i < n; i++)
        {
            ClipAnimator a = _clipSnapshot[i];
            // Emptied as the loop goes, so the kept buffer does not hold on to removed animators.
            _clipSnapshot[i] = null!;
            // Asked at the animator's turn, so one disabled by an earlier animator's event is
            // skipped.
            if (a.isActiveAndEnabled)
            {
                try
                {
                    a.Step(dt);
                }
                catch (Exception e)
                {
                    // A failing clip animator is logged and the rest still step.
                    Log.Error($"[ClipAnimator] {a} failed: {e}");
                }
            }
        }

        // Copied only now, so a state animator registered by a clip event is included this frame.
        n = Snapshot(_stateAnimators, ref _stateSnapshot);
        for (int i = 0; i < n; i++)
        {
            StateAnimator a = _stateSnapshot[i];
            _stateSnapshot[i] = null!;
            if (a.isActiveAndEnabled)
            {
                a.Update(dt);
            }
        }
    }

    /// <summary>
    /// Returns the number of valid entries; the buffer may be longer, so loop to that number.
    /// </summary>
    private static int Snapshot<T>(ComponentList<T> list, ref T[] buffer) where T : Component
    {
        int n = list.Count;
        if (buffer.Length < n)
        {
            // At least doubles: 9 animators in 8 slots give 16.
            Array.Resize(ref buffer, Math.Max(n, buffer.Length * 2));
        }

        for (int i = 0; i < n; i++)
        {
            buffer[i] = list[i];
        }

        return n;
    }
}
