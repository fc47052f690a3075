using Ludo.Engine.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Ludo.Engine.Raylib;

/// <summary>Reads mouse, keyboard and typed text from the window and feeds the engine's input state.</summary>
public sealed class WindowInput
{
    /// <summary>The window keys the game knows, each with the engine key it stands for.</summary>
    public static readonly IReadOnlyList<(KeyboardKey window, Key engine)> KeyMap =
    [
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End),
        (KeyboardKey.F11, Key.F11),
    ];

    /// <summary>The engine key of a window key, or <see cref="Key.None"/>.</summary>
    public static Key Map(KeyboardKey k)
    {
        foreach (var (w, e) in KeyMap) if (w == k) return e;
        return Key.None;
    }

    private Vec2 _lastPointer = new(float.NaN, float.NaN);

    /// <summary>The X server's raw button events, where there are any (the host opens them with the window).</summary>
    internal RawButtons? Raw { get; set; }
    private int _rawDown, _rawUp;
    private readonly HashSet<Key> _held = new();

    /// <summary>
    /// Copies the window input since the last poll of the window's events into
    /// <paramref name="input"/>, in design units. Returns true when F11 (full screen) went down.
    /// </summary>
    public bool Poll(InputState input, in Letterbox box)
    {
        var m = GetMousePosition();
        var p = box.ToDesign(m.X, m.Y);
        if (p != _lastPointer) { input.PointerMove(p); _lastPointer = p; }
        bool pressed = IsMouseButtonPressed(MouseButton.Left), released = IsMouseButtonReleased(MouseButton.Left);
        if (pressed) input.PointerDown(p);
        if (released) input.PointerUp(p);
        // A press and a release within one poll leave the button as it was: the server's raw
        // events still saw them. They come on a connection of their own, a poll earlier or later
        // than the window's events, so they are counted against the presses and releases the
        // window saw; what is left over a poll later (when the window has the pointer's place
        // too) is a click, and over our window it is ours.
        var (rawDown, rawUp) = Raw?.Take() ?? (0, 0);
        if (!IsCursorOnScreen()) { _rawDown = _rawUp = 0; }
        else
        {
            _rawDown -= pressed ? 1 : 0;
            _rawUp -= released ? 1 : 0;
            while (_rawDown > 0 && _rawUp > 0 && !IsMouseButtonDown(MouseButton.Left))
            {
                input.PointerDown(p);
                input.PointerUp(p);
                _rawDown--; _rawUp--;
            }
            _rawDown += rawDown;
            _rawUp += rawUp;
            if (Math.Abs(_rawDown) > 2 || Math.Abs(_rawUp) > 2) _rawDown = _rawUp = 0; // out of step: start again
        }

        // Presses come from the window's queue, so a key pressed and let go within one frame still counts.
        bool fullScreen = false;
        int code;
        while ((code = GetKeyPressed()) != 0)
        {
            var e = Map((KeyboardKey)code);
            if (e == Key.None) continue;
            if (e == Key.F11) fullScreen = true;
            input.KeyDown(e);
            _held.Add(e);
        }
        foreach (var e in _held.ToArray())
            if (!AnyDown(e)) { input.KeyUp(e); _held.Remove(e); }

        int c;
        System.Text.StringBuilder? typed = null;
        while ((c = GetCharPressed()) > 0)
        {
            if (c < 0x20 || c == 0x7F || c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF)) continue;
            (typed ??= new()).Append(char.ConvertFromUtf32(c));
        }
        if (typed != null) input.TypeText(typed.ToString());
        return fullScreen;
    }

    private static bool AnyDown(Key e)
    {
        foreach (var (w, k) in KeyMap)
            if (k == e && IsKeyDown(w)) return true;
        return false;
    }
}
