/*
 * Forwards each read to the input state of whichever runtime is current at that moment, and keeps
 * no state itself.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Input;

/// <summary>The current runtime's input, the way game code reads it.</summary>
public static class Input
{
    private static InputState S => Runtime.Current.Input;

    public static Vector2 PointerPosition => S.PointerPosition;
    /// <summary>
    /// Any button but 0 reads as false, and so does button 0 for the rest of a frame whose pointer
    /// was claimed.
    /// </summary>
    public static bool IsButtonHeld(int button) => button == 0 && S.PointerHeld;
    public static bool WasButtonPressed(int button) => button == 0 && S.PointerDown;
    public static bool WasButtonReleased(int button) => button == 0 && S.PointerUp;
    public static bool IsKeyHeld(Key key) => S.IsKeyHeld(key);
    public static bool WasKeyPressed(Key key) => S.WasKeyPressed(key);
    public static bool WasKeyReleased(Key key) => S.WasKeyReleased(key);
}
