/*
 * Pins down when a world calls each lifecycle method of its scripts, and in what order. Journal
 * scripts append "object.Call" to one static list; the tests build objects in the world of a
 * HeadlessHost, step it by whole frames and compare that list with the expected sequence. Most
 * tests clear the list after the setup, so that only the calls under test are compared. The list
 * is shared state, so the test class replaces it before and after each test. WorldPrefsTests
 * stands apart: it uses a World without a host and checks that shutdown saves the preferences.
 */
using Platform.Hosting;
using Platform.Scene;
using Xunit;

namespace Platform.Tests.Scene;

/// <summary>Records every lifecycle call into a shared journal, tagged with the object's name.</summary>
public sealed class Journal : SceneScript
{
    /// <summary>
    /// Static, so calls from different scripts land in one list and their relative order can be
    /// compared. xUnit runs the tests of one class one after another; a second test class that used
    /// Journal could by default run in parallel and mix its entries in.
    /// </summary>
    public static List<string> entries = [];
    public SceneScript? enableOnStart;
    public SceneObject? destroyInUpdate;
    public bool throwInUpdate;

    private void Note(string what) => entries.Add($"{name}.{what}");

    protected internal override void Awake() => Note("Awake");

    protected internal override void OnEnable() => Note("OnEnable");

    protected internal override void Start()
    {
        Note("Start");
        if (enableOnStart is not null)
        {
            enableOnStart.enabled = true;
        }
    }

    protected internal override void Update()
    {
        Note("Update");
        // The throw comes after the note, so a failing Update still leaves its entry in the
        // journal.
        if (throwInUpdate)
        {
            throw new InvalidOperationException("boom");
        }

        if (destroyInUpdate is not null)
        {
            SceneObject.Destroy(destroyInUpdate);
            // Cleared so that destruction is asked for once, even if this script updates again in
            // later frames.
            destroyInUpdate = null;
        }
    }

    protected internal override void LateUpdate() => Note("LateUpdate");

    protected internal override void FixedUpdate() => Note("FixedUpdate");

    protected internal override void OnDisable() => Note("OnDisable");

    protected internal override void OnDestroy() => Note("OnDestroy");

    protected internal override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");

    protected internal override void OnApplicationQuit() => Note("Quit");
}

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// A frame as long as one physics step (0.02 s), so a plain Step holds one FixedUpdate once the
    /// script has started.
    /// </summary>
    private readonly HeadlessHost _host = new(frameDeltaTime: 0.02f);

    public LifecycleTests() => Journal.entries = [];

    public void Dispose() => Journal.entries = [];

    private World World => _host.world;

    [Fact]
    public void Creation_enabling_and_the_first_frame_run_in_order()
    {
        var obj = new SceneObject("a", World);
        obj.AddComponent<Journal>();
        // No frame has run yet: both calls happen inside AddComponent.
        Assert.Equal(["a.Awake", "a.OnEnable"], Journal.entries);
        Journal.entries.Clear();

        // Physics steps come before starts, so a fresh script first takes part in the next step.
        _host.Step();
        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate"], Journal.entries);
        Journal.entries.Clear();
        _host.Step();
        Assert.Equal(["a.FixedUpdate", "a.Update", "a.LateUpdate"], Journal.entries);
    }

    [Fact]
    public void Physics_steps_come_from_the_fixed_clock_not_the_frame_rate()
    {
        var obj = new SceneObject("a", World);
        obj.AddComponent<Journal>();
        // Gets Start and the first Update out of the way, so the counts below cover only the five
        // longer frames.
        _host.Step();
        Journal.entries.Clear();
        // Five frames of 0.05 s hold 12.5 physics steps of 0.02 s: 12 so far, the half carried over.
        _host.frameDeltaTime = 0.05f;
        _host.RunFrames(5);
        // With the remainder carried over, the five frames hold 2, 3, 2, 3 and 2 steps: 0.05 s
        // gives two and leaves 0.01 s, which makes 0.06 s and three steps in the next frame.
        Assert.Equal(12, Journal.entries.Count(e => e == "a.FixedUpdate"));
        Assert.Equal(5, Journal.entries.Count(e => e == "a.Update"));
    }

    [Fact]
    public void Every_start_comes_before_any_update_even_when_a_start_enables_another_script()
    {
        var first = new SceneObject("first", World);
        var second = new SceneObject("second", World);
        Journal late = second.AddComponent<Journal>();
        // Disabled before its first frame, so its Start is still owed when first.Start enables it.
        // The entries this setup makes are cleared below.
        late.enabled = false;
        first.AddComponent<Journal>().enableOnStart = late;
        Journal.entries.Clear();

        _host.Step();
        // Physics entries are dropped because this test is only about the order of starts and
        // updates.
        List<string> frame = Journal.entries.Where(e => !e.EndsWith("FixedUpdate", StringComparison.Ordinal)).ToList();
        // second.OnEnable runs inside the assignment in first.Start; second.Start then still fits
        // in ahead of first.Update, in the same frame.
        Assert.Equal(["first.Start", "second.OnEnable", "second.Start", "first.Update", "second.Update", "first.LateUpdate", "second.LateUpdate"], frame);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them_without_a_second_awake()
    {
        var parent = new SceneObject("p", World);
        var child = new SceneObject("c", World);
        child.transform.SetParent(parent.transform);
        child.AddComponent<Journal>();
        _host.Step();
        Journal.entries.Clear();

        parent.SetActive(false);
        // Deactivating the parent changes the child's effective state only; its own flag stays
        // true, which is why reactivating the parent brings it back.
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        // A frame while inactive: it must add nothing between OnDisable and OnEnable below.
        _host.Step();
        parent.SetActive(true);
        _host.Step();

        Assert.Equal(["c.OnDisable", "c.OnEnable", "c.Update", "c.LateUpdate"], Journal.entries.Where(e => !e.EndsWith("FixedUpdate", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_script_on_an_inactive_object_is_not_created_until_the_object_activates()
    {
        var obj = new SceneObject("x", World);
        obj.SetActive(false);
        obj.AddComponent<Journal>();
        Assert.Empty(Journal.entries);
        obj.SetActive(true);
        Assert.Equal(["x.Awake", "x.OnEnable"], Journal.entries);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_takes_the_children_first()
    {
        var parent = new SceneObject("p", World);
        var child = new SceneObject("c", World);
        child.transform.SetParent(parent.transform);
        parent.AddComponent<Journal>();
        child.AddComponent<Journal>();
        var killer = new SceneObject("k", World);
        // The killer is created last and asks for the destruction from its Update, in the middle
        // of a frame, so the parent's LateUpdate is still to come.
        killer.AddComponent<Journal>().destroyInUpdate = parent;
        _host.Step();

        Assert.True(parent.isDestroyed);
        Assert.True(child.isDestroyed);
        int destroyAt = Journal.entries.IndexOf("p.OnDestroy");
        Assert.True(Journal.entries.IndexOf("p.LateUpdate") < destroyAt, "LateUpdate still ran in the destroying frame");
        Assert.True(Journal.entries.IndexOf("c.OnDestroy") < destroyAt, "the child goes first");
        Assert.DoesNotContain(parent, World.rootObjects);

        // The frame after the destruction must hold no call to either object; the killer's own
        // entries are allowed.
        Journal.entries.Clear();
        _host.Step();
        Assert.DoesNotContain(Journal.entries, e => e.StartsWith("p.", StringComparison.Ordinal) || e.StartsWith("c.", StringComparison.Ordinal));
    }

    /// <summary>
    /// At 0.05 s a frame, 0.45 s is nine frames, one short of the delay, and 0.55 s is eleven, one
    /// past it. Neither case rests on float rounding at exactly 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.45f, false)]
    [InlineData(0.5f, 0.55f, true)]
    [InlineData(0f, 0f, true)]
    public void Destroy_with_a_delay_counts_scaled_seconds(float delay, float after, bool gone)
    {
        var obj = new SceneObject("d", World);
        _host.frameDeltaTime = 0.05f;
        SceneObject.Destroy(obj, delay);
        _host.RunSeconds(after);
        // Even without a delay the object goes at the end of a frame, not inside Destroy, so the
        // zero case steps one frame itself.
        if (after == 0)
        {
            _host.Step();
        }

        Assert.Equal(gone, obj.isDestroyed);
    }

    [Fact]
    public void A_failing_script_is_logged_and_the_frame_goes_on()
    {
        using LogCapture log = Log.Capture();
        var bad = new SceneObject("bad", World);
        // The failing script is added first, so its exception comes before the good script's turn.
        bad.AddComponent<Journal>().throwInUpdate = true;
        var good = new SceneObject("good", World);
        good.AddComponent<Journal>();
        _host.RunFrames(2);

        Assert.Equal(2, Journal.entries.Count(e => e == "good.Update"));
        // Only the failing call is cut short: the script stays enabled, gets its LateUpdate and
        // fails again in the second frame, hence two logged errors.
        Assert.Equal(2, Journal.entries.Count(e => e == "bad.LateUpdate"));
        Assert.Equal(2, log.Count(LogLevel.Error));
        Assert.Contains("boom", log.Entries[0].Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Pause_resume_and_quit_reach_every_script_and_quit_destroys_everything()
    {
        var a = new SceneObject("a", World);
        a.AddComponent<Journal>();
        _host.Step();
        Journal.entries.Clear();

        World.SetPaused(true);
        // Repeating the current state sends nothing, so one Pause is expected; the second Shutdown
        // below likewise adds no entries and does not run the hook again.
        World.SetPaused(true);
        World.SetPaused(false);
        World.AddShutdownHook(() => Journal.entries.Add("hook"));
        World.Shutdown();
        World.Shutdown();

        // The hook comes last, after the scripts have been disabled and destroyed.
        Assert.Equal(["a.Pause", "a.Resume", "a.Quit", "a.OnDisable", "a.OnDestroy", "hook"], Journal.entries);
        Assert.Empty(World.rootObjects);
    }

    [Fact]
    public void Disabling_a_script_stops_its_updates_but_not_its_object()
    {
        var a = new SceneObject("a", World);
        Journal j = a.AddComponent<Journal>();
        _host.Step();
        Journal.entries.Clear();
        j.enabled = false;
        _host.Step();
        Assert.Equal(["a.OnDisable"], Journal.entries);
        Assert.True(a.activeInHierarchy);
    }

    [Fact]
    public void Lookups_find_components_by_type_in_children_parents_and_the_scene()
    {
        var root = new SceneObject("root", World);
        var mid = new SceneObject("mid", World);
        var leaf = new SceneObject("leaf", World);
        mid.transform.SetParent(root.transform);
        leaf.transform.SetParent(mid.transform);
        Journal j = leaf.AddComponent<Journal>();
        leaf.tag = "Leafy";

        Assert.Same(j, root.GetComponentInChildren<Journal>());
        Assert.Same(j, World.FindObjectOfType<Journal>());
        // The search starts at the object itself, so leaf's own transform is found before mid's.
        Assert.Same(leaf.transform, leaf.GetComponentInParent<Transform>());
        Assert.Same(leaf, World.Find("leaf"));
        Assert.Same(leaf, World.FindWithTag("Leafy"));
        // The path is relative to root and leaves out root's own name.
        Assert.Same(leaf.transform, root.transform.Find("mid/leaf"));
        Assert.Null(root.transform.Find("mid/nothing"));

        // The leaf's own flag stays on, but an inactive ancestor is enough to hide it from lookups
        // that do not ask for inactive objects.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Journal>());
        Assert.Same(j, root.GetComponentInChildren<Journal>(includeInactive: true));
        Assert.Null(World.Find("leaf"));
    }
}

public sealed class WorldPrefsTests
{
    [Fact]
    public void Preferences_reach_the_disk_when_the_world_shuts_down()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pelu-worldprefs-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "prefs.json");
        try
        {
            var world = new World { prefs = new Platform.Prefs.PreferencesStore(path) };
            world.prefs.SetInt("soundIsOn", 0);
            // SetInt alone changes only memory; the file appears at shutdown.
            Assert.False(File.Exists(path));
            world.Shutdown();
            // A new store has to read the file, and the default of 1 differs from the saved 0, so
            // a lost value would show.
            Assert.Equal(0, new Platform.Prefs.PreferencesStore(path).GetInt("soundIsOn", 1));
        }
        finally
        {
            // If the test fails before anything is saved, the folder may not exist, and deleting
            // it would throw and hide the real failure.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
    }
}
