namespace Engine.UI;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public sealed record AnimatorControllerParameter(string name, AnimatorControllerParameterType type)
{
    public int nameHash { get; } = Animator.StringToHash(name);
}

/// <summary>A test on a parameter that a transition needs: If/IfNot for bools and triggers, comparisons for numbers.</summary>
public sealed record AnimatorCondition(AnimatorConditionMode mode, float threshold, string parameter);

/// <summary>
/// A way out of a state: to another state, or out of the state machine (an exit). It is taken when all its
/// conditions hold and, with an exit time, once the state has played that share of its clip.
/// </summary>
public sealed class AnimatorStateTransition
{
    internal AnimatorStateTransition(AnimatorState? destination, bool isExit)
    {
        destinationState = destination;
        this.isExit = isExit;
    }

    public AnimatorState? destinationState { get; }
    public bool isExit { get; }
    public bool hasExitTime { get; set; }

    /// <summary>Share of the state's clip (1 = its end) after which the transition may be taken.</summary>
    public float exitTime { get; set; } = 1f;

    public List<AnimatorCondition> conditions { get; } = new();

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        conditions.Add(new AnimatorCondition(mode, threshold, parameter));
        return this;
    }
}

/// <summary>A state of the machine: it plays its clip (if any) at its speed while it is current.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? motion)
    {
        this.name = name;
        this.motion = motion;
        nameHash = Animator.StringToHash(name);
    }

    public string name { get; }
    public int nameHash { get; }
    public AnimationClip? motion { get; set; }
    public float speed { get; set; } = 1f;
    public List<AnimatorStateTransition> transitions { get; } = new();

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination, false);
        transitions.Add(t);
        return t;
    }

    public AnimatorStateTransition AddExitTransition()
    {
        var t = new AnimatorStateTransition(null, true);
        transitions.Add(t);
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

    public AnimatorController(string name = "") => this.name = name;

    public string name { get; }
    public List<AnimatorControllerParameter> parameters { get; } = new();
    public List<AnimatorState> states { get; } = new();
    public List<AnimatorStateTransition> anyStateTransitions { get; } = new();
    public AnimatorState? defaultState { get; set; }

    internal IReadOnlyList<Func<AnimatorStateScript>> BehaviourFactories => behaviourFactories;

    public AnimatorControllerParameter AddParameter(string parameterName, AnimatorControllerParameterType type)
    {
        var p = new AnimatorControllerParameter(parameterName, type);
        parameters.RemoveAll(x => x.name == parameterName);
        parameters.Add(p);
        return p;
    }

    /// <summary>Adds a state; the first one added becomes the default state.</summary>
    public AnimatorState AddState(string stateName, AnimationClip? motion = null)
    {
        if (states.Any(s => s.name == stateName)) throw new ArgumentException($"There is already a state '{stateName}'.", nameof(stateName));
        var s = new AnimatorState(stateName, motion);
        states.Add(s);
        defaultState ??= s;
        return s;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination, false);
        anyStateTransitions.Add(t);
        return t;
    }

    /// <summary>Every animator using this controller gets its own behaviour of this type.</summary>
    public void AddStateMachineBehaviour<T>() where T : AnimatorStateScript, new() => behaviourFactories.Add(() => new T());
}
