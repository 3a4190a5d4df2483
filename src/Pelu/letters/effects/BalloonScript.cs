using System.Numerics;
using Platform;
using Platform.Physics;
using Platform.Scene;

namespace Pelu.Letters.Effects;

/// <summary>
/// A balloon on its rigid body: lifted a little every physics step and turned back upright after a push or a
/// drag. The righting is an angular acceleration against the tilt (its own spin is dropped each step), never
/// more than the tilt itself in one step, so the balloon comes upright without swinging past it.
/// </summary>
public sealed class BalloonScript : SceneScript
{
    public const float Lift = 20f;
    public const float Righting = 500f;

    private Rigidbody? _body;

    protected override void Start()
    {
        _body = GetComponent<Rigidbody>();
        transform.rotation = Quaternion.Identity;
    }

    protected override void FixedUpdate()
    {
        if (_body is not { } body)
        {
            return;
        }

        float dt = Time.fixedDeltaTime;
        body.AddForce(new Vector3(0f, Lift, 0f), ForceMode.Force);
        Vector3 tilt = TiltDegrees(body.rotation);
        body.angularVelocity = Vector3.Zero;
        body.AddTorque(RightingAcceleration(tilt, dt), ForceMode.Acceleration);
    }

    /// <summary>
    /// The turn from upright, as an axis scaled by its angle in degrees (−180..180): for a tilt about one axis,
    /// its wrapped Euler angle. Unlike three Euler angles it stays true for tilts about several axes at once.
    /// </summary>
    public static Vector3 TiltDegrees(Quaternion rotation)
    {
        Quaternion q = Quaternion.Normalize(rotation);
        if (q.W < 0f)
        {
            q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        }

        var axis = new Vector3(q.X, q.Y, q.Z);
        float s = axis.Length();
        if (s < 1e-7f)
        {
            return Vector3.Zero;
        }

        float angle = 2f * MathF.Atan2(s, q.W) * Mathf.Rad2Deg;
        return axis / s * WrapDegrees(angle);
    }

    public static float WrapDegrees(float a)
    {
        while (a < -180f)
        {
            a += 360f;
        }

        while (a > 180f)
        {
            a -= 360f;
        }

        return a;
    }

    /// <summary>
    /// −500 × step × tilt, read as an angular acceleration in radians per second² over one step; limited so that
    /// the spin it gives turns the balloon at most by the tilt within that step.
    /// </summary>
    public static Vector3 RightingAcceleration(Vector3 tiltDegrees, float dt)
    {
        if (dt <= 0f)
        {
            return Vector3.Zero;
        }

        Vector3 accel = -Righting * dt * tiltDegrees;
        float tiltRadians = tiltDegrees.Length() * Mathf.Deg2Rad;
        float turn = accel.Length() * dt * dt;
        return turn > tiltRadians && turn > 0f ? accel * (tiltRadians / turn) : accel;
    }
}
