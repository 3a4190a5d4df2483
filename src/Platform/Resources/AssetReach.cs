using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Platform.Resources;

/// <summary>
/// Finds every object reachable from a set of roots by following fields, the way a collector would, but
/// only through the engine's and the app's own types, arrays, and the standard collections and tuples;
/// other libraries' objects (the physics engine's bodies, streams) are not entered, and weak references do
/// not count. The store uses it to tell which of its assets the worlds still use without forcing a
/// garbage collection. A field walk per type is worked out once and cached. Main thread only.
/// </summary>
internal sealed class AssetReach
{
    private static readonly Dictionary<Type, Plan> Plans = [];
    private static readonly Dictionary<Assembly, bool> OwnAssemblies = [];
    private static readonly object PlansGate = new();

    private readonly HashSet<object> _seen = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<object> _open = new();

    /// <summary>Objects found by the last <see cref="Walk"/>.</summary>
    public int count => _seen.Count;

    public bool Reached(object o) => _seen.Contains(o);

    /// <summary>Starts a new walk: forgets what the last one found.</summary>
    public void Clear()
    {
        _seen.Clear();
        _open.Clear();
    }

    /// <summary>Counts <paramref name="o"/> as seen without entering it, so the walk goes around it.</summary>
    public void Exclude(object o) => _seen.Add(o);

    /// <summary>Marks <paramref name="root"/> and everything it reaches.</summary>
    public void Walk(object? root)
    {
        Push(root);
        while (_open.TryPop(out object? o))
        {
            Visit(o);
        }
    }

    private void Push(object? o)
    {
        if (o is null || o is string || o is Type || o is MemberInfo || o is Pointer)
        {
            return;
        }

        if (_seen.Add(o))
        {
            _open.Push(o);
        }
    }

    private void Visit(object o)
    {
        Plan plan = PlanFor(o.GetType());
        switch (plan.kind)
        {
            case PlanKind.Leaf:
                return;
            case PlanKind.ReferenceArray:
                foreach (object? item in (object?[])o)
                {
                    Push(item);
                }

                return;
            case PlanKind.StructArray:
                var array = (Array)o;
                foreach (object? item in array)
                {
                    // A boxed element: walked in place, not kept in the seen set (each box is new).
                    if (item is not null)
                    {
                        VisitFields(item, PlanFor(item.GetType()));
                    }
                }

                return;
            case PlanKind.Collection:
                foreach (object? item in (IEnumerable)o)
                {
                    if (item is not null && item.GetType().IsValueType)
                    {
                        VisitFields(item, PlanFor(item.GetType()));
                    }
                    else
                    {
                        Push(item);
                    }
                }

                return;
            case PlanKind.Delegate:
                foreach (Delegate d in Delegate.EnumerateInvocationList((Delegate)o))
                {
                    Push(d.Target);
                }

                return;
            default:
                VisitFields(o, plan);
                return;
        }
    }

    private void VisitFields(object o, Plan plan)
    {
        if (plan.kind == PlanKind.Collection)
        {
            Visit(o);
            return;
        }

        foreach (FieldInfo f in plan.fields)
        {
            object? value = f.GetValue(o);
            if (value is not null && value.GetType().IsValueType)
            {
                VisitFields(value, PlanFor(value.GetType()));
            }
            else
            {
                Push(value);
            }
        }
    }

    private static Plan PlanFor(Type t)
    {
        lock (PlansGate)
        {
            if (Plans.TryGetValue(t, out Plan? known))
            {
                return known;
            }

            Plan plan = Make(t);
            Plans[t] = plan;
            return plan;
        }
    }

    private static Plan Make(Type t)
    {
        if (IsLeafType(t) || t.IsDefined(typeof(HoldsNoAssetsAttribute), inherit: false))
        {
            return Plan.Leaf;
        }

        if (t.IsArray)
        {
            Type element = t.GetElementType()!;
            if (!MayHoldReferences(element, 0))
            {
                return Plan.Leaf;
            }

            if (t.GetArrayRank() != 1)
            {
                return new Plan(PlanKind.Collection, []);
            }

            return element.IsValueType ? new Plan(PlanKind.StructArray, []) : new Plan(PlanKind.ReferenceArray, []);
        }

        if (typeof(Delegate).IsAssignableFrom(t))
        {
            return new Plan(PlanKind.Delegate, []);
        }

        if (!IsOwn(t.Assembly))
        {
            if (t.Namespace is { } ns && ns.StartsWith("System.Collections", StringComparison.Ordinal) && typeof(IEnumerable).IsAssignableFrom(t))
            {
                // A list of vectors or numbers holds nothing to follow; enumerating it would only box.
                return t.IsGenericType && Array.TrueForAll(t.GetGenericArguments(), a => !MayHoldReferences(a, 0))
                    ? Plan.Leaf
                    : new Plan(PlanKind.Collection, []);
            }

            if (!IsTuple(t))
            {
                return Plan.Leaf;
            }
        }

        var fields = new List<FieldInfo>();
        for (Type? c = t; c is not null && c != typeof(object); c = c.BaseType)
        {
            foreach (FieldInfo f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                Type ft = f.FieldType;
                if (IsLeafType(ft) || (ft.IsValueType && !MayHoldReferences(ft, 0)))
                {
                    continue;
                }

                fields.Add(f);
            }
        }

        return fields.Count == 0 ? Plan.Leaf : new Plan(PlanKind.Fields, [.. fields]);
    }

    private static bool IsLeafType(Type t) =>
        t.IsPrimitive || t.IsEnum || t.IsPointer || t.IsByRef || t == typeof(string) || t == typeof(decimal) ||
        typeof(MemberInfo).IsAssignableFrom(t) || typeof(Assembly).IsAssignableFrom(t) ||
        (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(WeakReference<>)) || t == typeof(WeakReference) ||
        (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ConditionalWeakTable<,>));

    private static bool IsTuple(Type t)
    {
        if (!t.IsGenericType)
        {
            return false;
        }

        string name = t.GetGenericTypeDefinition().FullName ?? "";
        return name.StartsWith("System.ValueTuple`", StringComparison.Ordinal) || name.StartsWith("System.Tuple`", StringComparison.Ordinal) ||
            name.StartsWith("System.Collections.Generic.KeyValuePair`", StringComparison.Ordinal) || name.StartsWith("System.Nullable`", StringComparison.Ordinal);
    }

    // Whether a value of this struct type can carry a reference worth following.
    private static bool MayHoldReferences(Type t, int depth)
    {
        if (IsLeafType(t))
        {
            return false;
        }

        if (!t.IsValueType)
        {
            return true;
        }

        // Other libraries' structs (vectors, times, handles) are not entered, like their classes.
        if (!IsOwn(t.Assembly) && !IsTuple(t))
        {
            return false;
        }

        if (depth > 8)
        {
            return true;
        }

        foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (MayHoldReferences(f.FieldType, depth + 1))
            {
                return true;
            }
        }

        return false;
    }

    // The engine's assembly and those built on it (the app, its tests): their objects are entered.
    private static bool IsOwn(Assembly a)
    {
        if (OwnAssemblies.TryGetValue(a, out bool own))
        {
            return own;
        }

        Assembly engine = typeof(AssetReach).Assembly;
        own = a == engine;
        if (!own)
        {
            foreach (AssemblyName n in a.GetReferencedAssemblies())
            {
                if (n.Name == engine.GetName().Name)
                {
                    own = true;
                    break;
                }
            }
        }

        OwnAssemblies[a] = own;
        return own;
    }

    private enum PlanKind
    {
        Leaf,
        Fields,
        ReferenceArray,
        StructArray,
        Collection,
        Delegate,
    }

    private sealed class Plan(PlanKind kind, FieldInfo[] fields)
    {
        public static readonly Plan Leaf = new(PlanKind.Leaf, []);

        public PlanKind kind { get; } = kind;

        public FieldInfo[] fields { get; } = fields;
    }
}

/// <summary>
/// Marks a type whose objects hold no assets and are changed by other threads: the asset walk does not enter
/// them, since enumerating their collections while another thread changes them fails the walk.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
internal sealed class HoldsNoAssetsAttribute : Attribute;
