using System.Numerics;
using Pelu.Book;
using Platform;
using Platform.Animation;
using Platform.Audio;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Letters;

/// <summary>
/// The zipper's pull tab slides along its track (its local x, from −38 closed to 2 open); where it is scrubs the
/// zipper's opening clip, and the zipper sound loops while it moves, its pitch following the speed.
/// </summary>
public sealed class DragZipper : BaseDragObject
{
    public const string TabLayer = "ZipperDragger";
    public const string BaseLayer = "ZipperBase";
    public const float ClosedX = -38f;
    public const float OpenX = 2f;
    private const float RayLength = 1000f;

    /// <summary>The rasp rises and falls over this long, so neither its start nor its stop clicks.</summary>
    public const float SoundFadeSeconds = 0.02f;

    public SceneObject? zipperDragCollider;
    public SceneObject? zipperAnimated;
    public Vector3 touchOffset;
    public bool isDragging;
    public AudioClip? currSfxAudio;
    public bool isPlayingAudio;
    public float stationaryTimer;
    public float movementAverage;

    private ClipAnimator? Animator => zipperAnimated is { isDestroyed: false } ? zipperAnimated.GetComponent<ClipAnimator>() : null;

    private Transform? Tab => zipperDragCollider is { isDestroyed: false } ? zipperDragCollider.transform : null;

    /// <summary>The opening clip's normalized time for a tab at local x.</summary>
    public static float OpeningAt(float x) => x < ClosedX ? 0f : (MathF.Min(x, OpenX) - ClosedX) / (OpenX - ClosedX);

    /// <summary>The sound's pitch for a speed average in local units per second.</summary>
    public static float PitchFor(float average) => Math.Clamp(MathF.Sqrt(0.01f * average), 0.75f, 2.0f);

    protected override void Start()
    {
        isDragging = false;
        AnimationState? action = Animator?[ObjectActionPlayer.ActionClip];
        if (action is not null)
        {
            action.speed = 0f;
            // Only ever scrubbed: held at the time it is given, also at its very end.
            action.wrapMode = WrapMode.ClampForever;
        }

        currSfxAudio = world!.resources.Load<AudioClip>("Audio/Sfx/Zipper");
    }

    protected override void OnDestroy()
    {
        if (AudioPlayer.instance is { } audio)
        {
            audio.SetPitchSfx(1f);
            // Removed mid-drag: the loop would otherwise go on for ever.
            if (isPlayingAudio)
            {
                audio.StopPlayingSfx();
            }
        }

        isPlayingAudio = false;
        isDragging = false;
        currSfxAudio = null;
    }

    public override void StartDragging(Vector3 aHitPoint, Vector2 touchPosion)
    {
        if (TouchRay(touchPosion, out Ray ray)
            && Physics.Raycast(world!, ray, out _, RayLength, LayerMask.GetMask(TabLayer))
            && Physics.Raycast(world!, ray, out RaycastHit onBase, RayLength, LayerMask.GetMask(BaseLayer))
            && Tab is { } tab)
        {
            touchOffset = tab.position - onBase.point;
            isDragging = true;
            AudioPlayer.instance?.StartPlayingSfx(currSfxAudio, SoundFadeSeconds);
            isPlayingAudio = true;
            stationaryTimer = 0;
        }

        if (Tab is { } t)
        {
            Scrub(t.localPosition.X);
        }
    }

    public override void DragObject(Vector2 touchPosition)
    {
        Transform? tab = Tab;
        if (!isDragging || tab is null || !TouchRay(touchPosition, out Ray ray)
            || !Physics.Raycast(world!, ray, out RaycastHit onBase, RayLength, LayerMask.GetMask(BaseLayer)))
        {
            return;
        }

        float x0 = tab.localPosition.X;
        tab.position = onBase.point + touchOffset;
        tab.localPosition = new Vector3(tab.localPosition.X, 0, 0);
        Scrub(tab.localPosition.X);
        tab.localPosition = new Vector3(Math.Clamp(tab.localPosition.X, ClosedX, OpenX), 0, 0);

        float d = MathF.Abs(tab.localPosition.X - x0);
        float dt = Time.deltaTime;
        if (d >= 10f * dt)
        {
            if (!isPlayingAudio)
            {
                AudioPlayer.instance?.StartPlayingSfx(currSfxAudio, SoundFadeSeconds);
                isPlayingAudio = true;
            }

            if (dt > 0f)
            {
                float k = Math.Clamp(5f * dt, 0f, 1f);
                movementAverage = (movementAverage * Math.Clamp(1f - (5f * dt), 0f, 1f)) + (d * k / dt);
                AudioPlayer.instance?.SetPitchSfx(PitchFor(movementAverage));
            }

            stationaryTimer = 0;
        }
        else if (isPlayingAudio)
        {
            Stationary();
        }
    }

    public override void DragObjectStationary(Vector2 touchPosition)
    {
        if (isDragging && isPlayingAudio && !isDestroyed)
        {
            Stationary();
        }
    }

    public override void StopDragging()
    {
        // A release that comes after the zipper was removed (the page turned under the finger) is not its own.
        if (isDestroyed)
        {
            return;
        }

        isDragging = false;
        Animator?.CrossFade(ObjectActionPlayer.IdleClip);
        AudioPlayer.instance?.SetPitchSfx(1f);
        // Stopping the channel ends its one-shots too: only when the zipper's own loop is what plays.
        if (isPlayingAudio)
        {
            AudioPlayer.instance?.StopPlayingSfx(SoundFadeSeconds);
        }

        isPlayingAudio = false;
    }

    /// <summary>Shows the opening clip frozen at the tab's place.</summary>
    private void Scrub(float x)
    {
        ClipAnimator? a = Animator;
        AnimationState? action = a?[ObjectActionPlayer.ActionClip];
        if (a is null || action is null)
        {
            return;
        }

        a.Stop();
        action.speed = 0f;
        action.normalizedTime = OpeningAt(x);
        a.Play(ObjectActionPlayer.ActionClip);
    }

    private void Stationary()
    {
        stationaryTimer += Time.deltaTime;
        if (stationaryTimer >= 0.1f)
        {
            AudioPlayer.instance?.StopPlayingSfx(SoundFadeSeconds);
            isPlayingAudio = false;
            stationaryTimer = 0;
            movementAverage = 100f;
        }
    }

    private bool TouchRay(Vector2 touch, out Ray ray)
    {
        Camera? cam = Camera.FindMain(world!);
        ray = cam?.ScreenPointToRay(new Vector3(touch, 0)) ?? default;
        return cam is not null;
    }
}
