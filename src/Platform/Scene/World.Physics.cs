using System.Numerics;
using Platform.Physics;

namespace Platform.Scene;

public sealed partial class World
{
    private PhysicsWorld? _physics;

    /// <summary>The acceleration a particle system's gravity modifier scales, for every system of this world.</summary>
    public Vector3 particleGravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>This world's rigid bodies, colliders, ray casts and collision notices; made on first use.</summary>
    public PhysicsWorld physics
    {
        get
        {
            if (_physics is null)
            {
                _physics = new PhysicsWorld(this);
                AddShutdownHook(_physics.Dispose);
            }

            return _physics;
        }
    }
}
