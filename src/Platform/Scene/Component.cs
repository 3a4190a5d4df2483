using System.Collections;
using System.Reflection;

namespace Platform.Scene;

/// <summary>Marks a private field whose value is part of a template and is copied when the template is instantiated.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}

/// <summary>
/// A part of a scene object. Engine components (cameras, renderers, bodies) and the app's scene scripts
/// share these hooks; the world calls them as the object joins, activates, deactivates and leaves.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    public SceneObject sceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached.");

    public Transform transform => sceneObject.transform;

    /// <summary>The world the object lives in, or null for a template.</summary>
    public World? world => _sceneObject?.world;

    public string name
    {
        get => sceneObject.name;
        set => sceneObject.name = value;
    }

    public string tag
    {
        get => sceneObject.tag;
        set => sceneObject.tag = value;
    }

    public bool isDestroyed { get; internal set; }

    internal bool awoken;

    internal bool destroyQueued;

    internal void Attach(SceneObject obj) => _sceneObject = obj;

    public bool CompareTag(string t) => sceneObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => sceneObject.GetComponent(type);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        sceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => sceneObject.GetComponentInParent<T>();

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        sceneObject.GetComponentsInChildren<T>(includeInactive);

    public T[] GetComponents<T>() where T : class => sceneObject.GetComponents<T>();

    public void SendMessage(string methodName, object? argument = null) => sceneObject.SendMessage(methodName, argument);

    /// <summary>Called once when the component first becomes part of an active object in a world.</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Called when the component starts taking part in the frame (enabled and active).</summary>
    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Called once when the component leaves the world, at the end of the frame it was destroyed in.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>
    /// Copies the template state of <paramref name="source"/> into this fresh component. The default copies
    /// public fields and fields marked <see cref="SerializeFieldAttribute"/>, remapping references that point
    /// into the copied hierarchy; engine components with other state override it.
    /// </summary>
    protected internal virtual void CopyFrom(Component source, CloneContext context) =>
        FieldCopier.CopyFields(source, this, context);

    /// <summary>Whether the component takes part in the frame: enabled (for behaviours) and on an active object.</summary>
    public virtual bool isActiveAndEnabled => _sceneObject is not null && !isDestroyed && _sceneObject.activeInHierarchy;

    public override string ToString() => _sceneObject is null ? GetType().Name : $"{_sceneObject.name} ({GetType().Name})";
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    [SerializeField]
    private bool _enabled = true;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            world?.OnBehaviourEnabledChanged(this);
        }
    }

    public override bool isActiveAndEnabled => _enabled && base.isActiveAndEnabled;
}

/// <summary>Maps template objects and components to their copies while a hierarchy is instantiated.</summary>
public sealed class CloneContext
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => _map[original] = copy;

    /// <summary>The copy of a scene object or component inside the instantiated hierarchy, or the reference itself when it points outside.</summary>
    public T Remap<T>(T value) where T : class => value is not null && _map.TryGetValue(value, out object? copy) ? (T)copy : value!;

    public object? RemapObject(object? value) => value is not null && _map.TryGetValue(value, out object? copy) ? copy : value;
}

/// <summary>Reflection-driven copy of template fields, cached per type (instantiation is not a per-frame path).</summary>
internal static class FieldCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> Cache = [];
    private static readonly object Gate = new();

    public static void CopyFields(object source, object target, CloneContext context)
    {
        foreach (FieldInfo f in FieldsOf(source.GetType()))
        {
            f.SetValue(target, CopyValue(f.GetValue(source), f.FieldType, context));
        }
    }

    internal static FieldInfo[] FieldsOf(Type type)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(type, out FieldInfo[]? cached))
            {
                return cached;
            }

            var list = new List<FieldInfo>();
            for (Type? t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            {
                foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute)))
                    {
                        continue;
                    }

                    if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute)))
                    {
                        list.Add(f);
                    }
                }
            }

            FieldInfo[] result = [.. list];
            Cache[type] = result;
            return result;
        }
    }

    private static object? CopyValue(object? value, Type declared, CloneContext context)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneObject or Component:
                return context.RemapObject(value);
            case Array array:
                {
                    Type element = array.GetType().GetElementType()!;
                    var copy = Array.CreateInstance(element, array.Length);
                    for (int i = 0; i < array.Length; i++)
                    {
                        copy.SetValue(CopyValue(array.GetValue(i), element, context), i);
                    }

                    return copy;
                }

            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    Type element = value.GetType().GetGenericArguments()[0];
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (object? item in list)
                    {
                        copy.Add(CopyValue(item, element, context));
                    }

                    return copy;
                }
        }

        Type type = value.GetType();
        if (type.IsValueType)
        {
            return value;
        }

        // Plain data classes marked serializable are values of the template: each copy gets its own.
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) is not null && !typeof(Delegate).IsAssignableFrom(type))
        {
            object copy = Activator.CreateInstance(type)!;
            CopyFields(value, copy, context);
            return copy;
        }

        // Assets and everything else are shared by reference.
        return value;
    }
}
