using Engine.Core;

namespace Engine.Hosting;

/// <summary>
/// Passes the window's state to the world as a phone's app would see it: focus gained or lost, and
/// minimising or restoring the window as the app going to the background (pause) or coming back.
/// Only changes are forwarded; the window starts focused and shown.
/// </summary>
public sealed class WindowStateForwarder
{
    private readonly Runtime runtime;
    private bool focused = true;
    private bool minimised;

    public WindowStateForwarder(Runtime runtime) => this.runtime = runtime;

    public void Update(bool isFocused, bool isMinimised)
    {
        // Going away the app pauses before it loses focus; coming back it has focus before it resumes.
        var wasMinimised = minimised;
        minimised = isMinimised;
        if (isMinimised && !wasMinimised) runtime.SetPaused(true);
        if (isFocused != focused)
        {
            focused = isFocused;
            runtime.SetFocus(focused);
        }
        if (!isMinimised && wasMinimised) runtime.SetPaused(false);
    }
}
