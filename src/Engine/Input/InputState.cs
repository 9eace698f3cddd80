using System.Numerics;

namespace Engine.Input;

public enum Key
{
    None, Space, Escape, Return, Tab, Backspace, LeftArrow, RightArrow, UpArrow, DownArrow,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Plus, Period,
}

/// <summary>
/// The pointer and keyboard of one runtime, in screen pixels with the origin at the bottom left.
/// The window host feeds it from the real devices; headless code injects the same events.
/// "Down" and "up" flags hold for the frame in which they happened.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> downThisFrame = new();
    private readonly HashSet<Key> upThisFrame = new();
    private readonly Queue<Action> scripted = new();
    private readonly System.Text.StringBuilder typed = new();

    private bool pointerHeld;
    private bool pointerDown;
    private bool pointerUp;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld => pointerHeld && !PointerClaimed;
    public bool PointerDown => pointerDown && !PointerClaimed;
    public bool PointerUp => pointerUp && !PointerClaimed;

    /// <summary>True once something above the rest (an overlay) took this frame's pointer for itself.</summary>
    public bool PointerClaimed { get; private set; }

    /// <summary>Hides this frame's pointer presses and releases from every later input handler.</summary>
    public void ClaimPointer() => PointerClaimed = true;
    public float ScrollDelta { get; private set; }

    public bool IsKeyHeld(Key key) => held.Contains(key);
    public bool WasKeyPressed(Key key) => downThisFrame.Contains(key);
    public bool WasKeyReleased(Key key) => upThisFrame.Contains(key);

    public void MovePointer(Vector2 position) => PointerPosition = position;

    public void PressPointer(Vector2 position)
    {
        PointerPosition = position;
        if (pointerHeld) return;
        pointerHeld = true;
        pointerDown = true;
    }

    public void ReleasePointer(Vector2 position)
    {
        PointerPosition = position;
        if (!pointerHeld) return;
        pointerHeld = false;
        pointerUp = true;
    }

    public void Scroll(float delta) => ScrollDelta += delta;

    /// <summary>The characters typed this frame, as the keyboard layout made them (shift and all).</summary>
    public string TypedText => typed.ToString();

    public void TypeText(string text) => typed.Append(text);

    public void PressKey(Key key)
    {
        if (held.Add(key)) downThisFrame.Add(key);
    }

    public void ReleaseKey(Key key)
    {
        if (held.Remove(key)) upThisFrame.Add(key);
    }

    /// <summary>Queues input for later frames: each action runs at the start of one frame, one per frame.</summary>
    public void Script(params Action[] steps)
    {
        foreach (var s in steps) scripted.Enqueue(s);
    }

    internal bool HasScripted => scripted.Count > 0;

    /// <summary>Hosts call this before the frame's logic to play the next scripted input step.</summary>
    public void BeginFrame()
    {
        if (scripted.Count > 0) scripted.Dequeue()();
    }

    internal void EndFrame()
    {
        pointerDown = false;
        pointerUp = false;
        PointerClaimed = false;
        ScrollDelta = 0;
        typed.Clear();
        downThisFrame.Clear();
        upThisFrame.Clear();
    }
}
