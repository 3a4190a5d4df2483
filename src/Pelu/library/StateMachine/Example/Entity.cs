/*
 * Initialize builds a state machine from transitions whose conditions are the entity's own
 * methods, and Update drives it. Until Initialize has run, Update does nothing and GetStateMachine
 * throws. The state objects are static, so whatever differs between entities has to live in the
 * entity's fields.
 */
namespace kivPlugin.StateMachine.Example;

/// <summary>How the pieces fit: an entity that idles, walks to its target, talks there, and idles again.</summary>
public class Entity : IStateful<Entity>
{
    public StateMachineWithTransitions<Entity>? stateMachine;
    public float distanceToTarget;
    public Entity? target;
    public int phrasesLeft;

    public void Initialize()
    {
        stateMachine = new StateMachineWithTransitions<Entity>(this, EntityStates.Idle);
        // Of the states in EntityStates the exclusions leave Walk: losing the target ends a walk,
        // while a talk runs until its phrases are used up.
        stateMachine
            .AddTransition(Transition<Entity>.FromAny().Except(EntityStates.Idle, EntityStates.Talk)
                .To(EntityStates.Idle).When(HasNoTarget))
            .AddTransition(Transition<Entity>.From(EntityStates.Idle).To(EntityStates.Walk).When(HasTarget))
            .AddTransition(Transition<Entity>.From(EntityStates.Walk).To(EntityStates.Talk).When(IsTargetInRange))
            .AddTransition(Transition<Entity>.From(EntityStates.Talk).To(EntityStates.Idle).When(DoneTalking));
    }

    public StateMachineAbstract<Entity> GetStateMachine() =>
        stateMachine ?? throw new InvalidOperationException("Initialize the entity first.");

    public void Update() => stateMachine?.Update();

    public void Move(float d) => distanceToTarget -= d;

    public bool HasNoTarget() => target == null;

    public bool HasTarget() => target != null;

    /// <summary>
    /// Negative distances count as arrived, since steps of 2 can overshoot: from 15, eight moves
    /// give -1.
    /// </summary>
    public bool IsTargetInRange() => distanceToTarget <= 0.01f;

    public bool IsTargetOutOfRange() => distanceToTarget > 0.01f;

    public bool DoneTalking() => phrasesLeft == 0;

    public float DistanceTo(Entity other) => 15;
}

/// <summary>The entity's states, shared by every entity.</summary>
public static class EntityStates
{
    public static readonly State<Entity> Idle = State<Entity>.Build(null, null, null, null, "Idle");

    public static readonly State<Entity> Walk = State<Entity>.Build(null, e => e.Move(2), null, null, "Walk");

    /// <summary>
    /// DoneTalking tests for exactly 0, which 10 reaches after ten steps of 1.
    /// </summary>
    public static readonly State<Entity> Talk =
        State<Entity>.Build((e, _) => e.phrasesLeft = 10, e => e.phrasesLeft -= 1, null, null, "Talk");
}
