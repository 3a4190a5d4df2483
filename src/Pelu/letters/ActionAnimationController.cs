using Platform.Animation;
using Platform.Scene;

namespace Pelu.Letters;

/// <summary>Plays its object's disappearance.</summary>
public sealed class ActionAnimationController : SceneScript
{
    /// <summary>Cross-fades to "disappear" over 0.2 s; returns the clip's length in seconds (0 without one).</summary>
    public float PlayDisappearanceAnimation()
    {
        ClipAnimator? a = sceneObject.GetComponent<ClipAnimator>();
        AnimationState? s = a?["disappear"];
        if (a is null || s is null)
        {
            return 0f;
        }

        a.CrossFade("disappear", 0.2f);
        return s.length;
    }
}
