namespace Ludo.Engine.Input;

/// <summary>Keys the game reads. Escape is the back key.</summary>
public enum Key
{
    None, Escape, Enter, Backspace, Delete, Tab, Space, Left, Right, Up, Down, Home, End, F11,
}

/// <summary>
/// Pointer, keyboard and text entry of the current frame, fed by the window (or the
/// headless runner) before the frame runs.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private readonly HashSet<Key> _nextDown = new();
    private readonly HashSet<Key> _nextUp = new();
    private readonly System.Text.StringBuilder _text = new();
    private readonly System.Text.StringBuilder _nextText = new();
    private readonly Queue<PointerEvent> _pointerEvents = new();
    private readonly Dictionary<Key, double> _repeatDue = new();
    private readonly HashSet<Key> _repeated = new();

    /// <summary>How long a key is held before it starts repeating, and the time between repeats, in seconds.</summary>
    public const double RepeatDelay = 0.5, RepeatInterval = 1.0 / 30;

    /// <summary>Pointer position in design units (origin at the centre, y up).</summary>
    public Vec2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }

    /// <summary>Text typed during this frame.</summary>
    public string TextTyped { get; private set; } = "";

    public bool GetKey(Key k) => _held.Contains(k);
    public bool GetKeyDown(Key k) => _down.Contains(k);
    public bool GetKeyUp(Key k) => _up.Contains(k);

    /// <summary>The key went down in this frame, or has been held long enough to repeat in it (editing keys in text fields).</summary>
    public bool GetKeyRepeat(Key k) => _down.Contains(k) || _repeated.Contains(k);

    /// <summary>The back key (Escape) went down in this frame.</summary>
    public bool BackPressed => _down.Contains(Key.Escape);

    // ---- fed by the host ----

    public void KeyDown(Key k) { if (_held.Add(k)) _nextDown.Add(k); }
    public void KeyUp(Key k) { if (_held.Remove(k)) _nextUp.Add(k); }
    public void TypeText(string s) => _nextText.Append(s);

    public void PointerMove(Vec2 p) { PointerPosition = p; }
    public void PointerDown(Vec2 p) { PointerPosition = p; PointerHeld = true; _pointerEvents.Enqueue(new PointerEvent(p, true)); }
    public void PointerUp(Vec2 p) { PointerPosition = p; PointerHeld = false; _pointerEvents.Enqueue(new PointerEvent(p, false)); }

    internal bool TryTakePointerEvent(out PointerEvent e) => _pointerEvents.TryDequeue(out e);

    internal void BeginFrame(double now)
    {
        _down.Clear(); _up.Clear();
        foreach (var k in _nextDown) _down.Add(k);
        foreach (var k in _nextUp) _up.Add(k);
        _nextDown.Clear(); _nextUp.Clear();
        // A held key repeats after a pause, at most once a frame.
        _repeated.Clear();
        foreach (var k in _down) _repeatDue[k] = now + RepeatDelay;
        foreach (var (k, due) in _repeatDue.ToArray())
        {
            if (!_held.Contains(k)) { _repeatDue.Remove(k); continue; }
            if (_down.Contains(k) || now + 1e-9 < due) continue;
            _repeated.Add(k);
            _repeatDue[k] = Math.Max(due + RepeatInterval, now);
        }
        TextTyped = _nextText.ToString();
        _nextText.Clear();
    }

    internal void EndFrame() { }
}

internal readonly record struct PointerEvent(Vec2 Position, bool Down);
