using System.Numerics;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Physics;

/// <summary>Whether a query hits trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="PhysicsWorld.queriesHitTriggers"/> says (true unless changed).</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Collider? collider;

    /// <summary>The hit point in world space.</summary>
    public Vector3 point;

    /// <summary>The surface normal at the hit point, pointing out of the collider.</summary>
    public Vector3 normal;

    /// <summary>Distance from the ray's origin to the hit point.</summary>
    public float distance;

    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;

    public readonly Transform? transform => collider?.transform;

    public readonly SceneObject? sceneObject => collider?.sceneObject;
}

/// <summary>
/// Ray casts for app code. Each takes the world to search, or uses <see cref="World.Current"/> when none is given.
/// A ray that starts inside a collider does not hit that collider.
/// </summary>
public static class Physics
{
    /// <summary>The layer colliders go on to be left out of default ray casts and pointer notices.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer but "Ignore Raycast": the default mask of ray casts.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    public const int AllLayers = -1;

    public static bool Raycast(World world, Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        world.physics.Raycast(ray, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(World world, Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        world.physics.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public static RaycastHit[] RaycastAll(World world, Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        world.physics.RaycastAll(ray, maxDistance, layerMask, triggers);

    public static int RaycastNonAlloc(World world, Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        world.physics.RaycastNonAlloc(ray, results, maxDistance, layerMask, triggers);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(CurrentWorld, ray, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(CurrentWorld, origin, direction, out hit, maxDistance, layerMask, triggers);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(CurrentWorld, ray, maxDistance, layerMask, triggers);

    private static World CurrentWorld => World.Current ?? throw new InvalidOperationException("No world is current; pass the world to search.");
}
