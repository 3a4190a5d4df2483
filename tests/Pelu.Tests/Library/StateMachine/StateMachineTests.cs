/*
 * Pins down when a state machine calls its states' enter, update and exit callbacks, and how rules
 * choose the next state. Logged builds states that write each callback into their owner's log, so
 * most tests compare that log with an exact sequence. Setting State changes at once, TransitionTo
 * waits for Update, and the variant with transitions asks its rules in order during Update. The
 * later tests cover the transition builder, equality and removal, and end with the example entity
 * driven through its whole cycle.
 */
using kivPlugin.StateMachine;
using kivPlugin.StateMachine.Example;
using Xunit;

namespace Pelu.Tests.Library.StateMachine;

public sealed class StateMachineTests
{
    /// <summary>
    /// The machine hands this object to the callbacks, so the log shows both their order and that
    /// they received the right owner.
    /// </summary>
    private sealed class Owner
    {
        public readonly List<string> log = [];
    }

    /// <summary>
    /// The callbacks are given in the order enter, update, exit. A dash stands for a missing
    /// neighbour, so the first state of a machine logs "enter a from -".
    /// </summary>
    private static State<Owner> Logged(string name) => State<Owner>.Build(
        (o, prev) => o.log.Add($"enter {name} from {prev?.Name ?? "-"}"),
        o => o.log.Add($"update {name}"),
        (o, next) => o.log.Add($"exit {name} to {next?.Name ?? "-"}"),
        null,
        name);

    [Fact]
    public void Construction_enters_the_initial_state_and_a_change_exits_before_it_enters()
    {
        var owner = new Owner();
        State<Owner> a = Logged("a"), b = Logged("b");
        var sm = new StateMachine<Owner>(owner, a);
        IState<Owner>? nextSeenOnExit = null;
        // Attached after construction, so it sees just the later exit. NextState has to be read
        // inside the callback because it is set while the change is under way and is null again
        // afterwards.
        a.OnExit += (_, _) => nextSeenOnExit = sm.NextState;

        sm.State = b;

        Assert.Equal(["enter a from -", "exit a to b", "enter b from a"], owner.log);
        Assert.Same(b, nextSeenOnExit);
        Assert.Null(sm.NextState);
        Assert.True(sm.IsCurrentState(b));
        Assert.True(sm.WasPreviousState(a));
        Assert.Same(owner, sm.Owner);
    }

    /// <summary>
    /// The two ways to change state differ for the current one: the setter runs exit and enter
    /// again, while TransitionTo leaves nothing pending, so the following Update logs just the
    /// update.
    /// </summary>
    [Fact]
    public void Setting_the_current_state_runs_exit_and_enter_again_but_TransitionTo_it_does_nothing()
    {
        var owner = new Owner();
        State<Owner> a = Logged("a");
        var sm = new StateMachine<Owner>(owner, a);
        sm.State = a;
        Assert.Equal(["enter a from -", "exit a to a", "enter a from a"], owner.log);

        owner.log.Clear();
        sm.TransitionTo(a);
        sm.Update();
        Assert.Equal(["update a"], owner.log);
    }

    /// <summary>
    /// Only one request is held at a time, so b is never entered. Update carries out the change
    /// first and then updates the new state, within the same call.
    /// </summary>
    [Fact]
    public void TransitionTo_waits_for_the_update_and_a_later_request_replaces_an_earlier_one()
    {
        var owner = new Owner();
        State<Owner> a = Logged("a"), b = Logged("b"), c = Logged("c");
        var sm = new StateMachine<Owner>(owner, a);
        sm.TransitionTo(b);
        sm.TransitionTo(c);
        Assert.Same(a, sm.State);

        owner.log.Clear();
        sm.Update();
        Assert.Equal(["exit a to c", "enter c from a", "update c"], owner.log);
        owner.log.Clear();
        // A second update shows that the request was used up and is not carried out again.
        sm.Update();
        Assert.Equal(["update c"], owner.log);
    }

    [Fact]
    public void A_change_while_a_scene_loads_exits_at_once_and_enters_at_the_first_update_after_loading()
    {
        var owner = new Owner();
        State<Owner> a = Logged("a"), b = Logged("b");
        bool loading = false;
        // The third argument is asked whether a scene is loading. It answers false here, so the
        // initial state is entered during construction as usual.
        var sm = new StateMachine<Owner>(owner, a, () => loading);
        owner.log.Clear();

        loading = true;
        sm.State = b;
        Assert.Equal(["exit a to b"], owner.log);
        // While loading, Update neither enters b nor updates a state: a has already exited and b
        // has not begun, so the log stays as it was.
        sm.Update();
        Assert.Equal(["exit a to b"], owner.log);

        loading = false;
        sm.Update();
        Assert.Equal(["exit a to b", "enter b from a", "update b"], owner.log);
        sm.Update();
        // One more update makes sure that the delayed enter happens once and is not repeated.
        Assert.Single(owner.log, "enter b from a");
    }

    /// <summary>
    /// The machine steps have no assertions of their own; they pass if nothing throws. They cover
    /// missing callbacks on enter, update and exit, and an update while the current state is null
    /// and a from-any rule applies.
    /// </summary>
    [Fact]
    public void Callbacks_may_be_absent_and_a_state_without_a_name_shows_its_type()
    {
        var sm = new StateMachineWithTransitions<Owner>(new Owner(), State<Owner>.Build(null, null, null, null));
        sm.AddTransition(Transition<Owner>.FromAny().To(State<Owner>.Build(null, null, null, null)).When(() => true));
        sm.Update();
        sm.State = null;
        sm.Update();
        Assert.Contains("State", State<Owner>.Build(null, null, null, null).ToString());
        Assert.Equal("walk", State<Owner>.Build(null, null, null, null, "walk").ToString());
    }

    [Fact]
    public void The_first_transition_that_applies_wins_and_later_conditions_are_not_asked()
    {
        var owner = new Owner();
        State<Owner> a = Logged("a"), b = Logged("b"), c = Logged("c");
        // The third rule's condition raises this counter each time it is asked and then returns
        // true, so the counter shows whether the condition was evaluated at all, not just whether
        // the rule won.
        int askedLater = 0;
        var sm = new StateMachineWithTransitions<Owner>(owner, a)
            .AddTransition(Transition<Owner>.From(c).To(a).When(() => true))
            .AddTransition(Transition<Owner>.From(a).To(b).When(() => true))
            .AddTransition(Transition<Owner>.From(a, b).To(c).When(() => ++askedLater > 0));
        owner.log.Clear();

        // The rule from c is passed over, the second fires, and the third is never asked although
        // it also lists a as an origin.
        sm.Update();

        Assert.Equal(["exit a to b", "enter b from a", "update b"], owner.log);
        Assert.Equal(0, askedLater);
        // From b only the third applies; one change per update.
        sm.Update();
        Assert.Same(c, sm.State);
        Assert.Equal(1, askedLater);
    }

    /// <summary>
    /// The rules send a to b, any state but pause to pause, and pause back to where it came from.
    /// Returning to b, not to the initial a, shows that ToPrev means the state just before the
    /// pause.
    /// </summary>
    [Fact]
    public void From_any_except_skips_the_exceptions_and_ToPrev_goes_back()
    {
        var owner = new Owner();
        State<Owner> a = Logged("a"), b = Logged("b"), pause = Logged("pause");
        bool paused = false;
        var sm = new StateMachineWithTransitions<Owner>(owner, a);
        sm.AddTransitions(
            Transition<Owner>.FromAny().Except(pause).To(pause).When(() => paused),
            Transition<Owner>.From(pause).ToPrev().When(() => !paused),
            Transition<Owner>.From(a).To(b).When(() => !paused));

        sm.Update();
        Assert.Same(b, sm.State);
        paused = true;
        sm.Update();
        Assert.Same(pause, sm.State);
        // Still paused: the first rule excludes pause and the second needs the opposite condition,
        // so the machine stays put.
        sm.Update();
        Assert.Same(pause, sm.State);
        paused = false;
        sm.Update();
        Assert.Same(b, sm.State);
    }

    /// <summary>
    /// The rule applies and its condition is true, but no previous state exists yet. The machine
    /// must then stay in a and still run its update, without exit or enter.
    /// </summary>
    [Fact]
    public void A_ToPrev_right_after_construction_has_nowhere_to_go()
    {
        var owner = new Owner();
        State<Owner> a = Logged("a");
        var sm = new StateMachineWithTransitions<Owner>(owner, a)
            .AddTransition(Transition<Owner>.FromAny().ToPrev().When(() => true));
        owner.log.Clear();
        sm.Update();
        Assert.Same(a, sm.State);
        Assert.Equal(["update a"], owner.log);
    }

    /// <summary>
    /// Pairs each builder step with the parameter name its exception must carry. A step added here
    /// also needs an arm in both switches below, otherwise it falls into the "when" case.
    /// </summary>
    public static TheoryData<string, string> BuilderErrors => new()
    {
        { "from", "states" },
        { "from-from", "states" },
        { "except", "states" },
        { "to", "state" },
        { "when", "condition" },
    };

    [Theory]
    [MemberData(nameof(BuilderErrors))]
    public void The_builder_refuses_missing_parts_naming_the_parameter(string step, string parameter)
    {
        State<Owner> a = Logged("a");
        // The faulty call is wrapped in a delegate so that it runs inside the assertion, not while
        // the test is still choosing it.
        Action build = step switch
        {
            "from" => () => Transition<Owner>.From(),
            "from-from" => () => Transition<Owner>.From(a).From(),
            "except" => () => Transition<Owner>.FromAny().Except(),
            "to" => () => Transition<Owner>.From(a).To(null!),
            _ => () => Transition<Owner>.From(a).To(a).When(null!),
        };
        // ThrowsAny also accepts subclasses such as ArgumentNullException, so the test fixes the
        // parameter and the text but not the exact type.
        ArgumentException e = Assert.ThrowsAny<ArgumentException>(build);
        Assert.Equal(parameter, e.ParamName);
        string expected = step switch
        {
            "from" => "At least an origin state must be defined",
            "from-from" => "At least one origin state required.",
            "except" => "At least one exceptional state required.",
            "to" => "Transition must define a target state.",
            _ => "A condition must be configured",
        };
        // Only the start is compared because ArgumentException adds the parameter name to its
        // Message.
        Assert.StartsWith(expected, e.Message);
    }

    /// <summary>
    /// A half-built config can be kept and extended in several ways, since From(b) returns a new
    /// one and first still holds just a.
    /// </summary>
    [Fact]
    public void Builders_append_to_new_configs_and_leave_the_old_ones_alone()
    {
        State<Owner> a = Logged("a"), b = Logged("b"), c = Logged("c");
        Transition<Owner>.ConfigFrom first = Transition<Owner>.From(a);
        Transition<Owner>.ConfigFrom both = first.From(b);
        Assert.Equal([a], first.Origins);
        Assert.Equal([a, b], both.Origins);
        Transition<Owner> t = both.To(c).When(() => true);
        Assert.Equal([a, b], t.fromStates!);
        // A list that was not given stays null and is not empty, and a ToPrev transition has a
        // null ToState. Code that reads these fields must allow for both.
        Assert.Null(t.exceptionStates);
        Assert.Same(c, t.ToState);

        Transition<Owner> any = Transition<Owner>.FromAny().Except(a).Except(b).ToPrev().When(() => true);
        Assert.Null(any.fromStates);
        Assert.Equal([a, b], any.exceptionStates!);
        Assert.Null(any.ToState);
    }

    /// <summary>
    /// Named methods, not lambdas, because delegates made from the same static method compare
    /// equal, while two separately written lambdas need not.
    /// </summary>
    private static bool Yes() => true;

    private static bool No() => false;

    /// <summary>
    /// Order of origins does not matter but the number of repeats does: a, b, a equals a, a, b, yet
    /// differs from a, b, b and from a, b. Equal transitions must also share a hash code, so the
    /// hash cannot depend on order.
    /// </summary>
    [Fact]
    public void Equality_compares_conditions_targets_and_origins_as_multisets()
    {
        State<Owner> a = Logged("a"), b = Logged("b"), c = Logged("c");
        Transition<Owner> t = Transition<Owner>.From(a, b, a).To(c).When(Yes);

        Assert.Equal(t, Transition<Owner>.From(a, a, b).To(c).When(Yes));
        Assert.Equal(t.GetHashCode(), Transition<Owner>.From(b, a, a).To(c).When(Yes).GetHashCode());
        Assert.NotEqual(t, Transition<Owner>.From(a, b, b).To(c).When(Yes));
        Assert.NotEqual(t, Transition<Owner>.From(a, b).To(c).When(Yes));
        Assert.NotEqual(t, Transition<Owner>.From(a, b, a).To(b).When(Yes));
        Assert.NotEqual(t, Transition<Owner>.From(a, b, a).ToPrev().When(Yes));
        Assert.NotEqual(t, Transition<Owner>.From(a, b, a).To(c).When(No));
        // An absent list is not an empty one, and from-any differs from from-these.
        Assert.NotEqual(Transition<Owner>.FromAny().To(c).When(Yes), Transition<Owner>.From(a).To(c).When(Yes));
        Assert.Equal(Transition<Owner>.FromAny().To(c).When(Yes), Transition<Owner>.FromAny().To(c).When(Yes));
        Assert.Equal(
            Transition<Owner>.FromAny().Except(a, b).To(c).When(Yes),
            Transition<Owner>.FromAny().Except(b, a).To(c).When(Yes));
    }

    [Fact]
    public void Removal_takes_the_first_equal_transition_only()
    {
        State<Owner> a = Logged("a"), b = Logged("b");
        var sm = new StateMachineWithTransitions<Owner>(new Owner(), a);
        Transition<Owner> one = Transition<Owner>.From(a).To(b).When(Yes);
        Transition<Owner> other = Transition<Owner>.From(b).To(a).When(Yes);
        // The list holds two equal transitions with a different one between them, so the place of
        // the removed entry can be told from what remains.
        sm.AddTransitions(new List<Transition<Owner>> { one, other, Transition<Owner>.From(a).To(b).When(Yes) });

        // Removal goes by equality, as the argument is a fresh object. The first match goes,
        // leaving the other transition at index 0 and the second copy after it.
        sm.RemoveTransition(Transition<Owner>.From(a).To(b).When(Yes));
        Assert.Equal(2, sm.transitions.Count);
        Assert.Same(other, sm.transitions[0]);

        // The object named one has already left the list, yet passing it still removes the
        // remaining copy, because that copy equals it.
        sm.RemoveTransitions([one, other]);
        Assert.Empty(sm.transitions);
    }

    /// <summary>
    /// Follows the example through idle, walk, talk and back to idle, counting updates. Rules are
    /// checked before the state's own update, so a state's goal is met one update before the
    /// machine leaves it.
    /// </summary>
    [Fact]
    public void The_example_entity_walks_to_its_target_talks_ten_updates_and_idles()
    {
        var entity = new Entity();
        entity.Initialize();
        StateMachineAbstract<Entity> sm = entity.GetStateMachine();
        entity.Update();
        Assert.Same(EntityStates.Idle, sm.State);

        // The target is set together with its distance, which the test fills in by hand before the
        // next update.
        entity.target = new Entity();
        entity.distanceToTarget = entity.DistanceTo(entity.target);
        entity.Update();
        Assert.Same(EntityStates.Walk, sm.State);
        Assert.Equal(13, entity.distanceToTarget);
        // Starts at 1 because the update that entered Walk also took the first step, bringing the
        // distance to 13. The loop adds seven more.
        int walks = 1;
        while (entity.IsTargetOutOfRange())
        {
            entity.Update();
            walks++;
        }

        Assert.Equal(8, walks);
        Assert.Same(EntityStates.Walk, sm.State);
        entity.Update();
        Assert.Same(EntityStates.Talk, sm.State);
        // Entering Talk already uses up one of the ten phrases in the same update, which leaves
        // nine for the loop below.
        Assert.Equal(9, entity.phrasesLeft);
        for (int i = 0; i < 9; i++)
        {
            entity.Update();
        }

        Assert.Same(EntityStates.Talk, sm.State);
        // No phrase is left, but the state is still Talk: the change to Idle comes with the next
        // update.
        Assert.True(entity.DoneTalking());
        entity.Update();
        Assert.Same(EntityStates.Idle, sm.State);
    }

    [Fact]
    public void Taking_the_target_away_while_walking_sends_the_entity_to_idle()
    {
        var entity = new Entity();
        entity.Initialize();
        entity.target = new Entity();
        // Two walking updates bring 15 down to 11. The third finds no target and changes to Idle
        // before another step is taken, so the distance is still 11 at the end.
        entity.distanceToTarget = 15;
        entity.Update();
        entity.Update();
        Assert.Same(EntityStates.Walk, entity.stateMachine!.State);

        entity.target = null;
        entity.Update();
        Assert.Same(EntityStates.Idle, entity.stateMachine.State);
        Assert.Equal(11, entity.distanceToTarget);
    }
}
