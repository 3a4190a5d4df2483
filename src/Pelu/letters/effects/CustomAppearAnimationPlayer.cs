using Platform.Animation;
using Platform.Scene;

namespace Pelu.Letters.Effects;

/// <summary>
/// Delays a letter object's appearance: its own "appear" waits at its start, and after <see cref="appearDelay"/>
/// jumps to its end while the first child plays its "appear" and then settles into "idle".
/// </summary>
public sealed class CustomAppearAnimationPlayer : SceneScript
{
    public const string AppearClip = "appear";
    public const string IdleClip = "idle";

    public float appearDelay = 0.5f;
    public Transform? objectChild;
    public float appearTimer;

    private ClipAnimator? _own;

    protected override void Start()
    {
        _own = GetComponent<ClipAnimator>();
        objectChild = transform.childCount > 0 ? transform.GetChild(0) : null;
        if (objectChild?.GetComponent<ClipAnimator>()?[AppearClip] is not null && _own?[AppearClip] is { } appear)
        {
            appear.speed = 0f;
            appear.normalizedTime = 0f;
        }

        appearTimer = 0f;
    }

    protected override void Update()
    {
        appearTimer += Time.deltaTime;
        if (appearTimer < appearDelay)
        {
            return;
        }

        if (_own?[AppearClip] is { } own)
        {
            own.normalizedTime = 1f;
        }

        objectChild = transform.childCount > 0 ? transform.GetChild(0) : null;
        if (objectChild is null)
        {
            return;
        }

        // A child without an appearance has nothing to wait for.
        if (objectChild.GetComponent<ClipAnimator>() is not { } child || child[AppearClip] is not { } appearing)
        {
            SceneObject.Destroy(this);
            return;
        }

        if (!child.IsPlaying(AppearClip))
        {
            child.Play(AppearClip);
        }

        if (appearing.time >= appearing.length - 0.2f)
        {
            child.CrossFade(IdleClip, MathF.Max(0f, appearing.length - appearing.time));
            SceneObject.Destroy(this);
        }
    }
}
