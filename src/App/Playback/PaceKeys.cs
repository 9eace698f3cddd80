using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Vantor.App.Playback;

/// <summary>
/// The keys of the world's pace: - and + step the speed down and up, P pauses and resumes both halves
/// (Start, Stop and Reset keep their meaning), and while paused . or N runs exactly one frame. They are
/// read in the input step, which runs in paused frames too, so the key that resumes always works.
/// </summary>
public static class PaceKeys
{
    public const Key Slower = Key.Minus;
    public const Key Faster = Key.Plus;
    public const Key Pause = Key.P;
    public const Key Step = Key.Period;
    public const Key StepToo = Key.N;

    /// <summary>Below the user interface, as the other keys of the screen: a text field being typed into keeps its letters.</summary>
    public const int InputOrder = 50;

    public static void Install(Runtime runtime) => runtime.AddInputHandler(() => Handle(runtime), InputOrder);

    public static void Handle(Runtime runtime)
    {
        var input = runtime.Input;
        if (PointerDispatcher.Current.IsInputCaptured) return;
        var pace = runtime.Pace;
        if (input.WasKeyPressed(Slower)) pace.Slower();
        if (input.WasKeyPressed(Faster)) pace.Faster();
        if (input.WasKeyPressed(Pause)) pace.TogglePause();
        else if (input.WasKeyPressed(Step) || input.WasKeyPressed(StepToo)) pace.StepOneFrame();
    }
}
