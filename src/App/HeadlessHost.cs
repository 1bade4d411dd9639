using EmberMarch.Client;
using EmberMarch.Engine;

namespace EmberMarch.App;

/// <summary>Steps frames on a manual clock, each one target-frame-rate long, as fast as the machine allows.</summary>
internal static class HeadlessHost
{
    /// <param name="exitAfter">End the run on this event (see <see cref="ExitAfter"/>); null: run the frames out.</param>
    public static int Run(int? frames, string? scene = null, string? exitAfter = null)
    {
        var clock = new ManualClock();
        EngineLoop.Initialize(clock, new NullRenderer());
        using var watch = ExitAfter.Watch(exitAfter);
        BuiltInScenes.Register();
        UIGallery.Register();
        if (!Scenes.IsRegistered(scene ?? BuiltInScenes.Boot)) { Console.Error.WriteLine("EmberMarch: no scene named '" + scene + "'"); return 64; }
        Scenes.LoadScene(scene ?? BuiltInScenes.Boot);
        Log.Info(frames is null ? "EmberMarch started headless" : $"EmberMarch started headless for {frames} frames");
        for (int i = 0; frames is null || i < frames; i++)
        {
            clock.Advance(1.0 / Application.EffectiveFrameRate);
            LuaDebugHost.Poll();
            EngineLoop.Step();
            if (EngineLoop.QuitRequested || watch is { Reached: true }) break;
            // frames are free here, transfers are not: let in-flight I/O make progress so a fixed
            // number of frames means the same boot on a fast or a slow machine
            if (EngineLoop.PendingBackgroundWork > 0) Thread.Sleep(1);
        }
        int code = watch?.Finish(frames) ?? 0;
        EngineLoop.Shutdown();
        Log.Info($"EmberMarch stopped after {Time.FrameCount} frames");
        return code;
    }
}
