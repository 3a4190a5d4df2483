using System.Collections;
using System.Numerics;
using Pelu.Gui;
using Platform;
using Platform.Scene;
using Platform.Tasks;

namespace Pelu.Input;

public enum GUIAnimationProperty
{
    Position = 0,
    LocalScale = 1,
    EulerAngles = 2,
    Alpha = 3,
}

/// <summary>
/// Moves, scales, turns or fades one sprite from a start to a target over a duration along an easing curve,
/// as a frame task the caller starts on a scene script. The eased value is clamped to [0, 1], so
/// overshooting curves never carry the sprite past its target.
/// </summary>
public class GUIAnimation
{
    public bool running;
    /// <summary>Scaled world seconds at the start, in double: a float has only sixteenths of a second left after a week.</summary>
    public double startTime;
    public GUISprite sprite;
    public float duration;
    public GUIAnimationProperty aniProperty;
    public Easing.EasingType easeType;
    public IEasing ease;
    public Vector3 start;
    public Vector3 target;
    public float startFloat;
    public float targetFloat;

    public GUIAnimation(GUISprite sprite, float duration, GUIAnimationProperty aniProperty, Vector3 start, Vector3 target, IEasing ease, Easing.EasingType easeType)
        : this(sprite, duration, aniProperty, ease, easeType)
    {
        this.start = start;
        this.target = target;
    }

    public GUIAnimation(GUISprite sprite, float duration, GUIAnimationProperty aniProperty, float startFloat, float targetFloat, IEasing ease, Easing.EasingType easeType)
        : this(sprite, duration, aniProperty, ease, easeType)
    {
        this.startFloat = startFloat;
        this.targetFloat = targetFloat;
    }

    private GUIAnimation(GUISprite sprite, float duration, GUIAnimationProperty aniProperty, IEasing ease, Easing.EasingType easeType)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        ArgumentNullException.ThrowIfNull(ease);
        this.sprite = sprite;
        this.duration = duration;
        this.aniProperty = aniProperty;
        this.ease = ease;
        this.easeType = easeType;
        running = true;
        startTime = Now;
    }

    private double Now => (sprite?.client?.world ?? World.Current)?.time.timeAsDouble ?? 0d;

    /// <summary>The frame task; start it on a scene script.</summary>
    public IEnumerator animate()
    {
        startTime = Now;
        while (running)
        {
            // A sprite destroyed during the run ends the animation.
            Transform? t = sprite.clientTransform;
            if (t is null)
            {
                running = false;
                yield break;
            }

            double now = Now;
            Apply(t, Eased(now));
            sprite.transform();
            if (now > startTime + duration)
            {
                running = false;
                yield break;
            }

            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// <summary>The eased fraction at a time, clamped to [0, 1].</summary>
    public float Eased(double now)
    {
        // No duration has no in-between: such an animation lands on its target at once.
        float t = duration > 0f ? Math.Clamp((float)((now - startTime) / duration), 0f, 1f) : 1f;
        float e = easeType switch
        {
            Easing.EasingType.In => ease.easeIn(t),
            Easing.EasingType.Out => ease.easeOut(t),
            _ => ease.easeInOut(t),
        };
        return Math.Clamp(e, 0f, 1f);
    }

    private void Apply(Transform t, float e)
    {
        switch (aniProperty)
        {
            case GUIAnimationProperty.Position:
                t.position = start + ((target - start) * e);
                break;
            case GUIAnimationProperty.LocalScale:
                t.localScale = start + ((target - start) * e);
                break;
            case GUIAnimationProperty.EulerAngles:
                t.eulerAngles = start + ((target - start) * e);
                break;
            case GUIAnimationProperty.Alpha:
                {
                    Color c = sprite.color;
                    sprite.color = new Color(c.r, c.g, c.b, startFloat + ((targetFloat - startFloat) * e));
                    break;
                }
        }
    }

    /// <summary>A wait until this animation's end, for a task that chains the next one.</summary>
    public WaitForSeconds chain() => new((float)(startTime + duration - Now));
}
