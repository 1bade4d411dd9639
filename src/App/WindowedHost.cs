/*
 * Checks for a display, starts the engine on a stopwatch clock, opens the window, loads the first
 * scene and runs frames until something ends the loop. The scenes must be registered before the
 * requested name is looked up. A screenshot is taken after the last frame and before the engine
 * shuts down, while the window still exists. The result is 2 without a display, 3 when the window
 * cannot open, 64 for an unknown scene, and otherwise the exit watch's code, or 0 without a watch.
 */
using EmberMarch.Client;
using EmberMarch.Engine;
using EmberMarch.Engine.Window;

namespace EmberMarch.App;

/// <summary>Runs the game in a desktop window on real time.</summary>
internal static class WindowedHost
{
    public static int Run(CommandLine options)
    {
        if (!WindowHost.DisplayAvailable)
        {
            string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "", wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") ?? "";
            // DISPLAY wins when both variables are set; WAYLAND_DISPLAY is named only when DISPLAY
            // is empty or missing.
            string why = display.Length > 0 ? $"no X server answers on DISPLAY={display}"
                : wayland.Length > 0 ? $"no X server (XWayland) answers beside WAYLAND_DISPLAY={wayland}"
                : "DISPLAY is not set";
            Console.Error.WriteLine($"EmberMarch: no display found ({why}); use --headless, or run under a virtual display: xvfb-run -a dotnet run --project src/App");
            return 2;
        }

        EngineLoop.Initialize(new StopwatchClock());
        WindowHost window;
        try
        {
            window = new WindowHost(Application.ProductName, options.Width, options.Height);
        }
        catch (Exception e)
        {
            // e.g. a display without GL, or the window library missing: one clear line instead of a stack trace
            Console.Error.WriteLine("EmberMarch: could not open a window: " + e.Message + " (use --headless)");
            return 3;
        }
        // Owns the window from here to the end of the method; the watch, declared later, is
        // disposed first.
        using var _ = window;
        using var watch = ExitAfter.Watch(options.ExitAfter);
        BuiltInScenes.Register();
        UIGallery.Register();
        if (!Scenes.IsRegistered(options.Scene ?? BuiltInScenes.Boot)) { Console.Error.WriteLine("EmberMarch: no scene named '" + options.Scene + "'"); return 64; }
        Scenes.LoadScene(options.Scene ?? BuiltInScenes.Boot);
        Log.Info($"EmberMarch started in a {options.Width}x{options.Height} window");

        int frames = 0;
        // A null frame limit means no limit, and 0 runs no frame, since the count is tested before
        // each one.
        while (!window.ShouldClose && !EngineLoop.QuitRequested && (options.Frames is null || frames < options.Frames))
        {
            LuaDebugHost.Poll();
            window.RunFrame();
            frames++;
            // Tested after the frame, so an event reached during it ends the run without another
            // frame.
            if (watch is { Reached: true }) break;
        }
        int code = watch?.Finish(options.Frames) ?? 0;

        if (options.ScreenshotPath is not null)
        {
            window.SaveScreenshot(options.ScreenshotPath);
            Log.Info("screenshot saved: " + Path.GetFullPath(options.ScreenshotPath));
        }
        EngineLoop.Shutdown();
        Log.Info($"EmberMarch stopped after {Time.FrameCount} frames");
        return code;
    }
}
