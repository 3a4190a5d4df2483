namespace kivPlugin.StateMachine;

/// <summary>
/// What both machines share: the owner, the current and previous state, and entering a state, which is put off
/// while a scene is loading (when the owner gives a way to tell; this engine loads no scenes by itself).
/// </summary>
public abstract class StateMachineAbstract<T>
{
    protected IState<T>? prevState;
    protected Action? delayedStateEnter;
    protected IState<T>? state;
    private readonly Func<bool> _sceneIsLoading;

    protected StateMachineAbstract(T owner, IState<T>? initialState, Func<bool>? sceneIsLoading = null)
    {
        Owner = owner;
        _sceneIsLoading = sceneIsLoading ?? (() => false);
        State = initialState;
    }

    public T Owner { get; }

    public IState<T>? PrevState => prevState;

    /// <summary>The state being entered; set only during a change.</summary>
    public IState<T>? NextState { get; private set; }

    protected bool SceneIsLoading => _sceneIsLoading();

    /// <summary>Leaves the current state and enters this one, even when it is the current state.</summary>
    public IState<T>? State
    {
        get => state;
        set
        {
            NextState = value;
            prevState = state;
            prevState?.OnExit?.Invoke(Owner, value);
            state = value;
            if (SceneIsLoading)
            {
                IState<T>? previous = prevState;
                delayedStateEnter = () => value?.OnEnter?.Invoke(Owner, previous);
            }
            else
            {
                value?.OnEnter?.Invoke(Owner, prevState);
            }

            NextState = null;
        }
    }

    public bool IsCurrentState(IState<T>? s) => ReferenceEquals(state, s);

    public bool WasPreviousState(IState<T>? s) => ReferenceEquals(prevState, s);

    public abstract void Update();

    /// <summary>False while a scene is loading; otherwise runs an enter that was put off and says go on.</summary>
    protected bool BeginUpdate()
    {
        if (SceneIsLoading)
        {
            return false;
        }

        Action? delayed = delayedStateEnter;
        delayedStateEnter = null;
        delayed?.Invoke();
        return true;
    }
}

/// <summary>Changes state when asked, at the next update.</summary>
public class StateMachine<T> : StateMachineAbstract<T>
{
    protected IState<T>? _transitionTo;

    public StateMachine(T owner, IState<T>? initialState, Func<bool>? sceneIsLoading = null)
        : base(owner, initialState, sceneIsLoading)
    {
    }

    /// <summary>Asks for a change at the next update; asking for the current state does nothing.</summary>
    public void TransitionTo(IState<T>? s)
    {
        if (ReferenceEquals(s, state))
        {
            return;
        }

        _transitionTo = s;
    }

    public override void Update()
    {
        if (!BeginUpdate())
        {
            return;
        }

        if (_transitionTo != null)
        {
            IState<T> target = _transitionTo;
            _transitionTo = null;
            State = target;
        }

        state?.OnUpdate?.Invoke(Owner);
    }
}

/// <summary>Changes state by itself: the first transition that applies wins, at most one change an update.</summary>
public class StateMachineWithTransitions<T> : StateMachineAbstract<T>
{
    public List<Transition<T>> transitions = [];

    public StateMachineWithTransitions(T owner, IState<T>? initialState, Func<bool>? sceneIsLoading = null)
        : base(owner, initialState, sceneIsLoading)
    {
    }

    public StateMachineWithTransitions<T> AddTransition(Transition<T> transition)
    {
        transitions.Add(transition);
        return this;
    }

    public StateMachineWithTransitions<T> AddTransitions(params Transition<T>[] list) =>
        AddTransitions((IEnumerable<Transition<T>>)list);

    public StateMachineWithTransitions<T> AddTransitions(IEnumerable<Transition<T>> list)
    {
        transitions.AddRange(list);
        return this;
    }

    public void RemoveTransition(Transition<T> transition) => transitions.Remove(transition);

    public void RemoveTransitions(IEnumerable<Transition<T>> list)
    {
        foreach (Transition<T> t in list.ToList())
        {
            RemoveTransition(t);
        }
    }

    public override void Update()
    {
        if (!BeginUpdate())
        {
            return;
        }

        // A snapshot, so a callback that adds or removes transitions does not break the walk.
        foreach (Transition<T> t in transitions.ToArray())
        {
            if (!t.AppliesTo(state))
            {
                continue;
            }

            IState<T>? target = t.ToState ?? prevState;
            if (target != null)
            {
                State = target;
            }

            break;
        }

        state?.OnUpdate?.Invoke(Owner);
    }
}
