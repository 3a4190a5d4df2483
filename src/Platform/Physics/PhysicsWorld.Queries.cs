/*
 * Answers ray casts and collider bounds, and tells the engine which shape pairs may collide. A
 * public query first calls SyncTransforms so that scene changes count, then SetQuery, which leaves
 * the layer mask and trigger choice in fields for AcceptProxy, since the engine's filter is handed
 * only the proxy. Raycast lets the engine's tree find the nearest hit, while RaycastAll and
 * RaycastNonAlloc go through CollectHits, which tests the candidate shapes itself. Queries share
 * these fields, _candidates and _hits, so two must not run at once.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2.SoftBodies;
using Platform.Input;
using Platform.Rendering;
using Platform.Scene;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Platform.Physics;

// Ray casts and shape bounds against the simulation's broad phase.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The nearest collider along the ray within <paramref name="maxDistance"/> on a layer in
    /// <paramref name="layerMask"/>. Disabled colliders and inactive objects are never hit; triggers as
    /// <paramref name="triggers"/> says.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        // The negated comparison also turns away NaN, which a test for maxDistance <= 0 would let
        // through.
        if (_disposed || !(maxDistance > 0f))
        {
            return false;
        }

        SyncTransforms();
        SetQuery(layerMask, triggers);
        JVector origin = ray.origin, direction = ray.direction;
        float limit = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        // AcceptProxy sorts out shapes before they are tested and AcceptHit drops hits without a
        // normal, so what comes back is the nearest accepted shape.
        if (!jitter.DynamicTree.RayCast(origin, direction, limit, _rayPre, _rayPost, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
            || proxy is not RigidBodyShape shape
            || !_shapeOwners.TryGetValue(shape.ShapeId, out Collider? c))
        {
            return false;
        }

        hit = new RaycastHit { collider = c, point = ray.GetPoint(lambda), normal = normal, distance = lambda };
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // A direction no longer than 1e-10 (1e-20 squared), or one with NaN in it, gives no usable
        // ray and counts as a miss.
        if (!(direction.LengthSquared() > 1e-20f))
        {
            hit = default;
            return false;
        }

        return Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, triggers);
    }

    /// <summary>Every collider along the ray (one hit each, its nearest), nearest first.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        CollectHits(ray, maxDistance, layerMask, triggers);
        return [.. _hits];
    }

    /// <summary>As <see cref="RaycastAll"/> into <paramref name="results"/>; returns how many were written (the nearest ones).</summary>
    public int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectHits(ray, maxDistance, layerMask, triggers);
        // With 5 hits and 3 slots the nearest 3 are written and 3 is returned; with 2 hits and 5
        // slots the last 3 slots keep their old content.
        int n = Math.Min(results.Length, _hits.Count);
        for (int i = 0; i < n; i++)
        {
            results[i] = _hits[i];
        }

        return n;
    }

    private void CollectHits(Ray ray, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        // The result is left in _hits, nearest first. Clearing comes before the early return, so a
        // refused query gives an empty list and not the last one's hits.
        _hits.Clear();
        if (_disposed || !(maxDistance > 0f))
        {
            return;
        }

        SyncTransforms();
        SetQuery(layerMask, triggers);
        JVector origin = ray.origin, direction = ray.direction;
        _candidates.Clear();
        jitter.DynamicTree.Query(_candidates, origin, direction);
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (!AcceptProxy(_candidates[i]))
            {
                continue;
            }

            var shape = (RigidBodyShape)_candidates[i];
            // Query takes no length, so the distance limit is applied here; a hit at exactly
            // maxDistance is left out. A zero normal means that the ray starts inside the shape,
            // as in AcceptHit.
            if (!shape.RayCast(origin, direction, out JVector normal, out float lambda) || normal == JVector.Zero || !(lambda < maxDistance))
            {
                continue;
            }

            Collider c = _shapeOwners[shape.ShapeId];
            int existing = -1;
            // Shapes of one collider share a single entry: two triangles of a mesh hit at 4 and
            // then at 2.5 leave one hit at 2.5.
            for (int h = 0; h < _hits.Count; h++)
            {
                if (_hits[h].collider == c)
                {
                    existing = h;
                    break;
                }
            }

            var hit = new RaycastHit { collider = c, point = ray.GetPoint(lambda), normal = normal, distance = lambda };
            if (existing < 0)
            {
                _hits.Add(hit);
            }
            else if (lambda < _hits[existing].distance)
            {
                _hits[existing] = hit;
            }
        }

        _candidates.Clear();
        _hits.Sort(HitOrder.Instance);
    }

    /// <summary>
    /// Tests the shapes as they stand: it neither syncs the scene nor looks at layers or the
    /// trigger setting, so that is up to the caller. A collider without shapes gives false.
    /// </summary>
    internal bool RaycastCollider(Collider c, Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        bool found = false;
        JVector origin = ray.origin, direction = ray.direction;
        for (int i = 0; i < c.shapes.Count; i++)
        {
            if (c.shapes[i].RayCast(origin, direction, out JVector normal, out float lambda) && normal != JVector.Zero && lambda < maxDistance
                && (!found || lambda < hit.distance))
            {
                found = true;
                hit = new RaycastHit { collider = c, point = ray.GetPoint(lambda), normal = normal, distance = lambda };
            }
        }

        return found;
    }

    /// <summary>
    /// World bounds of the shapes at the body's present pose, again without a sync. A collider with
    /// no shapes gets an empty box at its transform's position.
    /// </summary>
    internal Bounds ShapeBounds(Collider c)
    {
        if (c.body is null || c.shapes.Count == 0)
        {
            return new Bounds(c.transform.position, Vector3.Zero);
        }

        JQuaternion q = c.body.Orientation;
        JVector p = c.body.Position;
        // The first box seeds the union; starting from a default box would pull in the world
        // origin.
        c.shapes[0].CalculateBoundingBox(q, p, out JBoundingBox total);
        for (int i = 1; i < c.shapes.Count; i++)
        {
            c.shapes[i].CalculateBoundingBox(q, p, out JBoundingBox box);
            total = JBoundingBox.CreateMerged(total, box);
        }

        Vector3 lo = total.Min, hi = total.Max;
        return new Bounds((lo + hi) * 0.5f, hi - lo);
    }

    private void SetQuery(int layerMask, QueryTriggerInteraction triggers)
    {
        _queryMask = layerMask;
        _queryTriggers = triggers switch
        {
            QueryTriggerInteraction.Ignore => false,
            QueryTriggerInteraction.Collide => true,
            _ => queriesHitTriggers,
        };
    }

    private bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || !_shapeOwners.TryGetValue(shape.ShapeId, out Collider? c) || !c.registered)
        {
            return false;
        }

        int layer = c.sceneObject.layer;
        // C# uses only the low five bits of the shift count here, so without the range test layer
        // 33 would be checked as layer 1. With mask 5 (binary 101), layer 2 passes and layer 1
        // does not.
        return (uint)layer < 32u && ((_queryMask >> layer) & 1) != 0 && (_queryTriggers || !c.isTrigger);
    }

    // A ray that starts inside a shape reports no normal; such a shape is not in the ray's way.
    private static bool AcceptHit(DynamicTree.RayCastResult result) => result.Normal != JVector.Zero;

    private bool IsTriggerProxy(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape && _shapeOwners.TryGetValue(shape.ShapeId, out Collider? c) && c.isTrigger;

    /// <summary>Trigger shapes never collide; their overlaps are found separately.</summary>
    private sealed class TriggerPairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        /// <summary>
        /// Returning false drops the pair before any contact is made, so CollectContacts does not
        /// see it.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => !owner.IsTriggerProxy(proxyA) && !owner.IsTriggerProxy(proxyB);
    }

    private sealed class HitOrder : IComparer<RaycastHit>
    {
        public static readonly HitOrder Instance = new();

        public int Compare(RaycastHit x, RaycastHit y) => x.distance.CompareTo(y.distance);
    }
}
