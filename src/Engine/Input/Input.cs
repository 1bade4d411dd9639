namespace EmberMarch.Engine;

public enum TouchStage { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }

/// <summary>One change of the primary button, in the order it happened within a frame.</summary>
public readonly record struct PointerSample(Vector2 Position, bool Down);

public struct TouchPoint
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 Delta;
    public TouchStage Stage;
}

/// <summary>
/// Pointer and keyboard state. Hosts and tests write the raw state at any time; the engine latches it
/// at the start of each frame, so a frame sees one consistent state and the down/up edges of that frame.
/// Positions are screen pixels, origin bottom-left, y up.
/// </summary>
public static class Input
{
    private static Vector2 _rawPointer;
    private static bool _rawDown;
    private static readonly HashSet<Key> RawKeys = new();
    private static readonly HashSet<Key> Keys = new();
    private static readonly HashSet<Key> KeysBefore = new();
    // every key change since the last frame, so a tap between two frames (or two taps) each reach a frame
    private static readonly List<(Key Key, bool Down)> RawKeyEvents = new();
    private static readonly List<(Key Key, bool Down)> LaterKeyEvents = new();
    private static readonly HashSet<Key> ChangedThisFrame = new();

    private static Vector2 _pointer, _pointerBefore;
    private static bool _down, _downBefore;
    private static Vector2 _scroll, _rawScroll;
    // every button change since the last frame, so a press and release between two frames both count
    private static readonly List<PointerSample> RawSamples = new();
    private static readonly List<PointerSample> Samples = new();
    private static readonly System.Text.StringBuilder RawText = new();
    private static string _inputString = string.Empty;

    /// <summary>The characters typed since the last frame, in order (no control characters).</summary>
    public static string InputString => _inputString;

    /// <summary>Host side: characters the keyboard produced.</summary>
    public static void AddText(string text)
    {
        foreach (char ch in text ?? string.Empty)
            if (!char.IsControl(ch)) RawText.Append(ch);
    }

    /// <summary>The button changes of this frame in order (press, release, press…), each with its position.</summary>
    public static IReadOnlyList<PointerSample> PointerSamples => Samples;

    public static bool MultiTouchEnabled { get; set; } = true;
    public static Vector3 MousePosition => new(_pointer.X, _pointer.Y, 0);
    public static Vector2 MouseScrollDelta => _scroll;
    public static bool MousePresent => true;

    /// <summary>The primary pointer as a touch (0 or 1 touches: the desktop has one pointer).</summary>
    public static int TouchCount => _down || _downBefore ? 1 : 0;

    public static TouchPoint GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index));
        var phase = _down && !_downBefore ? TouchStage.Began
                  : !_down && _downBefore ? TouchStage.Ended
                  : _pointer != _pointerBefore ? TouchStage.Moved : TouchStage.Stationary;
        return new TouchPoint { FingerId = 0, Position = _pointer, Delta = _pointer - _pointerBefore, Stage = phase };
    }

    public static bool GetMouseButton(int button) => button == 0 && _down;
    public static bool GetMouseButtonDown(int button) => button == 0 && _down && !_downBefore;
    public static bool GetMouseButtonUp(int button) => button == 0 && !_down && _downBefore;

    public static bool GetKey(Key key) => Keys.Contains(key);
    public static bool GetKeyDown(Key key) => Keys.Contains(key) && !KeysBefore.Contains(key);
    public static bool GetKeyUp(Key key) => !Keys.Contains(key) && KeysBefore.Contains(key);
    public static bool AnyKeyDown { get { foreach (var k in Keys) if (!KeysBefore.Contains(k)) return true; return GetMouseButtonDown(0); } }

    /// <summary>Host side: the pointer position and whether the primary button (or finger) is down.</summary>
    public static void SetPointer(Vector2 position, bool down)
    {
        if (down != _rawDown) RawSamples.Add(new PointerSample(position, down));
        _rawPointer = position; _rawDown = down;
    }
    public static void SetPointerPosition(Vector2 position) => _rawPointer = position;
    public static void SetKey(Key key, bool down)
    {
        if (down ? RawKeys.Add(key) : RawKeys.Remove(key)) RawKeyEvents.Add((key, down));
    }
    public static void AddScroll(Vector2 delta) => _rawScroll += delta;

    internal static void BeginFrame()
    {
        _pointerBefore = _pointer; _downBefore = _down;
        _pointer = _rawPointer;
        Samples.Clear(); Samples.AddRange(RawSamples); RawSamples.Clear();
        _inputString = RawText.Length == 0 ? string.Empty : RawText.ToString();
        RawText.Clear();
        bool pressed = false;
        foreach (var s in Samples) pressed |= s.Down;
        // a press released before this frame still reads as down now and up in the next frame, so code that
        // polls the button sees the tap; the event system takes the samples themselves, in order
        _down = _rawDown || pressed;
        KeysBefore.Clear(); foreach (var k in Keys) KeysBefore.Add(k);
        LatchKeys();
        _scroll = _rawScroll; _rawScroll = Vector2.Zero;
    }

    /// <summary>
    /// Applies the queued key changes in order, one change per key and frame: a key pressed and released
    /// since the last frame reads as down now and up in the next, and a second tap waits for its own frame.
    /// </summary>
    private static void LatchKeys()
    {
        ChangedThisFrame.Clear();
        LaterKeyEvents.Clear();
        foreach (var e in RawKeyEvents)
        {
            // once a key waits, its later changes wait behind it, so their order holds
            if (ChangedThisFrame.Contains(e.Key)) { LaterKeyEvents.Add(e); continue; }
            ChangedThisFrame.Add(e.Key);
            if (e.Down) Keys.Add(e.Key); else Keys.Remove(e.Key);
        }
        RawKeyEvents.Clear();
        RawKeyEvents.AddRange(LaterKeyEvents);
    }

    internal static void Reset()
    {
        _rawPointer = _pointer = _pointerBefore = Vector2.Zero;
        _rawDown = _down = _downBefore = false;
        RawSamples.Clear(); Samples.Clear();
        RawText.Clear(); _inputString = string.Empty;
        RawKeys.Clear(); Keys.Clear(); KeysBefore.Clear(); RawKeyEvents.Clear();
        _scroll = _rawScroll = Vector2.Zero;
        MultiTouchEnabled = true;
    }
}

public enum Key
{
    None = 0, Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Minus = 45, Period = 46,
    Digit0 = 48, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Backtick = 96,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    Up = 273, Down = 274, Right = 275, Left = 276,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 304, RightShift = 303, LeftControl = 306, RightControl = 305,
}
