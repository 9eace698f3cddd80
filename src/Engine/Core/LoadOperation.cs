namespace Engine.Core;

/// <summary>Work that finishes in a later frame; routines can wait for it by yielding it.</summary>
public class LoadOperation
{
    private Action<LoadOperation>? completedHandlers;

    public bool IsDone { get; private set; }

    public float Progress { get; protected set; }

    /// <summary>Called on the main thread when the work is done; at once if it already is.</summary>
    public event Action<LoadOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else completedHandlers += value;
        }
        remove => completedHandlers -= value;
    }

    protected internal void Complete()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        var handlers = completedHandlers;
        completedHandlers = null;
        handlers?.Invoke(this);
    }
}
