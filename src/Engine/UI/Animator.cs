/*
 * Runs the states, transitions and scripts of a controller on one object, and holds what changes
 * while it runs: parameter values, the current state and its play time. Step, Play, GetStateInfo
 * and GetBehaviour begin with Bind, which makes new scripts and drops the current state when the
 * controller has been swapped. Entry is delayed: Restart and Bind only clear the entered flag, and
 * the next Step or Play goes through EnterMachine. Moves between states go through LeaveCurrent
 * and then Enter, which call the scripts. Setters and conditions find the same parameter through
 * NameToId.
 */
using System.Text;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object, once per frame: the current state's clip is
/// sampled, then the first transition whose conditions hold is taken (any-state transitions first).
/// Triggers stay set until a transition uses them. When the object is activated again the machine starts
/// over at the default state with its parameters cleared.
/// </summary>
public sealed class Animator : ScriptComponent
{
    public enum UpdateMode { Normal, UnscaledTime }

    public AnimatorController? Controller;
    public UpdateMode ClockMode = UpdateMode.Normal;
    public float Speed = 1f;

    /// <summary>
    /// Floats and integers share this table, so integers beyond 2^24 may be rounded.
    /// </summary>
    private readonly Dictionary<int, float> numbers = new();
    private readonly Dictionary<int, bool> flags = new();
    private readonly HashSet<int> triggers = new();
    private List<AnimatorStateScript>? behaviours;
    private AnimatorController? boundController;
    private AnimatorState? current;
    /// <summary>
    /// Time played in the current state, scaled by both speeds and not wrapped for loops: 5 into a
    /// looping clip of length 2 it is still 5, and Normalized gives 2.5.
    /// </summary>
    private float stateTime;
    /// <summary>
    /// Can be true while there is no current state, when the controller has no default state; Step
    /// then does nothing until Play or a restart.
    /// </summary>
    private bool entered;

    /// <summary>The identifier of a parameter or state name (CRC-32 of its UTF-8 bytes).</summary>
    public static int NameToId(string name)
    {
        // Bitwise CRC-32, lowest bit first. The all-ones start and the final inversion belong to
        // the standard, so changing either gives different ids. A null name gets the id of the
        // empty one.
        var crc = 0xFFFFFFFFu;
        foreach (var b in Encoding.UTF8.GetBytes(name ?? ""))
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return unchecked((int)(crc ^ 0xFFFFFFFFu));
    }

    public void SetTrigger(string name) => SetTrigger(NameToId(name));

    public void SetTrigger(int id) => triggers.Add(id);

    public void ResetTrigger(string name) => ResetTrigger(NameToId(name));

    public void ResetTrigger(int id) => triggers.Remove(id);

    public bool GetTrigger(int id) => triggers.Contains(id);

    public void SetBool(string name, bool value) => flags[NameToId(name)] = value;

    public void SetBool(int id, bool value) => flags[id] = value;

    public bool GetBool(string name) => flags.TryGetValue(NameToId(name), out var v) && v;

    public void SetFloat(string name, float value) => numbers[NameToId(name)] = value;

    public float GetFloat(string name) => numbers.TryGetValue(NameToId(name), out var v) ? v : 0f;

    public void SetInteger(string name, int value) => numbers[NameToId(name)] = value;

    /// <summary>
    /// The cast drops the fraction: 2.9 stored by SetFloat reads as 2, and -2.9 as -2.
    /// </summary>
    public int GetInteger(string name) => numbers.TryGetValue(NameToId(name), out var v) ? (int)v : 0;

    /// <summary>This animator's own instance of a behaviour type its controller lists.</summary>
    public T? GetBehaviour<T>() where T : AnimatorStateScript
    {
        Bind();
        return behaviours?.OfType<T>().FirstOrDefault();
    }

    public AnimatorStateInfo GetStateInfo(int layerIndex)
    {
        Bind();
        if (current is null) return default;
        var length = current.Motion?.Length ?? 0f;
        return new AnimatorStateInfo(current.NameHash, current.Name, Normalized(length), length);
    }

    /// <summary>Jumps to a state by name, from its start.</summary>
    public void Play(string stateName)
    {
        Bind();
        var target = Controller?.States.FirstOrDefault(s => s.Name == stateName)
            ?? throw new ArgumentException($"The controller has no state '{stateName}'.", nameof(stateName));
        // On a machine not yet entered, the default state is entered first, so scripts see it
        // enter and exit before the target enters.
        if (!entered) EnterMachine();
        ChangeState(target);
    }

    /// <summary>Advances the machine by a time step; the frame loop does this every frame.</summary>
    public void Step(float frameDelta)
    {
        Bind();
        if (Controller is null) return;
        if (!entered) EnterMachine();
        if (current is null) return;
        stateTime += frameDelta * Speed * current.Speed;
        var length = current.Motion?.Length ?? 0f;
        current.Motion?.ApplyAt(SceneObject, ClipTime(length));
        var info = new AnimatorStateInfo(current.NameHash, current.Name, Normalized(length), length);
        // Scripts run before the transition search, so a parameter set in OnStateUpdate can cause
        // a transition within this step.
        foreach (var b in behaviours!) OwnerRuntime.Guard(() => b.OnStateUpdate(this, info, 0));

        var transition = FindTransition(Controller.AnyStateTransitions, length, allowSelf: false)
                         ?? FindTransition(current.Transitions, length, allowSelf: true);
        if (transition is null) return;
        // Triggers are used up before the exit and enter callbacks run, so one that a callback
        // sets again survives for a later step.
        Consume(transition);
        if (transition.IsExit) ExitMachine();
        else if (transition.DestinationState is { } destination) ChangeState(destination);
    }

    private Runtime OwnerRuntime => SceneObject.Runtime;

    public override void OnFrame() =>
        Step(ClockMode == UpdateMode.UnscaledTime ? Time.UnscaledDelta : Time.Delta);

    public override void OnEnabled() => Restart();

    /// <summary>Back to the default state with all parameters cleared.</summary>
    public void Rebind() => Restart();

    /// <summary>
    /// Keeps the script instances and whatever they hold. Parameters set before the object is
    /// activated are lost here, so set them afterwards.
    /// </summary>
    private void Restart()
    {
        numbers.Clear();
        flags.Clear();
        triggers.Clear();
        entered = false;
        current = null;
        stateTime = 0f;
    }

    private void Bind()
    {
        // The null test matters on the first call, when both controllers may be null: the list
        // must exist for the loops that use it. Parameter values outlive a controller swap.
        if (boundController == Controller && behaviours is not null) return;
        boundController = Controller;
        behaviours = boundController?.BehaviourFactories.Select(f => f()).ToList() ?? new List<AnimatorStateScript>();
        entered = false;
        current = null;
        stateTime = 0f;
    }

    /// <summary>
    /// A state without a clip counts as fully played, so an exit time of 1 or less passes at once.
    /// </summary>
    private float Normalized(float length) => length <= 0f ? 1f : stateTime / length;

    private float ClipTime(float length)
    {
        if (length <= 0f) return 0f;
        // At time 5 with length 2, a looping clip is sampled at 1 and any other is held at its
        // end, 2.
        return current?.Motion?.IsLooping == true ? stateTime % length : Math.Min(stateTime, length);
    }

    private AnimatorStateTransition? FindTransition(List<AnimatorStateTransition> candidates, float length, bool allowSelf)
    {
        foreach (var t in candidates)
        {
            // Without this, an any-state transition whose flag stays set would restart its own
            // target on every step.
            if (!allowSelf && t.DestinationState == current) continue;
            if (t.HasExitTime && Normalized(length) < t.ExitTime) continue;
            // With neither exit time nor conditions a transition is never taken. With an exit time
            // alone it is, because All is true for an empty list.
            if (!t.HasExitTime && t.Conditions.Count == 0) continue;
            if (t.Conditions.All(Holds)) return t;
        }
        return null;
    }

    private bool Holds(AnimatorCondition c)
    {
        var id = NameToId(c.Parameter);
        // A parameter the controller doesn't list is treated as a trigger, so a value given by
        // SetBool is ignored for it.
        var type = Controller?.Parameters.FirstOrDefault(p => p.NameHash == id)?.Type ?? AnimatorControllerParameterType.Trigger;
        var flag = type == AnimatorControllerParameterType.Trigger ? triggers.Contains(id) : flags.TryGetValue(id, out var f) && f;
        var number = numbers.TryGetValue(id, out var n) ? n : 0f;
        return c.Mode switch
        {
            AnimatorConditionMode.If => flag,
            AnimatorConditionMode.IfNot => !flag,
            AnimatorConditionMode.Greater => number > c.Threshold,
            AnimatorConditionMode.Less => number < c.Threshold,
            AnimatorConditionMode.Equals => number == c.Threshold,
            _ => number != c.Threshold,
        };
    }

    /// <summary>
    /// Only If conditions use up triggers; bools live in another table and keep their value.
    /// </summary>
    private void Consume(AnimatorStateTransition t)
    {
        foreach (var c in t.Conditions)
            if (c.Mode == AnimatorConditionMode.If) triggers.Remove(NameToId(c.Parameter));
    }

    private void EnterMachine()
    {
        entered = true;
        var start = Controller?.DefaultState;
        foreach (var b in behaviours!) OwnerRuntime.Guard(() => b.OnStateMachineEnter(this, 0));
        if (start is not null) Enter(start);
    }

    private void ExitMachine()
    {
        LeaveCurrent();
        foreach (var b in behaviours!.ToArray()) OwnerRuntime.Guard(() => b.OnStateMachineExit(this, 0));
        entered = false;
        // A callback may have deactivated the object; the machine then stays unentered, otherwise
        // it re-enters within the same step.
        if (IsActiveAndEnabled && Controller is not null) EnterMachine();
    }

    private void ChangeState(AnimatorState next)
    {
        LeaveCurrent();
        Enter(next);
    }

    private void LeaveCurrent()
    {
        if (current is null) return;
        var length = current.Motion?.Length ?? 0f;
        var info = new AnimatorStateInfo(current.NameHash, current.Name, Normalized(length), length);
        // Cleared after the info is taken but before the callbacks, so a Play call from
        // OnStateExit can't report this state's exit twice.
        current = null;
        foreach (var b in behaviours!) OwnerRuntime.Guard(() => b.OnStateExit(this, info, 0));
    }

    private void Enter(AnimatorState state)
    {
        current = state;
        stateTime = 0f;
        // Poses the object at the clip's start right away, before the callbacks, as time next
        // advances in the following Step.
        state.Motion?.ApplyAt(SceneObject, 0f);
        var length = state.Motion?.Length ?? 0f;
        var info = new AnimatorStateInfo(state.NameHash, state.Name, 0f, length);
        foreach (var b in behaviours!) OwnerRuntime.Guard(() => b.OnStateEnter(this, info, 0));
    }
}
