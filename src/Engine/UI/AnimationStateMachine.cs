namespace Engine.UI;

public enum AnimationParameterKind { Number, WholeNumber, Flag, Trigger }

public enum ConditionTest { IsSet, IsClear, Above, Below, EqualTo, NotEqualTo }

public sealed record AnimationParameter(string Name, AnimationParameterKind Type)
{
    public int NameId { get; } = AnimationController.NameToId(Name);
}

/// <summary>A test on a parameter that a transition needs: If/IsClear for bools and triggers, comparisons for numbers.</summary>
public sealed record TransitionCondition(ConditionTest Mode, float Threshold, string Parameter);

/// <summary>
/// A way out of a state: to another state, or out of the state machine (an exit). It is taken when all its
/// conditions hold and, with an exit time, once the state has played that share of its clip.
/// </summary>
public sealed class StateTransition
{
    internal StateTransition(AnimationState? destination, bool isExit)
    {
        Target = destination;
        this.IsExit = isExit;
    }

    public AnimationState? Target { get; }
    public bool IsExit { get; }
    public bool WaitsForPlayedShare { get; set; }

    /// <summary>Share of the state's clip (1 = its end) after which the transition may be taken.</summary>
    public float PlayedShare { get; set; } = 1f;

    public List<TransitionCondition> Conditions { get; } = new();

    public StateTransition AddCondition(ConditionTest mode, float threshold, string parameter)
    {
        Conditions.Add(new TransitionCondition(mode, threshold, parameter));
        return this;
    }
}

/// <summary>A state of the machine: it plays its clip (if any) at its speed while it is current.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, KeyframeAnimation? motion)
    {
        this.Name = name;
        this.Animation = motion;
        NameId = AnimationController.NameToId(name);
    }

    public string Name { get; }
    public int NameId { get; }
    public KeyframeAnimation? Animation { get; set; }
    public float Speed { get; set; } = 1f;
    public List<StateTransition> Transitions { get; } = new();

    public StateTransition AddTransition(AnimationState destination)
    {
        var t = new StateTransition(destination, false);
        Transitions.Add(t);
        return t;
    }

    public StateTransition AddExitTransition()
    {
        var t = new StateTransition(null, true);
        Transitions.Add(t);
        return t;
    }
}

/// <summary>
/// The layout of an animation state machine, shared by the controllers that use it: parameters, states with
/// their clips and transitions, the default state, and the script types each controller gets its own
/// instance of. Leaving through an exit reports the exit to the behaviours and starts over at the
/// default state.
/// </summary>
public sealed class AnimationStateMachine
{
    private readonly List<Func<StateMachineScript>> scriptFactories = new();

    public AnimationStateMachine(string name = "") => this.Name = name;

    public string Name { get; }
    public List<AnimationParameter> Parameters { get; } = new();
    public List<AnimationState> States { get; } = new();
    public List<StateTransition> FromEveryStateTransitions { get; } = new();
    public AnimationState? EntryState { get; set; }

    internal IReadOnlyList<Func<StateMachineScript>> ScriptFactories => scriptFactories;

    public AnimationParameter AddParameter(string parameterName, AnimationParameterKind type)
    {
        var p = new AnimationParameter(parameterName, type);
        Parameters.RemoveAll(x => x.Name == parameterName);
        Parameters.Add(p);
        return p;
    }

    /// <summary>Adds a state; the first one added becomes the default state.</summary>
    public AnimationState AddState(string stateName, KeyframeAnimation? animation = null)
    {
        if (States.Any(s => s.Name == stateName)) throw new ArgumentException($"There is already a state '{stateName}'.", nameof(stateName));
        var s = new AnimationState(stateName, animation);
        States.Add(s);
        EntryState ??= s;
        return s;
    }

    public StateTransition AddTransitionFromEveryState(AnimationState destination)
    {
        var t = new StateTransition(destination, false);
        FromEveryStateTransitions.Add(t);
        return t;
    }

    /// <summary>Every controller using this state machine gets its own script of this type.</summary>
    public void AddScript<T>() where T : StateMachineScript, new() => scriptFactories.Add(() => new T());
}
