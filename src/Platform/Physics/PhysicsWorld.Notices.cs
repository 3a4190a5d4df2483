/*
 * Turns the engine's contact list and its own trigger tests into enter and exit calls on scripts.
 * In each part of a fixed step, CollectContacts and then CollectTriggers fill a table of pairs,
 * Compare queues how it differs from the table before, and the two tables swap roles.
 * DeliverNotices runs once, after the parts are done and the transforms are written, so scripts
 * hear about the parts together and see the new placements. The tables are keyed by collider ids,
 * so a collider made of many shapes counts as one party.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Platform.Physics;

// Collision and trigger notices. After every simulation step the touching (and overlapping) collider pairs
// are listed and compared with the step before: a new pair is a begin, a missing one an end. A pair whose
// collider left the simulation ends too, so begins and ends always come in pairs. Nothing here allocates
// once the tables have grown to the scene's size.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Filled over the parts of a fixed step and emptied by DeliverNotices, so a pair that meets in
    /// one part and leaves in the next yields both an enter and an exit, in that order.
    /// </summary>
    private readonly List<Notice> _notices = new(32);
    private readonly List<Collision> _collisionPool = new(8);
    private Dictionary<long, Pair> _touching = new(64);
    private Dictionary<long, Pair> _touchingNext = new(64);
    private Dictionary<long, Pair> _overlapping = new(32);
    private Dictionary<long, Pair> _overlappingNext = new(32);
    private int _collisionsLent;

    private enum NoticeKind : byte
    {
        CollisionEnter,
        CollisionExit,
        TriggerEnter,
        TriggerExit,
    }

    /// <summary>Two colliders in touch; <see cref="normal"/> points from <see cref="a"/> towards <see cref="b"/>.</summary>
    private struct Pair
    {
        public Collider a;
        public Collider b;
        public Rigidbody? bodyA;
        public Rigidbody? bodyB;
        /// <summary>
        /// In world space. For a trigger pair it is only the centre of the trigger shape's bounding
        /// box, and normal stays zero.
        /// </summary>
        public Vector3 point;
        public Vector3 normal;
        /// <summary>
        /// Taken from stepVelocity, which Step records just before the engine solves the contact,
        /// so it still holds the speed of the impact. A collider without a rigid body counts as
        /// zero.
        /// </summary>
        public Vector3 velocityA;
        public Vector3 velocityB;
    }

    private readonly struct Notice(NoticeKind kind, Pair pair)
    {
        public readonly NoticeKind kind = kind;
        public readonly Pair pair = pair;
    }

    /// <summary>
    /// The smaller id goes in the upper half, so both orders give one key: ids 3 and 7 give 3 *
    /// 2^32 + 7 = 12884901895 either way. The cast to uint keeps a negative id in the lower half
    /// from spreading its sign over the upper half.
    /// </summary>
    private static long PairKey(Collider a, Collider b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    private void CollectContacts()
    {
        Dictionary<long, Pair> next = _touchingNext;
        next.Clear();
        Span<ContactData> contacts = jitter.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref ContactData cd = ref contacts[i];
            uint used = cd.UsageMask & ContactData.MaskContactAll;
            if (used == 0
                || !_shapeOwners.TryGetValue(cd.Key.Key1, out Collider? a)
                || !_shapeOwners.TryGetValue(cd.Key.Key2, out Collider? b)
                || a == b)
            {
                continue;
            }

            long key = PairKey(a, b);
            if (next.ContainsKey(key))
            {
                // Another part of the same two colliders (a mesh's triangles).
                continue;
            }

            // The contact's first body carries the first shape; its normal points from there to the second.
            ref ContactData.Contact first = ref FirstContact(ref cd, used);
            // One contact point stands for the whole pair. RelativePosition1 is an offset from the
            // first body's position, so adding that position gives the world point.
            next[key] = new Pair
            {
                a = a,
                b = b,
                bodyA = a.owner,
                bodyB = b.owner,
                point = (Vector3)a.body!.Position + first.RelativePosition1,
                normal = first.Normal,
                velocityA = a.owner?.stepVelocity ?? Vector3.Zero,
                velocityB = b.owner?.stepVelocity ?? Vector3.Zero,
            };
        }

        // Compare must see the old table before the swap; afterwards the old table is the spare
        // one, cleared at the next collection.
        Compare(_touching, next, NoticeKind.CollisionEnter, NoticeKind.CollisionExit);
        _touchingNext = _touching;
        _touching = next;
    }

    /// <summary>
    /// Returns the lowest point marked in used. The caller has cut the mask to the four contact
    /// bits and ruled out zero, so Contact3 needs no test of its own.
    /// </summary>
    private static ref ContactData.Contact FirstContact(ref ContactData cd, uint used)
    {
        if ((used & ContactData.MaskContact0) != 0)
        {
            return ref cd.Contact0;
        }

        if ((used & ContactData.MaskContact1) != 0)
        {
            return ref cd.Contact1;
        }

        if ((used & ContactData.MaskContact2) != 0)
        {
            return ref cd.Contact2;
        }

        return ref cd.Contact3;
    }

    /// <summary>
    /// Trigger overlaps are tested directly rather than left to the contact search, which skips pairs of
    /// kinematic and static bodies and sleeping islands; a trigger pair needs a rigid body on one side.
    /// </summary>
    private void CollectTriggers()
    {
        Dictionary<long, Pair> next = _overlappingNext;
        next.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider trigger = _colliders[i];
            if (!trigger.isTrigger || trigger.body is null)
            {
                continue;
            }

            for (int si = 0; si < trigger.shapes.Count; si++)
            {
                RigidBodyShape shape = trigger.shapes[si];
                JBoundingBox box = shape.WorldBoundingBox;
                _candidates.Clear();
                jitter.DynamicTree.Query(_candidates, box);
                for (int ci = 0; ci < _candidates.Count; ci++)
                {
                    if (_candidates[ci] is not RigidBodyShape other
                        || !_shapeOwners.TryGetValue(other.ShapeId, out Collider? otherCollider)
                        || otherCollider == trigger
                        || (trigger.owner is null && otherCollider.owner is null)
                        || (trigger.owner is not null && trigger.owner == otherCollider.owner))
                    {
                        continue;
                    }

                    long key = PairKey(trigger, otherCollider);
                    // Two overlapping triggers find each other from both sides; the shared key
                    // drops the second find. Query only compares bounding boxes, so the exact
                    // shape test is still needed, and it comes last as the dearer one.
                    if (next.ContainsKey(key) || !Overlaps(shape, other))
                    {
                        continue;
                    }

                    next[key] = new Pair
                    {
                        a = trigger,
                        b = otherCollider,
                        bodyA = trigger.owner,
                        bodyB = otherCollider.owner,
                        point = shape.WorldBoundingBox.Center,
                        velocityA = trigger.owner?.stepVelocity ?? Vector3.Zero,
                        velocityB = otherCollider.owner?.stepVelocity ?? Vector3.Zero,
                    };
                }
            }
        }

        _candidates.Clear();
        Compare(_overlapping, next, NoticeKind.TriggerEnter, NoticeKind.TriggerExit);
        _overlappingNext = _overlapping;
        _overlapping = next;
    }

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        JBody bodyA = a.RigidBody!, bodyB = b.RigidBody!;
        JQuaternion qa = bodyA.Orientation, qb = bodyB.Orientation;
        JVector pa = bodyA.Position, pb = bodyB.Position;
        return NarrowPhase.Overlap(a, b, qa, qb, pa, pb);
    }

    /// <summary>
    /// With pairs {A, B} before and {B, C} now, C is queued as a begin, then A as an end, and B
    /// makes no notice.
    /// </summary>
    private void Compare(Dictionary<long, Pair> before, Dictionary<long, Pair> now, NoticeKind begin, NoticeKind end)
    {
        foreach (KeyValuePair<long, Pair> kv in now)
        {
            if (!before.ContainsKey(kv.Key))
            {
                _notices.Add(new Notice(begin, kv.Value));
            }
        }

        foreach (KeyValuePair<long, Pair> kv in before)
        {
            if (!now.ContainsKey(kv.Key))
            {
                // The exit keeps the point and normal of the last part in which the pair touched,
                // but takes the present velocities; a body that has left the simulation counts as
                // still.
                Pair p = kv.Value;
                p.velocityA = p.bodyA?.body is null ? Vector3.Zero : p.bodyA.body.Velocity;
                p.velocityB = p.bodyB?.body is null ? Vector3.Zero : p.bodyB.body.Velocity;
                _notices.Add(new Notice(end, p));
            }
        }
    }

    private void DeliverNotices()
    {
        // Scripts may change the scene while hearing these; the list itself only grows during collection.
        for (int i = 0; i < _notices.Count; i++)
        {
            // A Collision is good only for the length of its notice: the next one fills the same
            // objects again, so a script must copy what it wants to keep.
            _collisionsLent = 0;
            Notice n = _notices[i];
            Pair p = n.pair;
            switch (n.kind)
            {
                case NoticeKind.CollisionEnter:
                case NoticeKind.CollisionExit:
                    bool enter = n.kind == NoticeKind.CollisionEnter;
                    // Each side gets the normal that points towards itself and the other's
                    // velocity relative to its own. If a falls at (0, -5, 0) onto a resting b, the
                    // stored normal is (0, -1, 0); a hears (0, 1, 0) with relative velocity (0, 5,
                    // 0), and b hears both reversed.
                    SendCollision(p.a, p.bodyA, p.b, -p.normal, p.velocityB - p.velocityA, p.point, enter);
                    SendCollision(p.b, p.bodyB, p.a, p.normal, p.velocityA - p.velocityB, p.point, enter);
                    break;
                default:
                    bool begins = n.kind == NoticeKind.TriggerEnter;
                    SendTrigger(p.a, p.bodyA, p.b, begins);
                    SendTrigger(p.b, p.bodyB, p.a, begins);
                    break;
            }
        }

        _notices.Clear();
    }

    private void SendCollision(Collider self, Rigidbody? body, Collider other, Vector3 normal, Vector3 relativeVelocity, Vector3 point, bool enter)
    {
        Collision info = LendCollision();
        info.collider = other;
        info.normal = normal;
        info.relativeVelocity = relativeVelocity;
        info.point = point;
        NoticeKind kind = enter ? NoticeKind.CollisionEnter : NoticeKind.CollisionExit;
        SendTo(self.sceneObject, kind, info, other);
        // Scripts may sit on the collider's object or on that of its body higher up. When the two
        // are one object, this test stops a second call.
        if (body is not null && body.sceneObject != self.sceneObject)
        {
            SendTo(body.sceneObject, kind, info, other);
        }
    }

    private static void SendTrigger(Collider self, Rigidbody? body, Collider other, bool enter)
    {
        NoticeKind kind = enter ? NoticeKind.TriggerEnter : NoticeKind.TriggerExit;
        SendTo(self.sceneObject, kind, null, other);
        if (body is not null && body.sceneObject != self.sceneObject)
        {
            SendTo(body.sceneObject, kind, null, other);
        }
    }

    private static void SendTo(SceneObject target, NoticeKind kind, Collision? info, Collider other)
    {
        if (target.isDestroyed || !target.activeInHierarchy)
        {
            return;
        }

        IReadOnlyList<Component> comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not SceneScript s || !s.isActiveAndEnabled)
            {
                continue;
            }

            // One failing script is reported and the rest still hear the notice. An exception let
            // through would also skip the clearing of _notices, and the next step would deliver
            // them again.
            try
            {
                switch (kind)
                {
                    case NoticeKind.CollisionEnter:
                        s.OnCollisionEnter(info!);
                        break;
                    case NoticeKind.CollisionExit:
                        s.OnCollisionExit(info!);
                        break;
                    case NoticeKind.TriggerEnter:
                        s.OnTriggerEnter(other);
                        break;
                    default:
                        s.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception e)
            {
                World.ReportScriptFailure(s, kind.ToString(), e);
            }
        }
    }

    /// <summary>
    /// Grows the pool only when its entries are all lent; a collision notice takes two, one for
    /// each side.
    /// </summary>
    private Collision LendCollision()
    {
        if (_collisionsLent == _collisionPool.Count)
        {
            _collisionPool.Add(new Collision());
        }

        return _collisionPool[_collisionsLent++];
    }
}
