using System.Numerics;

namespace Engine;

/// <summary>Keys the game reads. Hosts map their own key codes onto these.</summary>
public enum Key
{
    None,
    Escape,
    Enter,
    Backspace,
    Delete,
    Tab,
    Space,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
}

internal enum InputEventKind : byte
{
    PointerDown,
    PointerMove,
    PointerUp,
    KeyDown,
    KeyUp,
    Text,
    Wheel,
}

internal struct InputEvent
{
    public InputEventKind Kind;
    public Vector2 Position;
    public Vector2 Delta;
    public Key Key;
    public string? Text;
}

/// <summary>
/// Raw input a host feeds in between frames, in the order it happened; the next tick applies it.
/// Positions are screen pixels, top-left origin, y down. One pointer (mouse or first touch).
/// </summary>
public sealed class InputQueue
{
    internal readonly List<InputEvent> Events = new();

    public void PointerDown(Vector2 screen) => Events.Add(new InputEvent { Kind = InputEventKind.PointerDown, Position = screen });

    public void PointerMove(Vector2 screen) => Events.Add(new InputEvent { Kind = InputEventKind.PointerMove, Position = screen });

    public void PointerUp(Vector2 screen) => Events.Add(new InputEvent { Kind = InputEventKind.PointerUp, Position = screen });

    /// <summary>
    /// A mouse-wheel movement with the pointer at <paramref name="screen"/>: y positive away from the
    /// user, x positive to the right, in notches.
    /// </summary>
    public void Wheel(Vector2 screen, Vector2 delta)
    {
        if (delta != Vector2.Zero) Events.Add(new InputEvent { Kind = InputEventKind.Wheel, Position = screen, Delta = delta });
    }

    public void KeyDown(Key key) => Events.Add(new InputEvent { Kind = InputEventKind.KeyDown, Key = key });

    public void KeyUp(Key key) => Events.Add(new InputEvent { Kind = InputEventKind.KeyUp, Key = key });

    /// <summary>Typed characters (already composed by the platform).</summary>
    public void Text(string text)
    {
        if (!string.IsNullOrEmpty(text)) Events.Add(new InputEvent { Kind = InputEventKind.Text, Text = text });
    }

    public int Count => Events.Count;
}
