/*
 * Describes one automatic state change and the steps that build it. Each building step returns a
 * new object and leaves the one it was called on unchanged, until When makes the Transition.
 * StateMachineWithTransitions asks AppliesTo in list order at each update and acts on the first
 * that says yes. Equality goes by content rather than identity; List.Remove relies on it there, so
 * a transition built a second time from the same parts removes the first.
 */
namespace kivPlugin.StateMachine;

/// <summary>
/// A change the machine makes by itself when its condition holds: from the given states, or from any state but the
/// exceptions, to the target or (with no target) back to the previous state. Built with <see cref="From"/> or
/// <see cref="FromAny"/>, then <c>To</c> or <c>ToPrev</c>, then <c>When</c>.
/// </summary>
public sealed class Transition<T> : IEquatable<Transition<T>>
{
    public Func<bool> Condition;
    /// <summary>
    /// Null means any state. When this is set, AppliesTo returns before it looks at
    /// exceptionStates.
    /// </summary>
    public IState<T>[]? fromStates;
    public IState<T>[]? exceptionStates;
    /// <summary>
    /// Null stands for the machine's previous state. If there is none either, the machine stays
    /// where it is but still ends its walk, so later transitions are not tried in that update.
    /// </summary>
    public IState<T>? ToState;

    /// <summary>
    /// Keeps the arrays as given, without copying; When passes fresh copies, while a direct caller
    /// shares its own.
    /// </summary>
    public Transition(Func<bool> condition, IState<T>[]? from, IState<T>[]? exceptions, IState<T>? to)
    {
        Condition = condition;
        fromStates = from;
        exceptionStates = exceptions;
        ToState = to;
    }

    public static ConfigFrom From(params IState<T>[] states)
    {
        // A call without arguments arrives as an empty array. It is refused because When would
        // turn an empty origin list into "from any state".
        if (states == null || states.Length == 0)
        {
            throw new ArgumentException("At least an origin state must be defined", nameof(states));
        }

        return new ConfigFrom([.. states]);
    }

    public static ConfigFromAny FromAny() => new([]);

    /// <summary>Whether it is taken from state c now. Conditions are asked only once the state matches.</summary>
    public bool AppliesTo(IState<T>? c)
    {
        if (fromStates != null)
        {
            // States match by reference, so another state with the same name or callbacks does not
            // count. A null current state matches only a null entry.
            return fromStates.Any(s => ReferenceEquals(s, c)) && Condition();
        }

        if (exceptionStates != null && exceptionStates.Any(s => ReferenceEquals(s, c)))
        {
            return false;
        }

        return Condition();
    }

    public bool Equals(Transition<T>? other)
    {
        if (other is null)
        {
            return false;
        }

        // Delegates are equal when target and method are the same, so passing the same method of
        // the same object again gives an equal condition.
        return Equals(Condition, other.Condition)
            && ReferenceEquals(ToState, other.ToState)
            && SameItems(fromStates, other.fromStates)
            && SameItems(exceptionStates, other.exceptionStates);
    }

    public override bool Equals(object? obj) => obj is Transition<T> t && Equals(t);

    public override int GetHashCode()
    {
        unchecked
        {
            int hash = Condition?.GetHashCode() ?? 0;
            if (ToState != null)
            {
                hash += ToState.GetHashCode();
            }

            // A sum ignores order, just as SameItems does, so equal transitions hash alike.
            // Exceptions count only when there are no origins; leaving them out can at worst make
            // unequal transitions collide.
            IState<T>[]? summed = fromStates is { Length: > 0 } ? fromStates : exceptionStates;
            foreach (IState<T> s in summed ?? [])
            {
                hash += s?.GetHashCode() ?? 0;
            }

            return hash;
        }
    }

    /// <summary>Equal as multisets: every item of one cancels one occurrence of it in the other.</summary>
    private static bool SameItems(IState<T>[]? a, IState<T>[]? b)
    {
        if (a == null || b == null)
        {
            return a == null && b == null;
        }

        if (a.Length != b.Length)
        {
            return false;
        }

        // With equal lengths, the list empties only if each item of b removes one. For a = [X, Y]
        // and b = [X, X], the first X leaves [Y], the second finds no match and is added, and the
        // two left over mean "not equal".
        var left = new List<IState<T>>(a);
        foreach (IState<T> item in b)
        {
            int i = left.FindIndex(s => ReferenceEquals(s, item));
            if (i >= 0)
            {
                left.RemoveAt(i);
            }
            else
            {
                left.Add(item);
            }
        }

        return left.Count == 0;
    }

    public class Config
    {
        public IState<T>[] Origins;
        public IState<T>[] Exceptions;

        internal Config(IState<T>[] origins, IState<T>[] exceptions)
        {
            Origins = origins;
            Exceptions = exceptions;
        }

        public ConfigFromTo To(IState<T> state)
        {
            if (state == null)
            {
                throw new ArgumentNullException(nameof(state), "Transition must define a target state.");
            }

            return new ConfigFromTo(Origins, Exceptions, state);
        }

        public ConfigFromTo ToPrev() => new(Origins, Exceptions, null);
    }

    public sealed class ConfigFrom : Config
    {
        internal ConfigFrom(IState<T>[] origins)
            : base(origins, [])
        {
        }

        public ConfigFrom From(params IState<T>[] states)
        {
            if (states == null || states.Length == 0)
            {
                throw new ArgumentException("At least one origin state required.", nameof(states));
            }

            // Adds to the origins so far: From(a).From(b) applies from a or from b.
            return new ConfigFrom([.. Origins, .. states]);
        }
    }

    public sealed class ConfigFromAny : Config
    {
        internal ConfigFromAny(IState<T>[] exceptions)
            : base([], exceptions)
        {
        }

        public ConfigFromAny Except(params IState<T>[] states)
        {
            if (states == null || states.Length == 0)
            {
                throw new ArgumentException("At least one exceptional state required.", nameof(states));
            }

            return new ConfigFromAny([.. Exceptions, .. states]);
        }
    }

    public sealed class ConfigFromTo
    {
        public IState<T>[] Origins;
        public IState<T>[] Exceptions;
        public IState<T>? Target;

        internal ConfigFromTo(IState<T>[] origins, IState<T>[] exceptions, IState<T>? target)
        {
            Origins = origins;
            Exceptions = exceptions;
            Target = target;
        }

        public Transition<T> When(Func<bool> condition)
        {
            if (condition == null)
            {
                throw new ArgumentNullException(nameof(condition), "A condition must be configured");
            }

            // Empty lists mean "not given": a transition from any state has no origins at all.
            return new Transition<T>(
                condition,
                Origins.Length > 0 ? [.. Origins] : null,
                Exceptions.Length > 0 ? [.. Exceptions] : null,
                Target);
        }
    }
}
