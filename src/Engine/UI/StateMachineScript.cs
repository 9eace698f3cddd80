using System.Reactive.Subjects;

namespace Engine.UI;

/// <summary>What an animation controller reports about one state: its name hash and how far it has played.</summary>
public readonly record struct PlayingState(int NameId, string Name, float NormalizedTime, float Length)
{
    public bool HasName(string stateName) => Name == stateName;
}

/// <summary>
/// Code that an animation controller calls as its state machine moves: entering and leaving states, and leaving or
/// re-entering the machine through an exit. Each controller has its own instance of each script type
/// that its controller lists.
/// </summary>
public abstract class StateMachineScript
{
    public virtual void StateEntered(AnimationController controller, PlayingState state, int layer) { }
    public virtual void StatePlayed(AnimationController controller, PlayingState state, int layer) { }
    public virtual void StateLeft(AnimationController controller, PlayingState state, int layer) { }
    public virtual void MachineEntered(AnimationController controller, int machineId) { }
    public virtual void MachineExited(AnimationController controller, int machineId) { }
}

public readonly record struct StateChange(AnimationController Controller, PlayingState State, int Layer);

public readonly record struct MachineChange(AnimationController Controller, int MachineId);

/// <summary>A state machine behaviour whose callbacks are streams.</summary>
public sealed class StateMachineEvents : StateMachineScript
{
    private readonly Subject<StateChange> stateEntries = new();
    private readonly Subject<StateChange> stateExits = new();
    private readonly Subject<MachineChange> machineEntries = new();
    private readonly Subject<MachineChange> machineExits = new();

    public IObservable<StateChange> StateEntries => stateEntries;
    public IObservable<StateChange> StateExits => stateExits;
    public IObservable<MachineChange> MachineEntries => machineEntries;

    /// <summary>One value each time the state machine is left through an exit.</summary>
    public IObservable<MachineChange> MachineExits => machineExits;

    public override void StateEntered(AnimationController controller, PlayingState state, int layer) =>
        stateEntries.OnNext(new StateChange(controller, state, layer));

    public override void StateLeft(AnimationController controller, PlayingState state, int layer) =>
        stateExits.OnNext(new StateChange(controller, state, layer));

    public override void MachineEntered(AnimationController controller, int machineId) =>
        machineEntries.OnNext(new MachineChange(controller, machineId));

    public override void MachineExited(AnimationController controller, int machineId) =>
        machineExits.OnNext(new MachineChange(controller, machineId));
}
