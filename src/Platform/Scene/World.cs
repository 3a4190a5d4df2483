using Platform.Input;
using Platform.Tasks;
using TaskScheduler = Platform.Tasks.TaskScheduler;

namespace Platform.Scene;

/// <summary>Points in the frame where engine systems do their work.</summary>
public enum FramePhase
{
    /// <summary>Once per physics step, after the scripts' physics steps.</summary>
    PhysicsStep = 0,

    /// <summary>After the physics steps and starts, before the scripts' updates: pointer notices.</summary>
    BeforeUpdate = 1,

    /// <summary>After the frame tasks resumed: clip animators apply their poses.</summary>
    Animate = 2,

    /// <summary>After the scripts' after-update steps: skinning, particles, trails.</summary>
    AfterLateUpdate = 3,

    /// <summary>After rendering and the end-of-frame waits: audio mixing.</summary>
    EndOfFrame = 4,

    /// <summary>
    /// After the starts and before <see cref="BeforeUpdate"/>: whatever may take the frame's input from everyone
    /// else (a modal dialog) goes here, so that pointer notices and updates see the input after it.
    /// </summary>
    Input = 5,
}

/// <summary>
/// One running game: its scene objects, clock, input, random source and engine systems, and the frame loop
/// that calls them in a fixed order. Hosts drive it; only hosts know the real clock.
/// </summary>
public sealed partial class World
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<SceneScript?> _scripts = new(256);
    private readonly List<SceneScript> _startQueue = new(64);
    private readonly List<SceneScript> _startBatch = new(64);
    private readonly List<(object Target, double Due)> _destroyQueue = new(32);
    private readonly List<Action>[] _systems = [[], [], [], [], [], []];
    private readonly Dictionary<Type, object> _registries = [];
    private readonly List<Action> _shutdownHooks = [];
    private bool _scriptsDirty;
    private bool _shutDown;

    public World(int seed = 1)
    {
        random = new RandomSource(seed);
        tasks = new TaskScheduler(this);
        Current = this;
    }

    /// <summary>The world scene objects join when made without naming one; the last world made or stepped.</summary>
    public static World? Current { get; set; }

    public FrameClock time { get; } = new();

    public InputState input { get; } = new();

    public Screen screen { get; } = new();

    public RandomSource random { get; }

    internal TaskScheduler tasks { get; }

    /// <summary>The host services this world runs under (opening links, quitting); a quiet default in tests.</summary>
    public IHostServices host { get; set; } = NullHostServices.Instance;

    public bool quitRequested { get; private set; }

    public bool paused { get; private set; }

    /// <summary>
    /// Bumped whenever the shape of the scene graph changes (parents, names, components added or destroyed),
    /// so caches of targets found by path know when to look again.
    /// </summary>
    public int hierarchyVersion { get; private set; }

    internal void NoteHierarchyChanged() => hierarchyVersion++;

    public IReadOnlyList<SceneObject> rootObjects => _roots;

    /// <summary>The number of scripts currently taking part in the frame.</summary>
    public int activeScriptCount
    {
        get
        {
            int n = 0;
            foreach (SceneScript? s in _scripts)
            {
                if (s is not null)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Engine work for the end of the world, after every object is gone (free native memory, close files).</summary>
    public void AddShutdownHook(Action hook) => _shutdownHooks.Add(hook);

    /// <summary>Adds engine work to a point of the frame. Systems run in the order they were added.</summary>
    public void AddSystem(FramePhase phase, Action system) => _systems[(int)phase].Add(system);

    /// <summary>The live list of enabled components of a kind, which engine systems iterate.</summary>
    public ComponentList<T> Components<T>() where T : Component
    {
        if (!_registries.TryGetValue(typeof(T), out object? list))
        {
            list = new ComponentList<T>();
            _registries[typeof(T)] = list;
        }

        return (ComponentList<T>)list;
    }

    /// <summary>
    /// Runs one frame up to rendering: time, physics steps, starts, updates, tasks, animation, after-updates.
    /// The host then renders and calls <see cref="EndFrame"/>.
    /// </summary>
    public void BeginFrame(float realDeltaSeconds)
    {
        Current = this;
        time.BeginFrame(realDeltaSeconds);

        while (time.NextFixedStepDue())
        {
            time.EnterFixedStep();
            int n = _scripts.Count;
            for (int i = 0; i < n; i++)
            {
                SceneScript? s = _scripts[i];
                if (s is not null && s.started && s.isActiveAndEnabled)
                {
                    try
                    {
                        s.FixedUpdate();
                    }
                    catch (Exception e)
                    {
                        ReportScriptFailure(s, "physics step", e);
                    }
                }
            }

            RunSystems(FramePhase.PhysicsStep);
        }

        time.LeaveFixedSteps();
        RunStarts();
        RunSystems(FramePhase.Input);
        RunSystems(FramePhase.BeforeUpdate);

        int count = _scripts.Count;
        for (int i = 0; i < count; i++)
        {
            SceneScript? s = _scripts[i];
            if (s is not null && s.started && s.isActiveAndEnabled)
            {
                try
                {
                    s.Update();
                }
                catch (Exception e)
                {
                    ReportScriptFailure(s, "update", e);
                }
            }
        }

        tasks.ResumeFrame();
        RunSystems(FramePhase.Animate);

        count = _scripts.Count;
        for (int i = 0; i < count; i++)
        {
            SceneScript? s = _scripts[i];
            if (s is not null && s.started && s.isActiveAndEnabled)
            {
                try
                {
                    s.LateUpdate();
                }
                catch (Exception e)
                {
                    ReportScriptFailure(s, "after-update", e);
                }
            }
        }

        RunSystems(FramePhase.AfterLateUpdate);
    }

    /// <summary>Ends the frame after rendering: end-of-frame waits, deferred destruction, audio.</summary>
    public void EndFrame()
    {
        tasks.ResumeEndOfFrame();
        ProcessDestroyQueue();
        RunSystems(FramePhase.EndOfFrame);
        if (_scriptsDirty)
        {
            CompactScripts();
        }
    }

    /// <summary>A whole frame with no rendering in between, as the headless host runs it.</summary>
    public void Step(float realDeltaSeconds)
    {
        BeginFrame(realDeltaSeconds);
        EndFrame();
    }

    public void Quit() => quitRequested = true;

    /// <summary>
    /// Asked when the window's close button is pressed: returns true when the app takes the request itself
    /// (and quits later or not at all). Without a handler, or when it returns false, the world quits.
    /// </summary>
    public Func<bool>? onCloseRequest { get; set; }

    /// <summary>The window's close button (or a script's close): quits unless the app takes it.</summary>
    public void RequestClose()
    {
        if (onCloseRequest?.Invoke() != true)
        {
            Quit();
        }
    }

    /// <summary>Tells every script the app was paused or resumed (window minimised, focus lost).</summary>
    public void SetPaused(bool value)
    {
        if (paused == value)
        {
            return;
        }

        paused = value;
        ForEachScript(s => s.OnApplicationPause(value));
    }

    public void SetFocused(bool focused) => ForEachScript(s => s.OnApplicationFocus(focused));

    /// <summary>Quitting: every script hears it, then every object is destroyed.</summary>
    public void Shutdown()
    {
        if (_shutDown)
        {
            return;
        }

        _shutDown = true;
        ForEachScript(s => s.OnApplicationQuit());
        foreach (SceneObject root in _roots.ToArray())
        {
            DestroyImmediate(root);
        }

        foreach (Action hook in _shutdownHooks)
        {
            try
            {
                hook();
            }
            catch (Exception e)
            {
                Log.Error($"Shutdown step failed: {e}");
            }
        }

        if (Current == this)
        {
            Current = null;
        }
    }

    private void ForEachScript(Action<SceneScript> call)
    {
        foreach (SceneScript? s in _scripts.ToArray())
        {
            if (s is not null && s.isActiveAndEnabled)
            {
                try
                {
                    call(s);
                }
                catch (Exception e)
                {
                    ReportScriptFailure(s, "notice", e);
                }
            }
        }
    }

    private void RunSystems(FramePhase phase)
    {
        List<Action> list = _systems[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try
            {
                list[i]();
            }
            catch (Exception e)
            {
                Log.Error($"Engine system failed in {phase}: {e}");
            }
        }
    }

    private void RunStarts()
    {
        // Scripts enabled by another script's start get their own start in the same pass.
        while (_startQueue.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (SceneScript s in _startBatch)
            {
                s.startQueued = false;
                if (s.started || !s.isActiveAndEnabled)
                {
                    continue;
                }

                s.started = true;
                try
                {
                    s.Start();
                }
                catch (Exception e)
                {
                    ReportScriptFailure(s, "start", e);
                }
            }
        }

        _startBatch.Clear();
    }

    internal static void ReportScriptFailure(Component c, string step, Exception e) =>
        Log.Error($"{c} failed in {step}: {e}");

    // ---- scene objects -------------------------------------------------------------------------------

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void UpdateRootMembership(SceneObject obj)
    {
        bool isRoot = obj.transform.parent is null;
        int index = _roots.IndexOf(obj);
        if (isRoot && index < 0)
        {
            _roots.Add(obj);
        }
        else if (!isRoot && index >= 0)
        {
            _roots.RemoveAt(index);
        }
    }

    /// <summary>The first active object with that name, searching every hierarchy depth first.</summary>
    public SceneObject? Find(string name)
    {
        foreach (SceneObject root in _roots)
        {
            SceneObject? found = FindIn(root, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? FindIn(SceneObject obj, string name)
    {
        if (!obj.activeInHierarchy || obj.isDestroyed)
        {
            return null;
        }

        if (obj.name == name)
        {
            return obj;
        }

        foreach (Transform c in obj.transform.ChildList)
        {
            SceneObject? found = FindIn(c.sceneObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (SceneObject root in _roots)
        {
            SceneObject? found = FindTagIn(root, tag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? FindTagIn(SceneObject obj, string tag)
    {
        if (!obj.activeInHierarchy || obj.isDestroyed)
        {
            return null;
        }

        if (obj.tag == tag)
        {
            return obj;
        }

        foreach (Transform c in obj.transform.ChildList)
        {
            SceneObject? found = FindTagIn(c.sceneObject, tag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (SceneObject root in _roots)
        {
            T? found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var all = new List<T>();
        var part = new List<T>();
        foreach (SceneObject root in _roots)
        {
            root.GetComponentsInChildren(includeInactive, part);
            all.AddRange(part);
        }

        return [.. all];
    }

    // ---- lifecycle -----------------------------------------------------------------------------------

    internal void OnObjectActivated(SceneObject obj)
    {
        if (!obj.activeInHierarchy)
        {
            return;
        }

        List<Component> comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            ActivateComponent(comps[i]);
            if (!obj.activeInHierarchy)
            {
                return;
            }
        }
    }

    internal void OnObjectDeactivated(SceneObject obj)
    {
        List<Component> comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c.awoken && !c.isDestroyed && (c is not Behaviour b || b.enabled))
            {
                DisableComponent(c);
            }

            if (c is SceneScript s)
            {
                s.StopAllTasks();
            }
        }
    }

    /// <summary>Awakes a component on an active object if it never was, then enables it if it is enabled.</summary>
    internal void ActivateComponent(Component c)
    {
        if (c.isDestroyed)
        {
            return;
        }

        if (!c.awoken)
        {
            c.awoken = true;
            try
            {
                c.Awake();
            }
            catch (Exception e)
            {
                ReportScriptFailure(c, "creation", e);
            }

            if (c.isDestroyed || !c.sceneObject.activeInHierarchy)
            {
                return;
            }
        }

        if (c is Behaviour b && !b.enabled)
        {
            return;
        }

        EnableComponent(c);
    }

    private void EnableComponent(Component c)
    {
        if (c is SceneScript s)
        {
            if (!_scripts.Contains(s))
            {
                _scripts.Add(s);
            }

            if (!s.started && !s.startQueued)
            {
                s.startQueued = true;
                _startQueue.Add(s);
            }
        }

        try
        {
            c.OnEnable();
        }
        catch (Exception e)
        {
            ReportScriptFailure(c, "enable", e);
        }
    }

    private void DisableComponent(Component c)
    {
        if (c is SceneScript s)
        {
            int i = _scripts.IndexOf(s);
            if (i >= 0)
            {
                _scripts[i] = null;
                _scriptsDirty = true;
            }
        }

        try
        {
            c.OnDisable();
        }
        catch (Exception e)
        {
            ReportScriptFailure(c, "disable", e);
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.isDestroyed || !b.sceneObject.activeInHierarchy)
        {
            return;
        }

        if (b.enabled)
        {
            ActivateComponent(b);
        }
        else if (b.awoken)
        {
            DisableComponent(b);
        }
    }

    private void CompactScripts()
    {
        int w = 0;
        for (int r = 0; r < _scripts.Count; r++)
        {
            SceneScript? s = _scripts[r];
            if (s is not null)
            {
                _scripts[w++] = s;
            }
        }

        _scripts.RemoveRange(w, _scripts.Count - w);
        _scriptsDirty = false;
    }

    // ---- destruction ---------------------------------------------------------------------------------

    internal void Destroy(object target, float delay)
    {
        if (target is SceneObject o)
        {
            if (o.destroyQueued && delay <= 0)
            {
                return;
            }

            o.destroyQueued |= delay <= 0;
        }
        else if (target is Component c)
        {
            if (c.destroyQueued && delay <= 0)
            {
                return;
            }

            c.destroyQueued |= delay <= 0;
        }

        _destroyQueue.Add((target, time.timeAsDouble + Math.Max(delay, 0f)));
    }

    private void ProcessDestroyQueue()
    {
        if (_destroyQueue.Count == 0)
        {
            return;
        }

        // OnDestroy may destroy more; those join this pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            (object target, double due) = _destroyQueue[i];
            if (due > time.timeAsDouble + 1e-6)
            {
                continue;
            }

            _destroyQueue[i] = (target, double.NaN);
            if (target is SceneObject o)
            {
                DestroyImmediate(o);
            }
            else if (target is Component c)
            {
                DestroyComponentImmediate(c);
            }
        }

        _destroyQueue.RemoveAll(static e => double.IsNaN(e.Due));
    }

    /// <summary>Destroys now: children first, each component disabled and told it is destroyed.</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.isDestroyed)
        {
            return;
        }

        Transform[] children = [.. obj.transform.ChildList];
        foreach (Transform child in children)
        {
            DestroyImmediate(child.sceneObject);
        }

        if (obj.activeInHierarchy)
        {
            OnObjectDeactivated(obj);
        }

        foreach (Component c in obj.ComponentList.ToArray())
        {
            FinishComponent(c);
        }

        obj.isDestroyed = true;
        obj.SetActiveInHierarchyQuiet(false);
        obj.transform.DetachFromParentForDestroy();
        _roots.Remove(obj);
        NoteHierarchyChanged();
    }

    private void DestroyComponentImmediate(Component c)
    {
        if (c.isDestroyed)
        {
            return;
        }

        if (c.awoken && c.sceneObject.activeInHierarchy && (c is not Behaviour b || b.enabled))
        {
            DisableComponent(c);
        }

        if (c is SceneScript s)
        {
            s.StopAllTasks();
        }

        FinishComponent(c);
        c.sceneObject.RemoveComponentInternal(c);
        NoteHierarchyChanged();
    }

    private void FinishComponent(Component c)
    {
        if (c.awoken)
        {
            try
            {
                c.OnDestroy();
            }
            catch (Exception e)
            {
                ReportScriptFailure(c, "destruction", e);
            }
        }

        if (c is SceneScript s)
        {
            s.StopAllTasks();
            int i = _scripts.IndexOf(s);
            if (i >= 0)
            {
                _scripts[i] = null;
                _scriptsDirty = true;
            }
        }

        c.isDestroyed = true;
    }

    internal static void DestroyTemplate(SceneObject obj)
    {
        foreach (Transform child in obj.transform.ChildList.ToArray())
        {
            DestroyTemplate(child.sceneObject);
        }

        foreach (Component c in obj.ComponentList)
        {
            c.isDestroyed = true;
        }

        obj.isDestroyed = true;
        obj.transform.DetachFromParentForDestroy();
    }

    // ---- instantiation -------------------------------------------------------------------------------

    /// <summary>
    /// Copies a template (or a live object) with its whole hierarchy into this world. References between
    /// objects and components inside the hierarchy point into the copy; references outside stay as they are.
    /// The copy's components are created once every field is in place.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        SceneObject copy = InstantiateInactive(original, out _);
        Join(copy, parent, worldPositionStays);
        return copy;
    }

    public SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        SceneObject copy = InstantiateInactive(original, out _);
        copy.transform.SetPositionAndRotation(position, rotation);
        Join(copy, parent, true);
        return copy;
    }

    /// <summary>Copies the object that carries <paramref name="component"/> and returns the copy's matching component.</summary>
    public T Instantiate<T>(T component, Transform? parent = null) where T : Component
    {
        SceneObject copy = InstantiateInactive(component.sceneObject, out CloneContext context);
        Join(copy, parent, false);
        return context.Remap(component);
    }

    private static void Join(SceneObject copy, Transform? parent, bool worldPositionStays)
    {
        if (parent is not null)
        {
            // Re-parenting refreshes activation, which creates the copy's components.
            copy.transform.SetParent(parent, worldPositionStays);
            if (copy.transform.parent == parent)
            {
                return;
            }
        }

        copy.RefreshActiveInHierarchy();
    }

    private SceneObject InstantiateInactive(SceneObject original, out CloneContext context)
    {
        if (original.isDestroyed)
        {
            throw new ArgumentException($"\"{original.name}\" was destroyed and cannot be copied.", nameof(original));
        }

        context = new CloneContext();
        SceneObject copy = CloneHierarchy(original, context, null);
        CopyComponentState(original, context);
        return copy;
    }

    private SceneObject CloneHierarchy(SceneObject original, CloneContext context, SceneObject? parentCopy)
    {
        var copy = new SceneObject(original.name, this);
        // Held out of the frame until every field is copied.
        copy.SetActiveInHierarchyQuiet(false);
        if (parentCopy is not null)
        {
            _roots.Remove(copy);
            copy.transform.AttachToParentRaw(parentCopy.transform);
        }

        copy.tag = original.tag;
        copy.layer = original.layer;
        if (!original.activeSelf)
        {
            copy.SetActive(false);
        }

        context.Add(original, copy);
        context.Add(original.transform, copy.transform);
        foreach (Component c in original.ComponentList)
        {
            if (c is Transform || c.isDestroyed)
            {
                continue;
            }

            var fresh = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.AttachClonedComponent(fresh);
            context.Add(c, fresh);
        }

        foreach (Transform child in original.transform.ChildList)
        {
            CloneHierarchy(child.sceneObject, context, copy);
        }

        return copy;
    }

    private static void CopyComponentState(SceneObject original, CloneContext context)
    {
        foreach (Component c in original.ComponentList)
        {
            if (c.isDestroyed)
            {
                continue;
            }

            Component copy = context.Remap(c);
            copy.CopyFrom(c, context);
        }

        foreach (Transform child in original.transform.ChildList)
        {
            CopyComponentState(child.sceneObject, context);
        }
    }
}

/// <summary>The services a host offers the app.</summary>
public interface IHostServices
{
    /// <summary>Opens a web page or mail address with the system's opener; false when that is impossible.</summary>
    bool OpenUrl(string url);

    /// <summary>Keeps the screen saver away while true.</summary>
    bool keepScreenOn { get; set; }
}

internal sealed class NullHostServices : IHostServices
{
    public static readonly NullHostServices Instance = new();

    public bool keepScreenOn { get; set; }

    public bool OpenUrl(string url) => false;
}

/// <summary>A live list of enabled components of one kind, iterated by index without allocating.</summary>
public sealed class ComponentList<T> where T : Component
{
    private readonly List<T> _items = new(32);

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public void Add(T item)
    {
        if (!_items.Contains(item))
        {
            _items.Add(item);
        }
    }

    public void Remove(T item) => _items.Remove(item);
}
