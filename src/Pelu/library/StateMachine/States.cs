
namespace kivPlugin.StateMachine;

/// <summary>A state of an owner of type T: callbacks for entering, updating and leaving it, any of them absent.</summary>
public interface IState<T>
{
    Action<T, IState<T>?>? OnEnter { get; }

    Action<T>? OnUpdate { get; }

    Action<T, IState<T>?>? OnExit { get; }

    /// <summary>For the owner's own use; the machines never call it.</summary>
    Action<T>? GoBack { get; }

    string Name { get; }
}

/// <summary>A machine's owner.</summary>
public interface IStateful<T>
{
    StateMachineAbstract<T> GetStateMachine();
}

/// <summary>A state made in code.</summary>
public class State<T> : IState<T>
{
    public Action<T, IState<T>?>? OnEnter { get; set; }

    public Action<T>? OnUpdate { get; set; }

    public Action<T, IState<T>?>? OnExit { get; set; }

    public Action<T>? GoBack { get; set; }

    public string Name { get; set; } = "";

    public static State<T> Build(
        Action<T, IState<T>?>? onEnter, Action<T>? onUpdate, Action<T, IState<T>?>? onExit, Action<T>? goBack) =>
        Build(onEnter, onUpdate, onExit, goBack, "");

    public static State<T> Build(
        Action<T, IState<T>?>? onEnter,
        Action<T>? onUpdate,
        Action<T, IState<T>?>? onExit,
        Action<T>? goBack,
        string aName) =>
        new() { OnEnter = onEnter, OnUpdate = onUpdate, OnExit = onExit, GoBack = goBack, Name = aName ?? "" };

    public override string ToString() => Name.Length > 0 ? Name : base.ToString()!;
}

/// <summary>A state kept as an asset: it is named by the asset, its callbacks are set by code.</summary>
public class StateAsset<T> : kivPlugin.DataAsset, IState<T>
{
    public Action<T, IState<T>?>? OnEnter { get; set; }

    public Action<T>? OnUpdate { get; set; }

    public Action<T, IState<T>?>? OnExit { get; set; }

    public Action<T>? GoBack { get; set; }

    public string Name => name;
}
