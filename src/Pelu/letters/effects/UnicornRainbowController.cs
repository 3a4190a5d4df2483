using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Letters.Effects;

/// <summary>
/// The unicorn's action: its rainbow shows while "action" plays and fades out between 2 s and 3 s, and at
/// 1.25 s a sparkle explosion bursts at <see cref="explosionPlace"/>. Sits beside the clip animator.
/// </summary>
public sealed class UnicornRainbowController : SceneScript
{
    public const string ActionClip = "action";
    public const float ExplodeAt = 1.25f;

    public SceneObject? rainbow;
    public SceneObject? explosionPlace;
    public SceneObject? sparkleExplosion;

    private ClipAnimator? _animator;
    private Material? _rainbowMaterial;

    protected override void Start()
    {
        _animator = GetComponent<ClipAnimator>();
        ClipEvents.AddOnce(_animator, ActionClip, ExplodeAt, nameof(Explode));
        Renderer? r = rainbow?.GetComponent<Renderer>() ?? rainbow?.GetComponentInChildren<Renderer>(includeInactive: true);
        _rainbowMaterial = r?.material;
        LateUpdate();
    }

    protected override void LateUpdate()
    {
        if (_rainbowMaterial is null)
        {
            return;
        }

        float a = 0f;
        if (_animator is { } anim && anim.IsPlaying(ActionClip) && anim[ActionClip] is { } action)
        {
            a = action.time <= 2f ? 1f : 1f - MathF.Min(action.time - 2f, 1f);
        }

        _rainbowMaterial.color = new Color(1f, 1f, 1f, a);
    }

    /// <summary>Called by the action clip.</summary>
    public void Explode()
    {
        if (sparkleExplosion is null || explosionPlace is null || world is not { } w)
        {
            return;
        }

        SceneObject burst = w.Instantiate(sparkleExplosion, explosionPlace.transform.position, Quaternion.Identity);
        ParticleSystem? ps = burst.GetComponent<ParticleSystem>() ?? burst.GetComponentInChildren<ParticleSystem>();
        SceneObject.Destroy(burst, ps?.main.duration ?? 0f);
    }
}
