using System.Numerics;
using Platform.Scene;

namespace Platform.Physics;

/// <summary>Base of every collider; the physics layer fills in the shapes and the simulation.</summary>
public abstract partial class Collider : Component
{
    [SerializeField]
    private bool _enabled = true;

    [SerializeField]
    private bool _isTrigger;

    public bool enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    public bool isTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }
}

/// <summary>What a script hears about a collision.</summary>
public sealed class Collision
{
    public Collider? collider;
    public Vector3 relativeVelocity;
    public Vector3 point;
    public Vector3 normal;

    public SceneObject? sceneObject => collider?.sceneObject;
}
