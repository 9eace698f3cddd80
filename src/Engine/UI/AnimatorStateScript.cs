using System.Reactive.Subjects;

namespace Engine.UI;

/// <summary>What an animator reports about one state: its name hash and how far it has played.</summary>
public readonly record struct AnimatorStateInfo(int ShortNameHash, string Name, float NormalizedTime, float Length)
{
    public bool IsName(string stateName) => Name == stateName;
}

/// <summary>
/// Code that an animator calls as its state machine moves: entering and leaving states, and leaving or
/// re-entering the machine through an exit. Each animator has its own instance of each behaviour type
/// that its controller lists.
/// </summary>
public abstract class AnimatorStateScript
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateMachineEnter(Animator animator, int stateMachinePathHash) { }
    public virtual void OnStateMachineExit(Animator animator, int stateMachinePathHash) { }
}

public readonly record struct OnStateInfo(Animator Animator, AnimatorStateInfo StateInfo, int LayerIndex);

public readonly record struct OnStateMachineInfo(Animator Animator, int StateMachinePathHash);

/// <summary>A state machine behaviour whose callbacks are streams.</summary>
public sealed class AnimatorStateEvents : AnimatorStateScript
{
    private readonly Subject<OnStateInfo> stateEnter = new();
    private readonly Subject<OnStateInfo> stateExit = new();
    private readonly Subject<OnStateMachineInfo> machineEnter = new();
    private readonly Subject<OnStateMachineInfo> machineExit = new();

    public IObservable<OnStateInfo> OnStateEnterAsObservable() => stateEnter;
    public IObservable<OnStateInfo> OnStateExitAsObservable() => stateExit;
    public IObservable<OnStateMachineInfo> OnStateMachineEnterAsObservable() => machineEnter;

    /// <summary>One value each time the state machine is left through an exit.</summary>
    public IObservable<OnStateMachineInfo> OnStateMachineExitAsObservable() => machineExit;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        stateEnter.OnNext(new OnStateInfo(animator, stateInfo, layerIndex));

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        stateExit.OnNext(new OnStateInfo(animator, stateInfo, layerIndex));

    public override void OnStateMachineEnter(Animator animator, int stateMachinePathHash) =>
        machineEnter.OnNext(new OnStateMachineInfo(animator, stateMachinePathHash));

    public override void OnStateMachineExit(Animator animator, int stateMachinePathHash) =>
        machineExit.OnNext(new OnStateMachineInfo(animator, stateMachinePathHash));
}
