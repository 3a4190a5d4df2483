/*
 * Checks what instantiating a template copies, redirects and leaves alone. Template builds a small
 * tree whose Linker scripts point at each other, at parts of the tree and at an outside object;
 * the tests copy it into the world of a headless host and compare both sides. References within
 * the tree must lead into the copy, outside references stay, and unserialized state returns to its
 * default. Further tests cover the lifecycle of templates and copies, and placement under a
 * parent.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Scene;
using Xunit;

namespace Platform.Tests.Scene;

/// <summary>
/// A plain serializable class held by value in a script: copies get their own instance and list,
/// not a shared reference.
/// </summary>
[Serializable]
public sealed class Settings
{
    public float speed = 1;
    public List<int> steps = [];
}

/// <summary>
/// Has a field for each case the copying must tell apart: object, script and array references, a
/// nested settings object, a plain value, and private fields with and without the serialize
/// attribute.
/// </summary>
public sealed class Linker : SceneScript
{
    public SceneObject? target;
    public Linker? partner;
    public Transform[] bones = [];
    public SceneObject? outside;
    public Settings settings = new();
    public int number;

    /// <summary>
    /// The attribute makes this private field part of what is copied; the one below lacks it and
    /// starts at 0 in a copy.
    /// </summary>
    [SerializeField]
    private string _secret = "";

    private int _runtimeOnly;

    /// <summary>
    /// Static, so it outlives a single test and has to be reset before the copy whose wake-ups are
    /// counted.
    /// </summary>
    public static int awakeSawTarget;

    public string secret
    {
        get => _secret;
        set => _secret = value;
    }

    public int runtimeOnly
    {
        get => _runtimeOnly;
        set => _runtimeOnly = value;
    }

    protected internal override void Awake()
    {
        // Every field of the whole copy is in place before any copy wakes.
        if (target is not null && partner?.target is not null)
        {
            awakeSawTarget++;
        }
    }
}

public sealed class InstantiateTests
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The tree is Root, Arm, Hand, with a script on Root and one on Hand. The two scripts refer to
    /// each other, so copying has to cope with a cycle. Values differ from their defaults so that a
    /// field that was not copied shows up.
    /// </summary>
    private static SceneObject Template(SceneObject outside)
    {
        SceneObject root = SceneObject.CreateTemplate("Root");
        SceneObject arm = SceneObject.CreateTemplate("Arm");
        SceneObject hand = SceneObject.CreateTemplate("Hand");
        arm.transform.SetParent(root.transform, false);
        hand.transform.SetParent(arm.transform, false);
        arm.transform.localPosition = new Vector3(1, 0, 0);
        // An inactive object checks both that the flag is copied and that its script stays asleep.
        hand.SetActive(false);
        hand.tag = "Grip";
        hand.layer = 9;

        Linker a = root.AddComponent<Linker>();
        Linker b = hand.AddComponent<Linker>();
        a.target = hand;
        a.partner = b;
        a.bones = [arm.transform, hand.transform];
        a.outside = outside;
        a.number = 7;
        a.secret = "kept";
        a.runtimeOnly = 99;
        a.settings.steps.Add(3);
        b.target = root;
        b.partner = a;
        return root;
    }

    [Fact]
    public void References_inside_the_template_point_into_the_copy_and_outside_ones_stay()
    {
        var outside = new SceneObject("Outside", _host.world);
        SceneObject template = Template(outside);
        Linker.awakeSawTarget = 0;

        SceneObject copy = _host.world.Instantiate(template);
        Linker a = copy.GetComponent<Linker>()!;
        SceneObject hand = copy.transform.Find("Arm/Hand")!.sceneObject;
        Linker b = hand.GetComponent<Linker>()!;

        Assert.Same(hand, a.target);
        Assert.Same(b, a.partner);
        Assert.Same(a, b.partner);
        Assert.Same(copy, b.target);
        // Array elements are redirected one by one, just like single references.
        Assert.Equal([copy.transform.GetChild(0), hand.transform], a.bones);
        Assert.Same(outside, a.outside);
        Assert.Equal(1, Linker.awakeSawTarget); // the inactive hand's script does not wake
        Assert.False(hand.activeSelf);
        Assert.Equal("Grip", hand.tag);
        Assert.Equal(9, hand.layer);
        Assert.Equal(new Vector3(1, 0, 0), copy.transform.GetChild(0).localPosition);
    }

    [Fact]
    public void Template_values_are_copied_and_runtime_state_starts_fresh()
    {
        SceneObject template = Template(new SceneObject("Outside", _host.world));
        Linker original = template.GetComponent<Linker>()!;
        // Given a script instead of an object, Instantiate copies the object it sits on and
        // returns the matching script of the copy.
        Linker copy = _host.world.Instantiate(original);

        Assert.NotSame(original, copy);
        Assert.Equal(7, copy.number);
        Assert.Equal("kept", copy.secret);
        Assert.Equal(0, copy.runtimeOnly);
        Assert.NotSame(original.settings, copy.settings);
        Assert.Equal([3], copy.settings.steps);
        // Changing the copy's list proves the separation: the original must still hold just 3.
        copy.settings.steps.Add(4);
        Assert.Equal([3], original.settings.steps);
    }

    [Fact]
    public void Templates_get_no_lifecycle_and_copies_join_the_frame()
    {
        SceneObject template = SceneObject.CreateTemplate("T");
        // The journal's list is static, so the test starts with an empty one and leaves an empty
        // one behind.
        Journal.entries = [];
        template.AddComponent<Journal>();
        Assert.Empty(Journal.entries);
        Assert.False(template.activeInHierarchy);

        SceneObject copy = _host.world.Instantiate(template, new Vector3(0, 3, 0), Quaternion.Identity);
        // Renamed before the step, so that its update entry carries a name of its own.
        copy.name = "copy";
        _host.Step();
        Assert.Contains("copy.Update", Journal.entries);
        Assert.Equal(new Vector3(0, 3, 0), copy.transform.position);
        Assert.Contains(copy, _host.world.rootObjects);
        Assert.DoesNotContain(template, _host.world.rootObjects);
        Journal.entries = [];
    }

    [Fact]
    public void A_copy_under_a_parent_keeps_its_local_values()
    {
        var parent = new SceneObject("P", _host.world);
        parent.transform.position = new Vector3(5, 0, 0);
        SceneObject template = SceneObject.CreateTemplate("T");
        template.transform.localPosition = new Vector3(0, 1, 0);

        SceneObject copy = _host.world.Instantiate(template, parent.transform);
        Assert.Same(parent.transform, copy.transform.parent);
        // The template's local (0, 1, 0) is kept under a parent at (5, 0, 0), which adds up to (5,
        // 1, 0). Had the world position been kept instead, it would be (0, 1, 0).
        Assert.Equal(new Vector3(5, 1, 0), copy.transform.position);
        Assert.DoesNotContain(copy, _host.world.rootObjects);
        Assert.True(copy.activeInHierarchy);
    }
}
