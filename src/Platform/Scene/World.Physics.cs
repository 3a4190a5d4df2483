using Platform.Physics;

namespace Platform.Scene;

public sealed partial class World
{
    private PhysicsWorld? _physics;

    /// <summary>This world's rigid bodies, colliders, ray casts and collision notices; made on first use.</summary>
    public PhysicsWorld physics => _physics ??= new PhysicsWorld(this);
}
