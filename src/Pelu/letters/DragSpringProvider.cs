using Platform.Physics;
using Platform.Scene;

namespace Pelu.Letters;

/// <summary>
/// The pool of drag springs: an anchor (a kinematic body with a spring joint) and the proxy body its joint
/// pulls. Springs are made the first time more are needed than exist, handed out again afterwards and never
/// destroyed.
/// </summary>
public sealed class DragSpringProvider : SceneScript
{
    [Serializable]
    public sealed class DragSpring
    {
        public Transform? dragSpring;
        public bool taken;
    }

    public static DragSpringProvider? instance;

    /// <summary>The template of one spring; <see cref="BuildTemplate"/> when not set.</summary>
    public SceneObject? dragSpringTemplate;
    public List<DragSpring> dragSprings = [];

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Hands out the first free spring, making a new one when every spring is taken.</summary>
    public void GetDragSpring(out Transform? springCenter, out Transform? springingObject)
    {
        foreach (DragSpring entry in dragSprings)
        {
            if (!entry.taken && entry.dragSpring is { isDestroyed: false })
            {
                HandOut(entry, out springCenter, out springingObject);
                return;
            }
        }

        dragSpringTemplate ??= BuildTemplate();
        SceneObject anchor = world!.Instantiate(dragSpringTemplate, transform);
        anchor.name = $"DragSpring{dragSprings.Count}";
        // The proxy leaves the anchor: two bodies, one below the other, would each be placed in world space and
        // the anchor's moves would drag its child's transform along.
        Rigidbody? proxy = anchor.GetComponent<SpringJoint>()?.connectedBody;
        proxy?.transform.SetParent(transform, true);
        var created = new DragSpring { dragSpring = anchor.transform };
        dragSprings.Add(created);
        HandOut(created, out springCenter, out springingObject);
    }

    /// <summary>The first taken spring with that anchor becomes free; any other anchor changes nothing.</summary>
    public void ReleaseDragSpring(Transform? springCenter)
    {
        foreach (DragSpring entry in dragSprings)
        {
            if (entry.taken && entry.dragSpring == springCenter)
            {
                entry.taken = false;
                return;
            }
        }
    }

    /// <summary>An anchor with a kinematic body and a spring of rest length 0 to a proxy without gravity.</summary>
    public static SceneObject BuildTemplate()
    {
        SceneObject anchor = SceneObject.CreateTemplate("DragSpring");
        Rigidbody anchorBody = anchor.AddComponent<Rigidbody>();
        anchorBody.isKinematic = true;
        anchorBody.useGravity = false;
        var proxyObject = new SceneObject("DragSpringProxy");
        proxyObject.transform.SetParent(anchor.transform, false);
        Rigidbody proxy = proxyObject.AddComponent<Rigidbody>();
        proxy.useGravity = false;
        proxy.mass = 1f;
        proxy.constraints = RigidbodyConstraints.FreezeRotation;
        SpringJoint joint = anchor.AddComponent<SpringJoint>();
        joint.connectedBody = proxy;
        joint.autoConfigureConnectedAnchor = false;
        joint.minDistance = 0f;
        joint.maxDistance = 0f;
        return anchor;
    }

    private static void HandOut(DragSpring entry, out Transform? springCenter, out Transform? springingObject)
    {
        entry.taken = true;
        springCenter = entry.dragSpring;
        springingObject = springCenter?.sceneObject.GetComponent<SpringJoint>()?.connectedBody?.transform;
    }
}
