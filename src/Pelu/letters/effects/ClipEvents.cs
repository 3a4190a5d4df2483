using Platform.Animation;

namespace Pelu.Letters.Effects;

internal static class ClipEvents
{
    /// <summary>
    /// Adds a call to a clip unless the clip has it already. Clips are shared by every copy of a model, so an
    /// event added by each new copy would otherwise fire once more for every time the page was shown.
    /// </summary>
    public static void AddOnce(ClipAnimator? animator, string clipName, float time, string function)
    {
        AnimationClip? clip = animator?.GetClip(clipName);
        if (clip is null)
        {
            return;
        }

        foreach (AnimationEvent e in clip.events)
        {
            if (e.functionName == function && MathF.Abs(e.time - time) < 1e-4f)
            {
                return;
            }
        }

        clip.AddEvent(new AnimationEvent(time, function));
    }
}
