using Pelu.Book;
using Platform.Animation;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Letters;

/// <summary>
/// Keeps a letter object idling, plays its action with the letter's sound when it is touched and brings it back
/// to idle. The object is this script's scene object; its first child is the model child, whose first child is
/// the animated child; either may carry a clip animator.
/// </summary>
public class ObjectActionPlayer : SceneScript
{
    public const string AppearClip = "appear";
    public const string IdleClip = "idle";
    public const string Idle2Clip = "idle2";
    public const string ActionClip = "action";
    public const string DisappearClip = "disappear";

    /// <summary>Layer of the action clip, above the idles so that it plays over them.</summary>
    public const int ActionLayer = 10;

    public bool shouldActionEndAutomatically = true;
    public bool isPlayingActionAnimation;
    public Transform? currAnimatedObject;
    public bool hasAdditionalIdle;
    public float additionalIdleTimer;
    public float additionalIdleDelay;

    /// <summary>The first child, or null when the object has none.</summary>
    public Transform? ModelChild => transform.childCount > 0 ? transform.GetChild(0) : null;

    /// <summary>The model child's first child, or null.</summary>
    public Transform? AnimatedChild
    {
        get
        {
            Transform? model = ModelChild;
            return model is not null && model.childCount > 0 ? model.GetChild(0) : null;
        }
    }

    protected static ClipAnimator? AnimatorOf(Transform? t) => t is null || t.isDestroyed ? null : t.sceneObject.GetComponent<ClipAnimator>();

    protected static bool Has(ClipAnimator? a, string clip) => a is not null && a[clip] is not null;

    protected override void Start()
    {
        isPlayingActionAnimation = false;
        ClipAnimator? animated = AnimatorOf(AnimatedChild);
        AnimationState? idle2 = animated?[Idle2Clip];
        if (idle2 is not null)
        {
            hasAdditionalIdle = true;
            additionalIdleTimer = 0;
            additionalIdleDelay = NextIdle2Delay(idle2.length);
        }

        AttachCullingBoxes();
    }

    protected override void Update()
    {
        EndActionIfDue(ActionClip, IdleClip);
        if (!IsLeaving)
        {
            UpdateAdditionalIdle();
        }
    }

    /// <summary>
    /// The page turned and the object plays "disappear": bringing an idle back now would fade the
    /// disappearance out on the same animator and the object would pop up again before it goes.
    /// </summary>
    public bool IsLeaving => AnimatorOf(ModelChild)?.IsPlaying(DisappearClip) == true || AnimatorOf(AnimatedChild)?.IsPlaying(DisappearClip) == true;

    /// <summary>Starts the object's action if none runs.</summary>
    public virtual void StartAction()
    {
        // A touch held on an object the page turn removed, or on one leaving, is no longer its own.
        if (isPlayingActionAnimation || isDestroyed || IsLeaving)
        {
            return;
        }

        ChooseAnimatedObject(ActionClip);
        ClipAnimator? a = AnimatorOf(currAnimatedObject);
        if (currAnimatedObject is null)
        {
            return;
        }

        AnimationState? action = a?[ActionClip];
        if (action is not null)
        {
            action.layer = ActionLayer;
        }

        a?.CrossFade(ActionClip, 0.1f);
        isPlayingActionAnimation = true;
        PageFlipper.instance?.PlayCurrentSfxAudio();
    }

    /// <summary>Ends the action at once, for objects that do not end their actions by themselves.</summary>
    public virtual void StopAction()
    {
        if (shouldActionEndAutomatically || currAnimatedObject is null)
        {
            return;
        }

        AnimatorOf(currAnimatedObject)?.CrossFade(IdleClip, 0.1f, PlayMode.StopAll);
        currAnimatedObject = null;
        isPlayingActionAnimation = false;
    }

    /// <summary>
    /// Records the child that is to play <paramref name="actionName"/>: the animated child unless its appearance
    /// still plays, else the model child once its own appearance is over. Leaves an earlier record as it is.
    /// </summary>
    protected void ChooseAnimatedObject(string actionName)
    {
        Transform? animatedChild = AnimatedChild;
        ClipAnimator? animated = AnimatorOf(animatedChild);
        if (Has(animated, actionName))
        {
            if (!animated!.IsPlaying(actionName) && (!Has(animated, AppearClip) || !animated.IsPlaying(AppearClip)))
            {
                currAnimatedObject = animatedChild;
            }

            return;
        }

        Transform? modelChild = ModelChild;
        ClipAnimator? model = AnimatorOf(modelChild);
        if (Has(model, actionName) && !model!.IsPlaying(actionName))
        {
            AnimationState? appear = model[AppearClip];
            if (appear is null || !model.IsPlaying(AppearClip) || appear.normalizedTime >= 1f)
            {
                currAnimatedObject = modelChild;
            }
        }
    }

    /// <summary>
    /// The per-frame end of an action. True when the action returned to <paramref name="idleName"/> by itself
    /// this frame.
    /// </summary>
    protected bool EndActionIfDue(string actionName, string idleName)
    {
        bool ended = false;
        if (currAnimatedObject is not null && currAnimatedObject.isDestroyed)
        {
            currAnimatedObject = null;
        }

        ClipAnimator? a = AnimatorOf(currAnimatedObject);
        if (shouldActionEndAutomatically && a is not null && isPlayingActionAnimation)
        {
            AnimationState? action = a[actionName];
            if (action is not null && action.time >= action.length - 0.2f)
            {
                if (!IsLeaving)
                {
                    a.CrossFade(idleName, action.length - action.time, PlayMode.StopAll);
                }

                currAnimatedObject = null;
                isPlayingActionAnimation = false;
                ended = true;
            }
        }

        a = AnimatorOf(currAnimatedObject);
        if (a is not null && isPlayingActionAnimation && !a.IsPlaying(actionName))
        {
            isPlayingActionAnimation = false;
        }

        if (currAnimatedObject is null && isPlayingActionAnimation)
        {
            isPlayingActionAnimation = false;
        }

        return ended;
    }

    private void UpdateAdditionalIdle()
    {
        if (!hasAdditionalIdle)
        {
            return;
        }

        ClipAnimator? animated = AnimatorOf(AnimatedChild);
        AnimationState? idle2 = animated?[Idle2Clip];
        if (animated is null || idle2 is null)
        {
            return;
        }

        additionalIdleTimer += Time.deltaTime;
        if (additionalIdleTimer >= additionalIdleDelay)
        {
            additionalIdleTimer = 0;
            additionalIdleDelay = NextIdle2Delay(idle2.length);
            animated.CrossFade(Idle2Clip, 0.2f);
        }

        if (!animated.IsPlaying(IdleClip) && additionalIdleTimer >= idle2.length - 0.2f)
        {
            animated.CrossFade(IdleClip, 0.2f);
        }
    }

    private float NextIdle2Delay(float length) => Random.Range(length + 4f, length + 8f);

    /// <summary>
    /// Every renderer whose material is a "culling_material" gets a limiter that holds its box at its starting
    /// height while the object rises out of the page.
    /// </summary>
    protected void AttachCullingBoxes()
    {
        ClipAnimator? animated = AnimatorOf(AnimatedChild);
        ClipAnimator? watched = Has(animated, AppearClip) ? animated : AnimatorOf(ModelChild);
        var renderers = new List<Renderer>();
        sceneObject.GetComponentsInChildren(includeInactive: true, renderers);
        foreach (Renderer r in renderers)
        {
            if (!IsCullingBox(r) || r.sceneObject.GetComponent<CullingBoxPositionLimiter>() is not null)
            {
                continue;
            }

            CullingBoxPositionLimiter limiter = r.sceneObject.AddComponent<CullingBoxPositionLimiter>();
            limiter.mainAnimationComponent = watched;
        }
    }

    private static bool IsCullingBox(Renderer r)
    {
        foreach (Material? m in r.sharedMaterials)
        {
            if (m is not null && m.name.Contains("culling_material", StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
