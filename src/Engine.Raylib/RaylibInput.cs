using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// Turns the window's mouse and keyboard into the scene's raw input: the pointer in screen
/// pixels (the letterboxed rectangle's top-left is 0,0; y down), Escape as the back key,
/// typed characters as text.
/// </summary>
internal sealed class RaylibInput
{
    private bool _pointerDown = false;
    private Vector2 _lastPointer = new(float.NaN);

    // Keys the game reacts to; polling a short list keeps per-frame work flat.
    private static readonly KeyboardKey[] Keys =
    [
        KeyboardKey.Escape, KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.Backspace, KeyboardKey.Delete,
        KeyboardKey.Tab, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Space,
    ];

    public void Poll(PixelRect screen, InputQueue queue)
    {
        _ = screen;
        _ = queue;
        _ = Keys;
        _ = _pointerDown;
        _ = _lastPointer;
    }
}
