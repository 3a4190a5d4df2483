/*
 * Holds the data of a clip event and calls the script methods named by it through reflection. Fire
 * goes through the target's components, asks Find which method of each script's type takes the
 * event, turns the event into the one argument that method wants, and invokes it. Find keeps its
 * answers in a static cache keyed by type and name, so the reflection search runs once per pair.
 * ClipAnimator fires events after the frame's pose is applied, and warns when Fire returns false.
 */
using System.Reflection;
using Platform.Scene;

namespace Platform.Animation;

/// <summary>
/// A call at a time of a clip: each scene script on the animator's object with a method of that name gets it.
/// The method may take nothing, or one parameter: a float, an int, a string, this event, or an object
/// (which receives <see cref="objectReferenceParameter"/>).
/// </summary>
public sealed class AnimationEvent
{
    private object? _boxedFloat;
    private object? _boxedInt;

    public AnimationEvent()
    {
    }

    public AnimationEvent(float time, string functionName)
    {
        this.time = time;
        this.functionName = functionName;
    }

    /// <summary>Seconds from the start of the clip.</summary>
    public float time;

    public string functionName = "";

    public string stringParameter = "";

    public float floatParameter;

    public int intParameter;

    public object? objectReferenceParameter;

    // Boxed once and kept, so firing an event again does not allocate.
    internal object BoxedFloat()
    {
        // The kept box serves only while it equals the field, so changing floatParameter between
        // firings makes a new one. NaN never equals itself and is boxed each time.
        if (_boxedFloat is not float f || f != floatParameter)
        {
            _boxedFloat = floatParameter;
        }

        return _boxedFloat;
    }

    internal object BoxedInt()
    {
        if (_boxedInt is not int i || i != intParameter)
        {
            _boxedInt = intParameter;
        }

        return _boxedInt;
    }

    public override string ToString() => $"AnimationEvent({functionName} at {time})";
}

/// <summary>Delivers clip events to scripts by method name, picking the argument by the method's parameter.</summary>
internal static class AnimationEventDispatch
{
    private enum Argument
    {
        /// <summary>
        /// Has two uses: in a Receiver it means a method without parameters, while inside Find it
        /// marks a parameter type that cannot be served.
        /// </summary>
        None,
        Float,
        Int,
        String,
        Event,
        Object,
    }

    /// <summary>
    /// ObjectType is the parameter's type, null for a method without parameters; Fire reads it only
    /// for Argument.Object.
    /// </summary>
    private readonly record struct Receiver(MethodInfo Method, Argument Argument, Type? ObjectType);

    /// <summary>
    /// A null value records that the type has no usable method, so misses are not searched again.
    /// </summary>
    private static readonly Dictionary<(Type, string), Receiver?> Cache = [];
    private static readonly object[] Args = new object[1];

    /// <summary>Returns whether any script received it.</summary>
    public static bool Fire(SceneObject target, AnimationEvent e)
    {
        bool received = false;
        IReadOnlyList<Component> components = target.components;
        for (int i = 0; i < components.Count; i++)
        {
            // Checked at each script's turn, because a method called earlier in this loop may have
            // destroyed it.
            if (components[i] is not SceneScript script || script.isDestroyed)
            {
                continue;
            }

            Receiver? found = Find(script.GetType(), e.functionName);
            if (found is not { } r)
            {
                continue;
            }

            // Set before the call, so a method that throws still counts as a receiver and the
            // caller does not report the event as untaken.
            received = true;
            try
            {
                if (r.Argument == Argument.None)
                {
                    r.Method.Invoke(script, null);
                }
                else
                {
                    // An object that does not fit the parameter's type is passed as null; the
                    // method is still called.
                    Args[0] = r.Argument switch
                    {
                        Argument.Float => e.BoxedFloat(),
                        Argument.Int => e.BoxedInt(),
                        Argument.String => e.stringParameter ?? "",
                        Argument.Event => e,
                        _ => r.ObjectType!.IsInstanceOfType(e.objectReferenceParameter) ? e.objectReferenceParameter! : null!,
                    };
                    r.Method.Invoke(script, Args);
                    // Drops the reference, so the static array does not keep the argument alive
                    // after the call.
                    Args[0] = null!;
                }
            }
            catch (TargetInvocationException ex)
            {
                // Invoke wraps what the script threw, hence the inner exception. Catching it here
                // lets the remaining scripts still get the event.
                Log.Error($"{script}.{e.functionName} (clip event) failed: {ex.InnerException}");
            }
        }

        return received;
    }

    private static Receiver? Find(Type type, string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name), out Receiver? cached))
            {
                return cached;
            }

            Receiver? result = null;
            // Goes from the script's own type up to, but not including, SceneScript. Looking at
            // each level's declared methods finds private ones of base classes too, and a derived
            // method wins over a base one.
            for (Type? t = type; t is not null && result is null && t != typeof(SceneScript); t = t.BaseType)
            {
                foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.IsGenericMethodDefinition)
                    {
                        continue;
                    }

                    ParameterInfo[] ps = m.GetParameters();
                    if (ps.Length == 0)
                    {
                        result = new Receiver(m, Argument.None, null);
                    }
                    else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef)
                    {
                        Type p = ps[0].ParameterType;
                        // Value types must match exactly: a method taking a double ends as None
                        // and is passed over, while a parameter declared as object becomes Object.
                        Argument a = p == typeof(float) ? Argument.Float
                            : p == typeof(int) ? Argument.Int
                            : p == typeof(string) ? Argument.String
                            : p == typeof(AnimationEvent) ? Argument.Event
                            : !p.IsValueType ? Argument.Object
                            : Argument.None;
                        if (a == Argument.None)
                        {
                            continue;
                        }

                        result = new Receiver(m, a, p);
                    }

                    if (result is not null)
                    {
                        // The first usable overload that reflection lists is taken, and the outer
                        // loop then ends too.
                        break;
                    }
                }
            }

            Cache[(type, name)] = result;
            return result;
        }
    }
}
