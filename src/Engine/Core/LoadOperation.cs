namespace Engine.Core;

/// <summary>Work that finishes in a later frame; routines can wait for it by yielding it.</summary>
public class LoadOperation
{
    private Action<LoadOperation>? completedHandlers;

    public bool isDone { get; private set; }

    public float progress { get; protected set; }

    /// <summary>Called on the main thread when the work is done; at once if it already is.</summary>
    public event Action<LoadOperation> completed
    {
        add
        {
            if (isDone) value(this);
            else completedHandlers += value;
        }
        remove => completedHandlers -= value;
    }

    protected internal void Complete()
    {
        if (isDone) return;
        progress = 1f;
        isDone = true;
        var handlers = completedHandlers;
        completedHandlers = null;
        handlers?.Invoke(this);
    }
}
