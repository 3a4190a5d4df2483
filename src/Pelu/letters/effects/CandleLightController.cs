using Platform.Animation;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Letters.Effects;

/// <summary>
/// Blows the candles out on one action and lights them on the next: each start of "action" on this object's
/// clip animator (also a restart while it still plays) toggles the three flames. A flame's child system named
/// <see cref="WispName"/>, if it has one, puffs a wisp of smoke as the flame goes out.
/// </summary>
public sealed class CandleLightController : SceneScript
{
    public const string ActionClip = "action";
    public const string WispName = "Wisp";

    public SceneObject? candle1;
    public SceneObject? candle2;
    public SceneObject? candle3;
    public bool wasPlayingAction;
    public float prevActionAnimationTime;

    /// <summary>0 lit, 1 out.</summary>
    public int candleMode;

    private ClipAnimator? _animator;
    private ParticleSystem.Particle[] _buffer = [];

    protected override void Start() => _animator = GetComponent<ClipAnimator>();

    protected override void Update()
    {
        if (_animator is not { } a)
        {
            return;
        }

        bool playing = a.IsPlaying(ActionClip);
        if (playing && a[ActionClip] is { } action)
        {
            if (!wasPlayingAction || action.time < prevActionAnimationTime)
            {
                candleMode = (candleMode + 1) % 2;
                foreach (SceneObject? candle in (ReadOnlySpan<SceneObject?>)[candle1, candle2, candle3])
                {
                    if (candleMode == 1)
                    {
                        PutOut(candle);
                    }
                    else
                    {
                        Light(candle);
                    }
                }
            }

            prevActionAnimationTime = action.time;
        }

        wasPlayingAction = playing;
    }

    /// <summary>No new flame, and what burns dies in half its remaining time.</summary>
    private void PutOut(SceneObject? candle)
    {
        if (candle is null)
        {
            return;
        }

        foreach (ParticleSystem ps in candle.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            if (ps.sceneObject.name == WispName)
            {
                ps.Play();
                continue;
            }

            ps.emission.enabled = false;
            if (_buffer.Length < ps.particleCount)
            {
                _buffer = new ParticleSystem.Particle[ps.main.maxParticles];
            }

            int n = ps.GetParticles(_buffer);
            for (int i = 0; i < n; i++)
            {
                _buffer[i].remainingLifetime *= 0.5f;
            }

            ps.SetParticles(_buffer, n);
        }
    }

    private static void Light(SceneObject? candle)
    {
        if (candle is null)
        {
            return;
        }

        foreach (ParticleSystem ps in candle.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            if (ps.sceneObject.name == WispName)
            {
                continue;
            }

            ps.emission.enabled = true;
            // A flame that ran out (a system that does not loop, or one stopped) starts again.
            if (!ps.isPlaying)
            {
                ps.Play();
            }
        }
    }
}
