using System.Numerics;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Letters.Effects;

/// <summary>
/// The rocket's smoke, on its particle system: after a short wait it follows the rocket, puffs while the
/// exhaust (<see cref="scalingPart"/>) is drawn out, and is thinner near the ground than in flight.
/// </summary>
public sealed class RocketSmokeAttacher : SceneScript
{
    public const float Wait = 0.8f;

    public Transform? rocket;
    public Transform? scalingPart;
    public Vector3 primaryPosition;
    public float defaultStartSize = 1f;
    public float currLifetime;
    public float defaultEmissionRate = 1f;

    /// <summary>Height above its start from which the smoke is full; a rocket on the page may set it lower.</summary>
    public float fullSmokeHeight = 5f;

    private ParticleSystem? _smoke;
    private MinMaxFloat _startSize = 1f;

    protected override void Start()
    {
        primaryPosition = transform.position;
        _smoke = GetComponent<ParticleSystem>();
        if (_smoke is not { } ps)
        {
            return;
        }

        _startSize = ps.main.startSize;
        defaultStartSize = _startSize.max;
        defaultEmissionRate = ps.emission.rateOverTime;
        ps.emission.enabled = false;
    }

    protected override void LateUpdate()
    {
        currLifetime += Time.deltaTime;
        if (currLifetime < Wait || _smoke is not { } ps)
        {
            return;
        }

        if (rocket is not null)
        {
            transform.position = rocket.position;
        }

        bool on = scalingPart is not null && scalingPart.localScale.Z >= 0.5f;
        if (ps.emission.enabled != on)
        {
            ps.emission.enabled = on;
            if (on && !ps.isPlaying)
            {
                ps.Play();
            }
        }

        float k = transform.position.Y - primaryPosition.Y < fullSmokeHeight ? 0.5f : 1f;
        ps.main.startSize = new MinMaxFloat(_startSize.min * k, _startSize.max * k);
        ps.emission.rateOverTime = defaultEmissionRate * k;
    }
}
