/*
 * Adds up frame time until PushAt, then applies one force and one torque, each scaled by its
 * public multiplier.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scene;

namespace Pelu.Letters.Effects;

/// <summary>Gives its rigid body one push up and a spin 0.6 s after it starts.</summary>
public sealed class StartForceAdder : SceneScript
{
    public const float PushAt = 0.6f;
    public static readonly Vector3 UpForce = new(0f, 20000f, 0f);
    public static readonly Vector3 Spin = new(5000f, 20000f, 10000f);

    public float upForceMultiplier = 1f;
    public float rotationalForceMultiplier = 1f;
    public float forceTimer;

    private bool _pushed;

    protected override void Update()
    {
        forceTimer += Time.deltaTime;
        if (_pushed || forceTimer < PushAt)
        {
            return;
        }

        // Set before the body is looked up, so an object without a Rigidbody also uses up its
        // single chance. The timer keeps growing, and this flag alone stops the push from
        // repeating.
        _pushed = true;
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.AddForce(UpForce * upForceMultiplier, ForceMode.Force);
            body.AddTorque(Spin * rotationalForceMultiplier, ForceMode.Force);
        }
    }
}
