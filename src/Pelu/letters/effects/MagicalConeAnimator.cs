using Platform;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Letters.Effects;

/// <summary>
/// A glowing cone that fades in, pulses and fades out, then removes itself. It drives the alpha of its
/// renderer's "_TintColor": 2 × envelope × a triangle pulse between 0.25 and 0.5, so at most 1.
/// </summary>
public sealed class MagicalConeAnimator : SceneScript
{
    public const string TintProperty = "_TintColor";
    public const float MinFade = 0.01f;

    public float stayTime = 1f;
    public float fadeInTime = 0.2f;
    public float fadeOutTime = 0.2f;
    public float fadeLoopTime = 0.5f;
    public float timer;
    public float loopTimer;

    private Material? _material;

    public float alpha => _material?.GetColor(TintProperty).a ?? 0f;

    protected override void Start()
    {
        _material = GetComponent<Renderer>()?.material;
        SetAlpha(0f);
        fadeLoopTime = MathF.Max(fadeLoopTime, MinFade);
        fadeOutTime = MathF.Max(fadeOutTime, MinFade);
        fadeInTime = MathF.Max(fadeInTime, MinFade);
        SceneObject.Destroy(sceneObject, stayTime + fadeOutTime);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        timer += dt;
        loopTimer += dt;
        if (loopTimer >= fadeLoopTime)
        {
            // A long frame may span several pulses.
            loopTimer %= fadeLoopTime;
        }

        float h = fadeLoopTime / 2f;
        float pulse = loopTimer < h ? 0.25f + (0.25f * loopTimer / h) : 0.25f + (0.25f * (1f - ((loopTimer - h) / h)));
        float envelope = timer <= fadeInTime ? timer / fadeInTime : timer <= stayTime ? 1f : 1f - ((timer - stayTime) / fadeOutTime);
        SetAlpha(2f * Math.Clamp(envelope, 0f, 1f) * pulse);
    }

    private void SetAlpha(float a)
    {
        if (_material is { } m)
        {
            Color c = m.GetColor(TintProperty);
            m.SetColor(TintProperty, new Color(c.r, c.g, c.b, a));
        }
    }
}
