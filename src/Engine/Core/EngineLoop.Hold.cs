namespace EmberMarch.Engine;

public static partial class EngineLoop
{
    private static double _holdStartedAt = -1;

    /// <summary>
    /// Set by a window host: one turn of its event pump that redraws the last frame without stepping the
    /// world, so a held loop keeps the window responsive.
    /// </summary>
    public static Action? HeldFramePump { get; set; }

    /// <summary>True between <see cref="BeginHold"/> and <see cref="EndHold"/>.</summary>
    public static bool Held => _holdStartedAt >= 0;

    /// <summary>
    /// Holds the frame loop from inside a frame (a debugger stopped in a script): nothing steps until
    /// <see cref="EndHold"/>, and the held time never reaches the frame clock.
    /// </summary>
    public static void BeginHold()
    {
        if (_holdStartedAt < 0) _holdStartedAt = _clock.Now;
    }

    /// <summary>One idle turn while held: the window's pump, which redraws the last draw list.</summary>
    public static void PumpHeld() => HeldFramePump?.Invoke();

    /// <summary>Ends the hold; the time it lasted is taken out, so the next frame is as long as it would have been.</summary>
    public static void EndHold()
    {
        if (_holdStartedAt < 0) return;
        _lastClock += Math.Max(0, _clock.Now - _holdStartedAt);
        _holdStartedAt = -1;
    }
}
