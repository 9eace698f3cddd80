/*
 * Runs a state machine from the frame loop: OnFrame hands the chosen clock's delta to Step, which
 * advances the state's time, applies its clip, calls the scripts and takes at most one transition.
 * Bind has to run before the state or the scripts are used, since it rebuilds both when
 * StateMachine has been swapped. After a reset the next Step or Play goes through EnterMachine.
 * Parameters are stored under NameToId's number, so the string and int overloads reach the same
 * entries.
 */
using System.Text;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Plays an <see cref="AnimationStateMachine"/> on its object, once per frame: the current state's clip is
/// sampled, then the first transition whose conditions hold is taken (any-state transitions first).
/// Triggers stay set until a transition uses them. When the object is activated again the machine starts
/// over at the default state with its parameters cleared.
/// </summary>
public sealed class AnimationController : ScriptComponent
{
    public enum ClockKind { Scaled, Unscaled }

    public AnimationStateMachine? StateMachine;
    public ClockKind ClockMode = ClockKind.Scaled;
    /// <summary>
    /// Multiplied with the state's own speed; at 0 time stands still, but transitions are still
    /// checked.
    /// </summary>
    public float Speed = 1f;

    /// <summary>
    /// Holds whole numbers too, as floats, so past 16777216 neighbouring integers can merge.
    /// </summary>
    private readonly Dictionary<int, float> numbers = new();
    private readonly Dictionary<int, bool> flags = new();
    private readonly HashSet<int> triggers = new();
    private List<StateMachineScript>? scripts;
    private AnimationStateMachine? boundController;
    private AnimationState? current;
    private float stateTime;
    /// <summary>
    /// Can be true while current is null: a machine without an entry state is entered, then waits
    /// for Play.
    /// </summary>
    private bool entered;

    /// <summary>The identifier of a parameter or state name (CRC-32 of its UTF-8 bytes).</summary>
    public static int NameToId(string name)
    {
        // The usual check text "123456789" gives 0xCBF43926, which is -873187034 as an int, so
        // identifiers may be negative.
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

    public void ClearTrigger(string name) => ClearTrigger(NameToId(name));

    public void ClearTrigger(int id) => triggers.Remove(id);

    public bool IsTriggerSet(int id) => triggers.Contains(id);

    public void SetFlag(string name, bool value) => flags[NameToId(name)] = value;

    public void SetFlag(int id, bool value) => flags[id] = value;

    public bool GetFlag(string name) => flags.TryGetValue(NameToId(name), out var v) && v;

    public void SetNumber(string name, float value) => numbers[NameToId(name)] = value;

    public float GetNumber(string name) => numbers.TryGetValue(NameToId(name), out var v) ? v : 0f;

    public void SetWholeNumber(string name, int value) => numbers[NameToId(name)] = value;

    /// <summary>
    /// The cast drops the fraction: a stored 2.9 reads as 2.
    /// </summary>
    public int GetWholeNumber(string name) => numbers.TryGetValue(NameToId(name), out var v) ? (int)v : 0;

    /// <summary>This controller's own instance of a script type its state machine lists.</summary>
    public T? FindScript<T>() where T : StateMachineScript
    {
        Bind();
        return scripts?.OfType<T>().FirstOrDefault();
    }

    public PlayingState PlayingOnLayer(int layer)
    {
        Bind();
        if (current is null) return default;
        var length = current.Animation?.Length ?? 0f;
        return new PlayingState(current.NameId, current.Name, Normalized(length), length);
    }

    /// <summary>Jumps to a state by name, from its start.</summary>
    public void Play(string stateName)
    {
        Bind();
        // Thrown for a missing machine as well as an unknown name, before the playing state is
        // touched.
        var target = StateMachine?.States.FirstOrDefault(s => s.Name == stateName)
            ?? throw new ArgumentException($"The controller has no state '{stateName}'.", nameof(stateName));
        // The entry state is entered first, so scripts see it entered and left before the target
        // starts.
        if (!entered) EnterMachine();
        ChangeState(target);
    }

    /// <summary>Advances the machine by a time step; the frame loop does this every frame.</summary>
    public void Step(float frameDelta)
    {
        Bind();
        if (StateMachine is null) return;
        if (!entered) EnterMachine();
        if (current is null) return;
        stateTime += frameDelta * Speed * current.Speed;
        var length = current.Animation?.Length ?? 0f;
        current.Animation?.ApplyAt(SceneObject, ClipTime(length));
        var info = new PlayingState(current.NameId, current.Name, Normalized(length), length);
        foreach (var b in scripts!) OwnerRuntime.Guard(() => b.StatePlayed(this, info, 0));

        // An any-state transition into the current state is skipped, or a condition that stays
        // true would restart it each frame; a state's own transition may do so.
        var transition = FindTransition(StateMachine.FromEveryStateTransitions, length, allowSelf: false)
                         ?? FindTransition(current.Transitions, length, allowSelf: true);
        if (transition is null) return;
        // Used up before the change, so a trigger that a script sets during the change survives
        // it.
        Consume(transition);
        if (transition.IsExit) ExitMachine();
        else if (transition.Target is { } destination) ChangeState(destination);
    }

    private Runtime OwnerRuntime => SceneObject.Runtime;

    public override void OnFrame() =>
        Step(ClockMode == ClockKind.Unscaled ? Time.UnscaledDelta : Time.Delta);

    public override void OnEnabled() => Restart();

    /// <summary>Back to the default state with all parameters cleared.</summary>
    public void RestartFromEntry() => Restart();

    /// <summary>
    /// Scripts keep their instances and hear neither StateLeft nor MachineExited; MachineEntered
    /// follows at the next Step or Play.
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

    /// <summary>
    /// With no machine the list becomes empty rather than null, which the later scripts! relies on.
    /// Parameters outlive a swap; only the playing position is reset.
    /// </summary>
    private void Bind()
    {
        if (boundController == StateMachine && scripts is not null) return;
        boundController = StateMachine;
        scripts = boundController?.ScriptFactories.Select(f => f()).ToList() ?? new List<StateMachineScript>();
        entered = false;
        current = null;
        stateTime = 0f;
    }

    /// <summary>
    /// Not wrapped for loops: 2.5 seconds into a 1-second clip gives 2.5. A state without length
    /// counts as fully played, which also avoids dividing by zero.
    /// </summary>
    private float Normalized(float length) => length <= 0f ? 1f : stateTime / length;

    /// <summary>
    /// At 5 seconds a 2-second clip is sampled at 1 if it loops, else held at 2.
    /// </summary>
    private float ClipTime(float length)
    {
        if (length <= 0f) return 0f;
        return current?.Animation?.IsLooping == true ? stateTime % length : Math.Min(stateTime, length);
    }

    private StateTransition? FindTransition(List<StateTransition> candidates, float length, bool allowSelf)
    {
        foreach (var t in candidates)
        {
            if (!allowSelf && t.Target == current) continue;
            // The share is needed on top of the conditions: 0.75 of a 2-second clip lets them
            // count from 1.5 seconds on.
            if (t.WaitsForPlayedShare && Normalized(length) < t.PlayedShare) continue;
            // All is true for an empty list, so without this check a transition with neither wait
            // nor conditions would fire at once.
            if (!t.WaitsForPlayedShare && t.Conditions.Count == 0) continue;
            if (t.Conditions.All(Holds)) return t;
        }
        return null;
    }

    private bool Holds(TransitionCondition c)
    {
        var id = NameToId(c.Parameter);
        // A parameter the machine does not declare is treated as a trigger. Values never set read
        // as false or 0, so Below 1 holds for an unset number.
        var type = StateMachine?.Parameters.FirstOrDefault(p => p.NameId == id)?.Type ?? AnimationParameterKind.Trigger;
        var flag = type == AnimationParameterKind.Trigger ? triggers.Contains(id) : flags.TryGetValue(id, out var f) && f;
        var number = numbers.TryGetValue(id, out var n) ? n : 0f;
        return c.Mode switch
        {
            ConditionTest.IsSet => flag,
            ConditionTest.IsClear => !flag,
            ConditionTest.Above => number > c.Threshold,
            ConditionTest.Below => number < c.Threshold,
            ConditionTest.EqualTo => number == c.Threshold,
            _ => number != c.Threshold,
        };
    }

    private void Consume(StateTransition t)
    {
        // Only IsSet uses a trigger up; IsClear passes because it is absent.
        foreach (var c in t.Conditions)
            if (c.Mode == ConditionTest.IsSet) triggers.Remove(NameToId(c.Parameter));
    }

    private void EnterMachine()
    {
        // Set before the callbacks, so a script calling Play from one does not enter the machine
        // again.
        entered = true;
        var start = StateMachine?.EntryState;
        foreach (var b in scripts!) OwnerRuntime.Guard(() => b.MachineEntered(this, 0));
        if (start is not null) Enter(start);
    }

    /// <summary>
    /// Goes straight back to the entry state while IsRunning holds, otherwise at the next Step.
    /// Unlike Restart, it keeps the parameters.
    /// </summary>
    private void ExitMachine()
    {
        LeaveCurrent();
        foreach (var b in scripts!.ToArray()) OwnerRuntime.Guard(() => b.MachineExited(this, 0));
        entered = false;
        if (IsRunning && StateMachine is not null) EnterMachine();
    }

    private void ChangeState(AnimationState next)
    {
        LeaveCurrent();
        Enter(next);
    }

    private void LeaveCurrent()
    {
        if (current is null) return;
        var length = current.Animation?.Length ?? 0f;
        var info = new PlayingState(current.NameId, current.Name, Normalized(length), length);
        // Cleared after info is taken but before the callbacks, so a Play from StateLeft cannot
        // leave the same state twice.
        current = null;
        foreach (var b in scripts!) OwnerRuntime.Guard(() => b.StateLeft(this, info, 0));
    }

    private void Enter(AnimationState state)
    {
        current = state;
        stateTime = 0f;
        // Shows the new state's first pose in the same frame instead of waiting for the next Step.
        state.Animation?.ApplyAt(SceneObject, 0f);
        var length = state.Animation?.Length ?? 0f;
        var info = new PlayingState(state.NameId, state.Name, 0f, length);
        foreach (var b in scripts!) OwnerRuntime.Guard(() => b.StateEntered(this, info, 0));
    }
}
