namespace Engine.UI;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public sealed record AnimatorControllerParameter(string Name, AnimatorControllerParameterType Type)
{
    public int NameHash { get; } = Animator.NameToId(Name);
}

/// <summary>A test on a parameter that a transition needs: If/IfNot for bools and triggers, comparisons for numbers.</summary>
public sealed record AnimatorCondition(AnimatorConditionMode Mode, float Threshold, string Parameter);

/// <summary>
/// A way out of a state: to another state, or out of the state machine (an exit). It is taken when all its
/// conditions hold and, with an exit time, once the state has played that share of its clip.
/// </summary>
public sealed class AnimatorStateTransition
{
    internal AnimatorStateTransition(AnimatorState? destination, bool isExit)
    {
        DestinationState = destination;
        this.IsExit = isExit;
    }

    public AnimatorState? DestinationState { get; }
    public bool IsExit { get; }
    public bool HasExitTime { get; set; }

    /// <summary>Share of the state's clip (1 = its end) after which the transition may be taken.</summary>
    public float ExitTime { get; set; } = 1f;

    public List<AnimatorCondition> Conditions { get; } = new();

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        Conditions.Add(new AnimatorCondition(mode, threshold, parameter));
        return this;
    }
}

/// <summary>A state of the machine: it plays its clip (if any) at its speed while it is current.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? motion)
    {
        this.Name = name;
        this.Motion = motion;
        NameHash = Animator.NameToId(name);
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimationClip? Motion { get; set; }
    public float Speed { get; set; } = 1f;
    public List<AnimatorStateTransition> Transitions { get; } = new();

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination, false);
        Transitions.Add(t);
        return t;
    }

    public AnimatorStateTransition AddExitTransition()
    {
        var t = new AnimatorStateTransition(null, true);
        Transitions.Add(t);
        return t;
    }
}

/// <summary>
/// The layout of an animation state machine, shared by the animators that use it: parameters, states with
/// their clips and transitions, the default state, and the behaviour types each animator gets its own
/// instance of. Leaving through an exit reports the exit to the behaviours and starts over at the
/// default state.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<Func<AnimatorStateScript>> behaviourFactories = new();

    public AnimatorController(string name = "") => this.Name = name;

    public string Name { get; }
    public List<AnimatorControllerParameter> Parameters { get; } = new();
    public List<AnimatorState> States { get; } = new();
    public List<AnimatorStateTransition> AnyStateTransitions { get; } = new();
    public AnimatorState? DefaultState { get; set; }

    internal IReadOnlyList<Func<AnimatorStateScript>> BehaviourFactories => behaviourFactories;

    public AnimatorControllerParameter AddParameter(string parameterName, AnimatorControllerParameterType type)
    {
        var p = new AnimatorControllerParameter(parameterName, type);
        Parameters.RemoveAll(x => x.Name == parameterName);
        Parameters.Add(p);
        return p;
    }

    /// <summary>Adds a state; the first one added becomes the default state.</summary>
    public AnimatorState AddState(string stateName, AnimationClip? motion = null)
    {
        if (States.Any(s => s.Name == stateName)) throw new ArgumentException($"There is already a state '{stateName}'.", nameof(stateName));
        var s = new AnimatorState(stateName, motion);
        States.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination, false);
        AnyStateTransitions.Add(t);
        return t;
    }

    /// <summary>Every animator using this controller gets its own behaviour of this type.</summary>
    public void AddStateMachineBehaviour<T>() where T : AnimatorStateScript, new() => behaviourFactories.Add(() => new T());
}
