using EmberMarch.Client;
using EmberMarch.Engine;

namespace EmberMarch.App;

/// <summary>Steps frames on a manual clock, each one target-frame-rate long, as fast as the machine allows.</summary>
internal static class HeadlessHost
{
    public const int ExitBootFailed = 1, ExitFramesRanOut = 4;
    private const string ConfigMissingLine = "无法加载游戏配置信息！";

    public static int Run(int? frames, string? scene = null, bool exitAfterBoot = false)
    {
        bool? booted = null;
        void OnBoot(bool ok) => booted = ok;
        // the configuration is read before the start-up chain exists: its failure line is the only sign
        void OnLine(string text, string _, LogKind type) { if (type == LogKind.Error && text == ConfigMissingLine) booted = false; }
        if (exitAfterBoot) { StartupCore.Finished += OnBoot; Log.MessageReceived += OnLine; }
        var clock = new ManualClock();
        EngineLoop.Initialize(clock, new NullRenderer());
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
            if (EngineLoop.QuitRequested || booted is not null) break;
            // frames are free here, transfers are not: let in-flight I/O make progress so a fixed
            // number of frames means the same boot on a fast or a slow machine
            if (EngineLoop.PendingBackgroundWork > 0) Thread.Sleep(1);
        }
        int code = 0;
        if (exitAfterBoot)
        {
            StartupCore.Finished -= OnBoot;
            Log.MessageReceived -= OnLine;
            if (booted == true) Log.Info("Start-up finished: the gameplay driver runs");
            else if (booted == false) { Log.Error("Start-up failed"); code = ExitBootFailed; }
            else { Log.Error($"Start-up did not finish within {frames} frames"); code = ExitFramesRanOut; }
        }
        EngineLoop.Shutdown();
        Log.Info($"EmberMarch stopped after {Time.FrameCount} frames");
        return code;
    }
}
