using System.Reflection;
using Platform.Audio;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Resources;

/// <summary>
/// The component types asset data may create: scene scripts from assemblies the host registered, and the
/// engine's own component kinds by their kind names. A type name read from a file is only ever looked up
/// here, never handed to the runtime's type loader, so a file cannot make the program create anything else.
/// </summary>
internal sealed class TypeRegistry
{
    private readonly HashSet<Assembly> _assemblies = [];
    private readonly Dictionary<string, Type> _scripts = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ambiguous = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _kinds = new(StringComparer.Ordinal);

    public TypeRegistry()
    {
        RegisterAssembly(typeof(SceneScript).Assembly);
        RegisterKind("BoxCollider", typeof(BoxCollider));
        RegisterKind("SphereCollider", typeof(SphereCollider));
        RegisterKind("CapsuleCollider", typeof(CapsuleCollider));
        RegisterKind("MeshCollider", typeof(MeshCollider));
        RegisterKind("Rigidbody", typeof(Rigidbody));
        RegisterKind("SpringJoint", typeof(SpringJoint));
        RegisterKind("ParticleSystem", typeof(ParticleSystem));
        RegisterKind("ParticleSystemRenderer", typeof(ParticleSystemRenderer));
        RegisterKind("TrailRenderer", typeof(TrailRenderer));
        RegisterKind("AudioSource", typeof(AudioSource));
        RegisterKind("Camera", typeof(Camera));
    }

    public void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (!_assemblies.Add(assembly))
        {
            return;
        }

        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }

        foreach (Type? t in types)
        {
            if (t is null || !IsCreatableScript(t))
            {
                continue;
            }

            AddName(t.FullName!, t);
            AddName(t.FullName!.Replace('+', '.'), t);
            AddName(t.Name, t);
        }
    }

    /// <summary>Names an engine component kind ("BoxCollider", "Rigidbody") that extras may create.</summary>
    public void RegisterKind(string kind, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(kind);
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform) || type.ContainsGenericParameters)
        {
            throw new ArgumentException($"{type.Name} is not a component kind that can be added.", nameof(type));
        }

        if (typeof(SceneScript).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.Name} is a scene script; register its assembly instead.", nameof(type));
        }

        if (type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException($"{type.Name} has no public parameterless constructor.", nameof(type));
        }

        _kinds[kind] = type;
    }

    /// <summary>A scene script type by full name ("Pelu.Game.GUIScript") or, when unique, by its short name.</summary>
    public Type? FindScript(string name, out string? problem)
    {
        problem = null;
        if (_scripts.TryGetValue(name, out Type? t))
        {
            return t;
        }

        problem = _ambiguous.Contains(name)
            ? $"\"{name}\" names more than one scene script; use the full name"
            : $"\"{name}\" is not a known scene script";
        return null;
    }

    public Type? FindKind(string kind) => _kinds.TryGetValue(kind, out Type? t) ? t : null;

    private static bool IsCreatableScript(Type t) =>
        typeof(SceneScript).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters &&
        t.GetConstructor(Type.EmptyTypes) is not null;

    private void AddName(string name, Type t)
    {
        if (_ambiguous.Contains(name))
        {
            return;
        }

        if (_scripts.TryGetValue(name, out Type? existing) && existing != t)
        {
            _scripts.Remove(name);
            _ambiguous.Add(name);
            return;
        }

        _scripts[name] = t;
    }
}
