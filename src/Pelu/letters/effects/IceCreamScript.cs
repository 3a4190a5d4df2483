using System.Numerics;
using Platform.Animation;
using Platform.Scene;

namespace Pelu.Letters.Effects;

/// <summary>
/// The ice cream that changes with each touch: the first touch shows the second variant, the second the third,
/// the third plays the reset ("action_special"), which brings the first variant back halfway through and ends in
/// "idle". Sits beside the clip animator that plays "action"; the action player starts that clip, frozen here
/// until a touch releases it.
/// </summary>
public sealed class IceCreamScript : SceneScript
{
    public enum IceCreamState
    {
        Disabled = 0,
        Normal = 1,
        Rebooting = 2,
    }

    public const string ActionClip = "action";
    public const string SpecialClip = "action_special";
    public const string IdleClip = "idle";
    public const float TurnDegreesPerSecond = 30f;

    public SceneObject? iceCream1;
    public SceneObject? iceCream2;
    public SceneObject? iceCream3;
    public bool wasPlayingAction;
    public int whichIceCream;
    public float prevActionSpecialAnimationTime;
    public IceCreamState currIceCreamState = IceCreamState.Normal;

    private ClipAnimator? _animator;

    protected override void Start()
    {
        _animator = GetComponent<ClipAnimator>();
        whichIceCream = 0;
        Show(iceCream1, true);
        Show(iceCream2, false);
        Show(iceCream3, false);
        if (_animator?[SpecialClip] is { } special)
        {
            special.layer = 20;
        }

        currIceCreamState = IceCreamState.Normal;
        SetActionSpeed(0f);
    }

    protected override void Update()
    {
        if (_animator is { } a)
        {
            bool playing = a.IsPlaying(ActionClip);
            if (currIceCreamState == IceCreamState.Normal && playing && !wasPlayingAction)
            {
                currIceCreamState = IceCreamState.Disabled;
                whichIceCream = (whichIceCream + 1) % 3;
                switch (whichIceCream)
                {
                    case 1:
                        Show(iceCream2, true);
                        Show(iceCream1, false);
                        SetActionSpeed(1f);
                        break;
                    case 2:
                        Show(iceCream3, true);
                        Show(iceCream2, false);
                        SetActionSpeed(1f);
                        break;
                    default:
                        StartReset(a);
                        break;
                }
            }

            if (currIceCreamState == IceCreamState.Rebooting && a[SpecialClip] is { } special)
            {
                float t = special.normalizedTime;
                if (prevActionSpecialAnimationTime < 0.5f && t >= 0.5f)
                {
                    SwapBackToFirst();
                }

                prevActionSpecialAnimationTime = t;
            }
        }

        transform.Rotate(Vector3.UnitY, TurnDegreesPerSecond * Time.deltaTime, Space.Self);
    }

    protected override void LateUpdate()
    {
        if (_animator is not { } a)
        {
            return;
        }

        if (currIceCreamState == IceCreamState.Disabled && !a.IsPlaying(ActionClip))
        {
            currIceCreamState = IceCreamState.Normal;
            SetActionSpeed(0f);
        }

        // A reset clip that loops or clamps never stops by itself; its end is its end all the same.
        if (currIceCreamState == IceCreamState.Rebooting && (a[SpecialClip] is not { } s || !s.enabled || (s.normalizedTime >= 1f && s.wrapMode != WrapMode.Once)))
        {
            FinishReset(a);
        }

        wasPlayingAction = a.IsPlaying(ActionClip);
    }

    private void StartReset(ClipAnimator a)
    {
        currIceCreamState = IceCreamState.Rebooting;
        prevActionSpecialAnimationTime = 0f;
        if (!a.Play(SpecialClip))
        {
            // Without the reset clip the swap happens at once rather than never.
            SwapBackToFirst();
        }
    }

    private void FinishReset(ClipAnimator a)
    {
        if (iceCream3 is { activeSelf: true })
        {
            SwapBackToFirst();
        }

        currIceCreamState = IceCreamState.Normal;
        a.Stop();
        a.Play(IdleClip, PlayMode.StopAll);
    }

    private void SwapBackToFirst()
    {
        Show(iceCream1, true);
        Show(iceCream3, false);
    }

    private void SetActionSpeed(float speed)
    {
        if (_animator?[ActionClip] is { } action)
        {
            action.speed = speed;
        }
    }

    private static void Show(SceneObject? o, bool on) => o?.SetActive(on);
}
