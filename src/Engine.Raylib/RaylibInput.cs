using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// Turns the window's mouse and keyboard into the scene's raw input: the pointer in screen
/// pixels (the letterboxed rectangle's top-left is 0,0; y down), keys by the engine's own codes
/// (Escape is the back key), typed characters as text, and the wheel.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly (KeyboardKey From, Key To)[] KeyMap = BuildKeyMap();
    private static readonly Dictionary<KeyboardKey, Key> KeyOf = KeyMap.ToDictionary(m => m.From, m => m.To);

    // Held editing keys repeat like they do in any text field.
    private static readonly Key[] Repeating = [Key.Backspace, Key.Delete, Key.Left, Key.Right];

    private readonly StringBuilder _typed = new();
    private readonly HashSet<KeyboardKey> _tapped = new();
    private Vector2 _lastPointer = new(float.NaN);

    public void Poll(PixelRect screen, InputQueue queue)
    {
        var pointer = Raylib.GetMousePosition() - new Vector2(screen.X, screen.Y);
        if (MouseButtonEvents.Available)
        {
            // Every press and release since the last frame, where each happened, in order.
            while (MouseButtonEvents.TryTake(out var e))
            {
                if (e.Button != 0) continue;
                var at = new Vector2(e.X - screen.X, e.Y - screen.Y);
                MoveTo(at, queue);
                if (e.Pressed) queue.PointerDown(at);
                else queue.PointerUp(at);
            }
            MoveTo(pointer, queue);
        }
        else
        {
            MoveTo(pointer, queue);
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) queue.PointerDown(pointer);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) queue.PointerUp(pointer);
        }
        queue.Wheel(pointer, Raylib.GetMouseWheelMoveV());

        // Presses come from Raylib's queue, which keeps a tap that went down and up between two
        // frames; the per-frame key state alone would lose it (and leave it looking held).
        _tapped.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (!KeyOf.TryGetValue((KeyboardKey)k, out var key)) continue;
            queue.KeyDown(key);
            _tapped.Add((KeyboardKey)k);
        }
        foreach (var (from, to) in KeyMap)
        {
            if (!_tapped.Contains(from) && Raylib.IsKeyPressedRepeat(from) && Array.IndexOf(Repeating, to) >= 0)
                queue.KeyDown(to);
            if (Raylib.IsKeyReleased(from) || (_tapped.Contains(from) && !Raylib.IsKeyDown(from)))
                queue.KeyUp(to);
        }

        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp >= 0x20 && cp != 0x7F && Rune.IsValid(cp)) _typed.Append(char.ConvertFromUtf32(cp));
        if (_typed.Length > 0)
        {
            queue.Text(_typed.ToString());
            _typed.Clear();
        }
    }

    private void MoveTo(Vector2 pointer, InputQueue queue)
    {
        if (pointer == _lastPointer) return;
        if (!float.IsNaN(_lastPointer.X)) queue.PointerMove(pointer);
        _lastPointer = pointer;
    }

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
        };
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.D0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return map.ToArray();
    }
}
