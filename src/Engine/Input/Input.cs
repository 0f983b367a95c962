using System.Numerics;

namespace Engine;

/// <summary>
/// Polled input for the current frame, read from <see cref="Scene.Current"/>. "Down"/"Up" mean it
/// happened during this frame's input; positions are screen pixels, top-left origin, y down.
/// </summary>
public static class Input
{
    private static InputState S => Scene.Current.InputState;

    public static Vector2 PointerPosition => S.Position;

    /// <summary>Pointer movement during this frame's input, in pixels.</summary>
    public static Vector2 PointerDelta => S.Delta;

    /// <summary>1 while the pointer is held or was released this frame, else 0 (one pointer only).</summary>
    public static int TouchCount => S.PointerHeld || S.PointerUpThisFrame ? 1 : 0;

    /// <summary>
    /// The pointer as a touch. A press and release within one frame reads as Ended; use the pointer
    /// handlers for taps.
    /// </summary>
    public static Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "no such touch");
        var s = S;
        var phase = s.PointerUpThisFrame ? TouchPhase.Ended
            : s.PointerDownThisFrame ? TouchPhase.Began
            : s.Delta != Vector2.Zero ? TouchPhase.Moved
            : TouchPhase.Stationary;
        return new Touch(s.Position, s.Delta, phase);
    }

    /// <summary>The pointer went down this frame.</summary>
    /// <summary>The wheel's movement this frame (y positive away from the user), zero without one.</summary>
    public static Vector2 WheelDelta => S.Wheel;

    public static bool GetPointerDown() => S.PointerDownThisFrame;

    /// <summary>The pointer is held.</summary>
    public static bool GetPointer() => S.PointerHeld;

    public static bool GetPointerUp() => S.PointerUpThisFrame;

    public static bool GetKeyDown(Key key) => S.KeyDown(key);

    public static bool GetKey(Key key) => S.KeyHeld(key);

    public static bool GetKeyUp(Key key) => S.KeyUp(key);

    /// <summary>The back key (Escape) went down this frame.</summary>
    public static bool BackPressed => S.KeyDown(Key.Escape);

    /// <summary>Characters typed this frame, in order ("" when none).</summary>
    public static string InputString => S.TypedText;

    /// <summary>The top object under a screen position (what a press there would hit), or null.</summary>
    public static GameObject? HitTest(Vector2 screen) => Scene.Current.PointerTarget(screen);

    /// <summary>Pointer movement in pixels before a press turns into a drag.</summary>
    public static float DragThreshold { get; set; } = 10f;
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

public readonly record struct Touch(Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>The polled state one scene keeps between frames.</summary>
internal sealed class InputState
{
    private const int KeyCount = 128;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    private readonly System.Text.StringBuilder _typed = new();
    private string _typedText = "";
    private bool _anyKeyFlags;

    public Vector2 Position;
    public Vector2 Delta;
    private Vector2 _frameStartPosition;
    public bool PointerHeld;
    public bool PointerDownThisFrame;
    public bool PointerUpThisFrame;
    public Vector2 Wheel;

    public string TypedText => _typedText;

    public void BeginFrame()
    {
        PointerDownThisFrame = PointerUpThisFrame = false;
        Wheel = Vector2.Zero;
        _frameStartPosition = Position;
        if (_anyKeyFlags)
        {
            Array.Clear(_down);
            Array.Clear(_up);
            _anyKeyFlags = false;
        }
        if (_typedText.Length > 0) _typedText = "";
        _typed.Clear();
    }

    public void SetKey(Key key, bool down)
    {
        int k = (int)key;
        if ((uint)k >= KeyCount) return;
        if (down) { if (!_held[k]) _down[k] = true; _held[k] = true; }
        else { if (_held[k]) _up[k] = true; _held[k] = false; }
        _anyKeyFlags = true;
    }

    public void AddText(string text) => _typed.Append(text);

    public void EndEvents()
    {
        Delta = PointerDownThisFrame ? Vector2.Zero : Position - _frameStartPosition;
        if (_typed.Length > 0) _typedText = _typed.ToString();
    }

    public bool KeyDown(Key key) => (uint)key < KeyCount && _down[(int)key];
    public bool KeyHeld(Key key) => (uint)key < KeyCount && _held[(int)key];
    public bool KeyUp(Key key) => (uint)key < KeyCount && _up[(int)key];
}
