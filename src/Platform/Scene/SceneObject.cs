/*
 * Ties a transform, a component list and an active state into one scene node, and reports changes
 * of these to the node's world. A cached flag says whether the node and all its ancestors are
 * active; switching a node or moving it to a new parent recomputes that flag down the subtree
 * first and only then tells the world which nodes changed. Component searches read the same list
 * and flag. Messages go from a node to its scripts through a reflection lookup that remembers its
 * result per script type, method name and argument type.
 */
using System.Reflection;

namespace Platform.Scene;

/// <summary>
/// A node of the scene graph. Objects made while a world is current join that world; objects made with no
/// world (or through <see cref="CreateTemplate"/>) are templates: their components get no lifecycle calls
/// until a copy is instantiated into a world.
/// </summary>
public sealed class SceneObject
{
    /// <summary>
    /// Kept in the order of adding, with the transform put in first by the constructor, so
    /// single-component searches return the earliest match.
    /// </summary>
    private readonly List<Component> _components = [];
    private string _name;
    private bool _activeSelf = true;
    /// <summary>
    /// Cached answer for this node and its ancestors. It goes stale unless RefreshActiveInHierarchy
    /// runs after a change of _activeSelf, of the parent or of isDestroyed.
    /// </summary>
    private bool _activeInHierarchy;

    public SceneObject(string name = "SceneObject")
        : this(name, World.Current)
    {
    }

    public SceneObject(string name, World? world)
    {
        _name = name;
        this.world = world;
        transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
        // A new node has no parent and starts with _activeSelf true, so having a world is all it
        // takes to be active.
        _activeInHierarchy = world is not null;
        // Comes last, so the world receives a node whose name, transform and active flag are
        // already set.
        world?.AddRoot(this);
    }

    /// <summary>Makes a detached template object, whatever world is current.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null);

    public string name
    {
        get => _name;
        set
        {
            // Null becomes the empty string before the comparison, so assigning null to a node
            // already named "" does not notify the world.
            value ??= "";
            if (_name != value)
            {
                _name = value;
                world?.NoteHierarchyChanged();
            }
        }
    }

    public string tag { get; set; } = "Untagged";

    public int layer { get; set; }

    public Transform transform { get; }

    /// <summary>
    /// Fixed at construction: a template never turns into a live object, and only a copy of it can
    /// be in a world.
    /// </summary>
    public World? world { get; }

    public bool isTemplate => world is null;

    public bool isDestroyed { get; internal set; }

    internal bool destroyQueued;

    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active; templates are never active in a hierarchy.</summary>
    public bool activeInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> components => _components;

    internal List<Component> ComponentList => _components;

    public bool CompareTag(string t) => tag == t;

    /// <summary>
    /// Under an inactive parent this only records the wish: the hierarchy flag stays false and the
    /// world hears nothing until the parent becomes active.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        }

        // Activator needs a public parameterless constructor here and throws when the type has
        // none.
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (isDestroyed)
        {
            throw new InvalidOperationException($"\"{name}\" was destroyed; no components can be added.");
        }

        // Attaching precedes activation because a component's sceneObject and transform throw
        // until it is attached, and lifecycle code may use them at once.
        component.Attach(this);
        _components.Add(component);
        world?.NoteHierarchyChanged();
        if (world is not null && _activeInHierarchy)
        {
            world.ActivateComponent(component);
        }

        return component;
    }

    /// <summary>
    /// Only links the component. Unlike AddComponent it neither notifies the world nor activates
    /// anything, so a copy can be assembled before its lifecycle calls start.
    /// </summary>
    internal void AttachClonedComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    internal void RemoveComponentInternal(Component component) => _components.Remove(component);

    /// <summary>
    /// T may be an interface as well as a component class. Destroyed components can still be in the
    /// list, hence the extra check.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].isDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (type.IsInstanceOfType(_components[i]) && !_components[i].isDestroyed)
            {
                return _components[i];
            }
        }

        return null;
    }

    /// <summary>
    /// When the result is false, component is null in spite of its non-nullable type.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (Component c in _components)
        {
            if (c is T t && !c.isDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first component of the type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Templates are exempt because their hierarchy flag is false; without the exemption a
        // default search on one would find nothing. The search therefore also enters template
        // children that are switched off.
        if (!includeInactive && !_activeInHierarchy && !isTemplate)
        {
            return null;
        }

        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        List<Transform> children = transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            // Each child repeats the activity test for itself, so an inactive child hides its
            // whole subtree unless includeInactive is set.
            T? found = children[i].sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return [.. list];
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        // Cleared here and not in the recursive step, where each child would wipe out what its
        // parent and siblings had found.
        results.Clear();
        CollectInChildren(includeInactive, results);
    }

    private void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !isTemplate)
        {
            return;
        }

        foreach (Component c in _components)
        {
            if (c is T t && !c.isDestroyed)
            {
                results.Add(t);
            }
        }

        foreach (Transform child in transform.ChildList)
        {
            child.sceneObject.CollectInChildren(includeInactive, results);
        }
    }

    /// <summary>The first component of the type on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and, unlike the search through children, applies no activity test:
        // components on inactive ancestors are found too.
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            T? c = t.sceneObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Calls the named method (with no parameter or one) on every scene script of this object.</summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        // An index loop, because a called method may add components to this object; a foreach
        // would then throw. Scripts added that way are reached in the same pass.
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is SceneScript s && !s.isDestroyed)
            {
                MessageDispatch.Invoke(s, methodName, argument);
            }
        }
    }

    /// <summary>Destroys an object (with its children) or a component at the end of this frame, or after a delay in scaled seconds.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null || obj.isDestroyed)
        {
            return;
        }

        // A template is in no world and so has no frame end to wait for: it is destroyed at once
        // and the delay is ignored.
        if (obj.world is null)
        {
            World.DestroyTemplate(obj);
            return;
        }

        obj.world.Destroy(obj, delay);
    }

    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component is null || component.isDestroyed)
        {
            return;
        }

        // Checked before the world is looked up, so the rule holds for templates too. The node's
        // other methods rely on its transform being there.
        if (component is Transform)
        {
            throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its scene object.");
        }

        World? w = component.world;
        if (w is null)
        {
            // The mark outlives the removal, so a second Destroy on a reference still held returns
            // early.
            component.isDestroyed = true;
            component.sceneObject.RemoveComponentInternal(component);
            return;
        }

        w.Destroy(component, delay);
    }

    internal void OnParentChanged()
    {
        if (world is null)
        {
            return;
        }

        // The world learns of the move before the active flags are refreshed, since the refresh
        // can set off lifecycle calls.
        world.NoteHierarchyChanged();
        world.UpdateRootMembership(this);
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        // Flags of the whole subtree change first, so lifecycle calls see a consistent hierarchy.
        var changed = new List<SceneObject>();
        CollectActivationChanges(changed);
        if (world is null || changed.Count == 0)
        {
            return;
        }

        // Parents come before their children, in the order they were collected.
        foreach (SceneObject o in changed)
        {
            if (o._activeInHierarchy)
            {
                world.OnObjectActivated(o);
            }
            else
            {
                world.OnObjectDeactivated(o);
            }
        }
    }

    private void CollectActivationChanges(List<SceneObject> changed)
    {
        bool parentActive = transform.parent is null ? world is not null : transform.parent.sceneObject._activeInHierarchy;
        // A destroyed node counts as inactive, so a refresh after isDestroyed is set also switches
        // off its descendants.
        bool now = parentActive && _activeSelf && !isDestroyed;
        // Descendants depend on this node only through this flag, so an unchanged flag ends the
        // walk. Example: in A > B > C with B switched off, deactivating A collects A alone; B was
        // already false, and C is not visited.
        if (now == _activeInHierarchy)
        {
            return;
        }

        _activeInHierarchy = now;
        changed.Add(this);
        foreach (Transform child in transform.ChildList)
        {
            child.sceneObject.CollectActivationChanges(changed);
        }
    }

    /// <summary>
    /// Sets this node's flag alone: children are not updated and the world is not told, so the
    /// caller must keep both consistent.
    /// </summary>
    internal void SetActiveInHierarchyQuiet(bool value) => _activeInHierarchy = value;

    public override string ToString() => $"SceneObject({name})";
}

/// <summary>Calls script methods by name, as clip events and delayed invokes do.</summary>
internal static class MessageDispatch
{
    // Keyed by the argument's type too: one name may resolve to different overloads, or to none, per argument.
    private static readonly Dictionary<(Type, string, Type?), MethodInfo?> Cache = [];

    /// <summary>
    /// Returns whether a method was found, not whether it succeeded: a method that throws still
    /// gives true.
    /// </summary>
    public static bool Invoke(SceneScript script, string methodName, object? argument)
    {
        MethodInfo? method = Find(script.GetType(), methodName, argument?.GetType());
        if (method is null)
        {
            return false;
        }

        try
        {
            // A parameterless method is called without the argument, which is dropped.
            method.Invoke(script, method.GetParameters().Length == 0 ? null : [argument]);
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps what the script throws, so the inner exception is the one logged.
            // Catching it lets SendMessage go on to the remaining scripts.
            Log.Error($"{script}.{methodName} failed: {e.InnerException}");
        }

        return true;
    }

    private static MethodInfo? Find(Type type, string name, Type? argumentType)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name, argumentType), out MethodInfo? m))
            {
                return m;
            }

            m = Resolve(type, name, argumentType);
            // A failed lookup is stored as null as well, so repeating a message nobody handles
            // does not walk the type chain again.
            Cache[(type, name, argumentType)] = m;
            return m;
        }
    }

    /// <summary>
    /// The most derived type declaring a usable method of that name wins. With an argument a one-parameter
    /// method that accepts it is preferred over a parameterless one; without, the parameterless one is.
    /// </summary>
    private static MethodInfo? Resolve(Type type, string name, Type? argumentType)
    {
        // DeclaredOnly limits each pass to one type, which also brings in private methods of base
        // classes that a single lookup on the derived type would miss.
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            MethodInfo? none = null;
            MethodInfo? one = null;
            foreach (MethodInfo candidate in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // An open generic method cannot be invoked without type arguments, so it is passed
                // over.
                if (candidate.Name != name || candidate.IsGenericMethodDefinition)
                {
                    continue;
                }

                ParameterInfo[] ps = candidate.GetParameters();
                if (ps.Length == 0)
                {
                    none ??= candidate;
                }
                else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef && Accepts(ps[0].ParameterType, argumentType))
                {
                    one ??= candidate;
                }
            }

            // The preference applies within one type only. Example: with an int argument, a
            // derived Hit() is chosen over a base Hit(int), because the walk ends at the derived
            // type.
            MethodInfo? chosen = argumentType is null ? none ?? one : one ?? none;
            if (chosen is not null)
            {
                return chosen;
            }
        }

        return null;
    }

    // A missing argument reaches a one-parameter method as null (a value type's default).
    private static bool Accepts(Type parameter, Type? argument) => argument is null || parameter.IsAssignableFrom(argument);
}
