using System.Collections;
using Engine.Physics2D;

namespace Engine.Core;

/// <summary>
/// A scripted component. The engine calls Awake when it is created (or first activated), OnEnable and
/// OnDisable as it turns on and off, Start once before its first frame, Update every frame, FixedUpdate
/// every physics step, OnCollisionEnter2D for each new contact, and OnDestroy when it is removed.
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    internal bool awoken;
    internal bool started;
    internal bool enableCalled;
    internal LifecycleHooks hooks;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void FixedUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnCollisionEnter2D(Collision2D collision) { }
    public virtual void OnApplicationFocus(bool hasFocus) { }
    public virtual void OnApplicationPause(bool pauseStatus) { }
    public virtual void OnApplicationQuit() { }

    /// <summary>Starts a routine owned by this component: it runs at once up to its first yield.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => gameObject.Runtime.Coroutines.Start(routine, this);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null) gameObject.Runtime.Coroutines.Stop(routine);
    }

    public void StopAllCoroutines() => gameObject.Runtime.Coroutines.StopAllOwnedBy(this);

    internal override void OnEnabledChanged() => gameObject.Runtime.Objects.OnBehaviourEnabledChanged(this);
}

[Flags]
internal enum LifecycleHooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Collision = 8,
    Focus = 16,
    Pause = 32,
    Quit = 64,
}
