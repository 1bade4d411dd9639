using Raylib_cs;

namespace EmberMarch.Engine.Window;

/// <summary>
/// The desktop window: opens it, feeds pointer, keyboard and scroll into <see cref="Input"/>, writes the
/// screen size, paces to <see cref="Application.EffectiveFrameRate"/> and owns the <see cref="RaylibRenderer"/>.
/// raylib keeps one window per process, so only one host may be open at a time. Main thread only.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private static WindowHost? _open;

    private readonly Func<string, float, Vector2> _measurer;
    private int _appliedFrameRate;
    private bool _closed;

    /// <summary>
    /// True when a window can be opened: always on Windows and macOS; elsewhere DISPLAY or WAYLAND_DISPLAY
    /// must be set and an X server (XWayland under Wayland) must answer, because raylib crashes without one.
    /// </summary>
    public static bool DisplayAvailable
    {
        get
        {
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
            bool named = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
            return named && X11Probe.CanConnect();
        }
    }

    /// <summary>Opens a resizable window and makes its renderer the engine's.</summary>
    /// <param name="fontPath">UI font; defaults to <see cref="RaylibRenderer.DefaultFontPath"/>.</param>
    public WindowHost(string title, int width, int height, string? fontPath = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (!DisplayAvailable) throw new InvalidOperationException("no display to open a window on (DISPLAY unset or no X server answering); run headless or under xvfb-run");
        if (_open is not null) throw new InvalidOperationException("a window is already open");

        SoftwareGl.LimitRasterThreads();
        if ((OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) && GlxProbe.Problem() is { } problem)
            throw new InvalidOperationException("no usable GL on the display: " + problem);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title ?? string.Empty);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("raylib could not open a window");
        _open = this;
        try
        {
            Raylib.SetWindowMinSize(320, 180);
            // the game reads Escape itself; raylib would otherwise close the window on it
            Raylib.SetExitKey(KeyboardKey.Null);

            _onRawButton = OnRawButton;
            _rawButtons = X11RawButtons.TryOpen();
            Renderer = new RaylibRenderer(fontPath ?? RaylibRenderer.DefaultFontPath);
            // presenting the frame polls the window's events too
            Renderer.Presented = SamplePointer;
        }
        catch
        {
            // a half-made window would keep raylib's one window slot taken
            _rawButtons?.Dispose();
            Raylib.CloseWindow();
            _open = null;
            throw;
        }
        _measurer = Renderer.MeasureText;
        TextMetrics.Measurer = _measurer;
        TextMetrics.CanDrawWideGlyphs = Renderer.HasFontFile;
        EngineLoop.SetRenderer(Renderer);
        Clipboard.Backend = (Raylib.SetClipboardText, Raylib.GetClipboardText_);
        EngineLoop.HeldFramePump = RedrawHeld;
        Audio = new RaylibAudioOutput();
        AudioMixer.Output = Audio;
        ApplyFrameRate();
        WriteScreenSize();
    }

    public RaylibRenderer Renderer { get; }

    /// <summary>The sound device the mixer plays into (silent when there is none).</summary>
    public RaylibAudioOutput Audio { get; }

    public bool IsOpen => !_closed;

    /// <summary>The user asked to close the window (or it is closed already).</summary>
    public bool ShouldClose => _closed || Raylib.WindowShouldClose();

    /// <summary>
    /// Call before each <see cref="EngineLoop.Step"/>: applies a changed frame rate, writes the screen size
    /// and hands the input raylib polled at the end of the previous frame to the engine.
    /// </summary>
    public void BeginFrame()
    {
        ObjectDisposedException.ThrowIf(_closed, this);
        // EngineLoop.Initialize installs a null renderer; a window that draws nothing would also stop pacing
        if (EngineLoop.Renderer is NullRenderer) EngineLoop.SetRenderer(Renderer);
        AudioMixer.Output ??= Audio;
        if (!ReferenceEquals(TextMetrics.Measurer, _measurer)) TextMetrics.Measurer = _measurer;
        ApplyFrameRate();
        WriteScreenSize();

        WaitOutFrame();
        SamplePointer();
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) Input.AddScroll(new Vector2(wheel.X, wheel.Y));
    }

    /// <summary>One whole frame: <see cref="BeginFrame"/> then <see cref="EngineLoop.Step"/> (which draws and paces).</summary>
    public void RunFrame()
    {
        BeginFrame();
        EngineLoop.Step();
    }

    /// <summary>While the loop is held: the window stays responsive and shows the last frame again.</summary>
    private void RedrawHeld()
    {
        if (_closed) return;
        WriteScreenSize();
        Renderer.Render(EngineLoop.DrawList);
    }

    /// <summary>Saves the last rendered frame as a PNG.</summary>
    public void SaveScreenshot(string pngPath)
    {
        ObjectDisposedException.ThrowIf(_closed, this);
        Renderer.SaveLastFrame(pngPath);
    }

    public void Close()
    {
        if (_closed) return;
        _closed = true;
        if (ReferenceEquals(EngineLoop.Renderer, Renderer)) EngineLoop.SetRenderer(new NullRenderer());
        if (EngineLoop.HeldFramePump == RedrawHeld) EngineLoop.HeldFramePump = null;
        if (ReferenceEquals(TextMetrics.Measurer, _measurer)) TextMetrics.Measurer = TextMetrics.Estimate;
        TextMetrics.CanDrawWideGlyphs = true;
        if (ReferenceEquals(AudioMixer.Output, Audio)) AudioMixer.Output = null;
        Audio.Dispose();
        Renderer.Dispose();
        _rawButtons?.Dispose();
        _rawButtons = null;
        Clipboard.Backend = null;
        Raylib.CloseWindow();
        _open = null;
    }

    public void Dispose() => Close();

    private void ApplyFrameRate()
    {
        int rate = Application.EffectiveFrameRate;
        if (rate == _appliedFrameRate) return;
        _appliedFrameRate = rate;
        // we wait out the frame ourselves (WaitOutFrame), polling input meanwhile
        Raylib.SetTargetFPS(0);
    }

    private readonly System.Diagnostics.Stopwatch _pace = System.Diagnostics.Stopwatch.StartNew();
    private double _nextFrameAt;

    /// <summary>
    /// Sleeps until the next frame is due. raylib keeps only the button state of the last poll, so without the
    /// X server's raw button events a press and release within one frame would vanish: then the window's events
    /// are polled every few milliseconds while waiting. With them (and raylib's key and character queues, read
    /// after every poll) one sleep for the rest of the frame loses nothing.
    /// </summary>
    private void WaitOutFrame()
    {
        if (_appliedFrameRate <= 0) return;
        double now = _pace.Elapsed.TotalSeconds, period = 1.0 / _appliedFrameRate;
        if (_nextFrameAt <= 0 || now - _nextFrameAt > period) _nextFrameAt = now; // first frame, or fell behind
        while ((now = _pace.Elapsed.TotalSeconds) < _nextFrameAt)
        {
            double left = _nextFrameAt - now;
            // Thread.Sleep wakes up to a millisecond late; the last fraction is not worth a wake-up of its own
            int ms = (int)(left * 1000);
            if (ms < 1) break;
            Thread.Sleep(_rawButtons is null ? Math.Min(ms, UnprovenPollMs) : ms);
            if (_rawButtons is null) { Raylib.PollInputEvents(); SamplePointer(); }
        }
        _nextFrameAt += period;
    }

    private const int UnprovenPollMs = 4;

    private X11RawButtons? _rawButtons;
    // raw X events take over the button once they have shown they arrive; until then raylib's state counts
    private bool _rawProven, _rawDown;
    private readonly Action<float, float, bool> _onRawButton;

    /// <summary>
    /// Hands the pointer to the engine: every button change the X server reported since the last call, in order,
    /// then the current state (raylib alone keeps only the state after each poll); then the keys and typing.
    /// </summary>
    private void SamplePointer()
    {
        if (_rawButtons is not null)
        {
            var at = Raylib.GetWindowPosition();
            // raw events are the whole screen's: a press counts only while the pointer is over our window, not a window above it
            _rawButtons.Drain((int)at.X, (int)at.Y, Screen.Width, Screen.Height, Raylib.IsCursorOnScreen(), _onRawButton);
        }
        var m = Raylib.GetMousePosition();
        var pos = new Vector2(m.X, Screen.Height - m.Y);
        Input.SetPointer(pos, _rawProven ? _rawDown : Raylib.IsMouseButtonDown(MouseButton.Left));
        // raylib empties its character and key queues on every poll, so each poll's are read right after it
        ReadTyping();
        KeyMap.Feed();
    }

    private void OnRawButton(float x, float y, bool down)
    {
        _rawProven = true;
        _rawDown = down;
        Input.SetPointer(new Vector2(x, Screen.Height - y), down);
    }

    private static void ReadTyping()
    {
        for (int ch = Raylib.GetCharPressed(); ch > 0; ch = Raylib.GetCharPressed())
            if (ch <= 0x10FFFF && (ch < 0xD800 || ch > 0xDFFF)) Input.AddText(char.ConvertFromUtf32(ch));
    }

    private static void WriteScreenSize()
    {
        Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
    }
}
