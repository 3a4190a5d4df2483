using Platform.Animation;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Letters.Effects;

/// <summary>The whale's spout: its "action" clip starts the water splash 1 s in. Sits beside the clip animator.</summary>
public sealed class WhaleSplashController : SceneScript
{
    public const string ActionClip = "action";
    public const float SplashAt = 1f;

    public SceneObject? waterSplash;

    protected override void Start() => ClipEvents.AddOnce(GetComponent<ClipAnimator>(), ActionClip, SplashAt, nameof(StartWaterSplash));

    /// <summary>Called by the action clip.</summary>
    public void StartWaterSplash()
    {
        if (waterSplash is null)
        {
            return;
        }

        foreach (ParticleSystem ps in waterSplash.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            // A splash still falling from the last action keeps its drops; the new one starts afresh.
            ps.Stop(ParticleSystemStopBehavior.StopEmitting);
            ps.Play();
        }
    }
}
