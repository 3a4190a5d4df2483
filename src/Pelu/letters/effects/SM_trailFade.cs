using Platform;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Letters.Effects;

/// <summary>
/// Fades a trail's "_TintColor" alpha in over <see cref="fadeInTime"/>, holds it for <see cref="stayTime"/> and
/// fades it out over <see cref="fadeOutTime"/>; the colour stays a neutral grey. At the end the alpha is 0, so
/// no faint ribbon is left behind.
/// </summary>
public sealed class SM_trailFade : SceneScript
{
    public const string TintProperty = "_TintColor";

    public float fadeInTime = 0.1f;
    public float stayTime = 1f;
    public float fadeOutTime = 0.7f;
    public TrailRenderer? thisTrail;
    public float timeElapsed;
    public float timeElapsedLast;
    public float percent;

    private Material? _material;
    private bool _done;

    public float alpha => _material?.GetColor(TintProperty).a ?? 0f;

    protected override void Start()
    {
        thisTrail ??= GetComponent<TrailRenderer>();
        _material = thisTrail?.material;
        SetAlpha(1f);
        fadeInTime = MathF.Max(fadeInTime, 0.01f);
        percent = timeElapsed / fadeInTime;
    }

    protected override void Update()
    {
        if (_done)
        {
            return;
        }

        float dt = Time.deltaTime;
        timeElapsed += dt;
        float fadeOutStart = fadeInTime + stayTime;
        if (timeElapsed <= fadeInTime)
        {
            percent = timeElapsed / fadeInTime;
            SetAlpha(percent);
        }
        else if (timeElapsed < fadeOutStart)
        {
            SetAlpha(1f);
        }
        else if (timeElapsed < fadeOutStart + fadeOutTime)
        {
            timeElapsedLast += dt;
            percent = Math.Clamp(1f - (timeElapsedLast / fadeOutTime), 0f, 1f);
            SetAlpha(percent);
        }
        else
        {
            percent = 0f;
            SetAlpha(0f);
            _done = true;
        }
    }

    private void SetAlpha(float a) => _material?.SetColor(TintProperty, new Color(0.5f, 0.5f, 0.5f, a));
}
