using EmberMarch.Engine;
using EmberMarch.Engine.Window;
using StbImageSharp;

namespace EmberMarch.Media.Tests;

/// <summary>The media features in a real window under a (virtual) display, checked on the screenshot.</summary>
public sealed class WindowTests : MediaTestBase
{
    private WindowHost Open(int width = 640, int height = 360)
    {
        var reason = VirtualDisplay.Ensure();
        Skip.If(reason is not null, reason);
        try { return new WindowHost("media test", width, height); }
        catch (InvalidOperationException e) { Skip.If(true, "the display could not give a GL window: " + e.Message); throw; }
    }

    [SkippableFact]
    public void Without_a_sound_device_the_window_logs_one_line_and_plays_silence()
    {
        Skip.If(RaylibAudioOutput.DeviceLikelyPresent(), "this machine has a sound device");
        using var host = Open();
        Assert.False(host.Audio.HasDevice);
        var src = new GameObject("s").AddComponent<AudioSource>();
        src.Clip = AudioClip.Create("dc", Enumerable.Repeat(0.5f, 4800).ToArray(), 1, 48000);
        src.Play();
        for (int i = 0; i < 5; i++) { host.BeginFrame(); EngineLoop.Step(); }
        Assert.Single(Logs, l => l.Text == RaylibAudioOutput.NoDeviceLine);
        Assert.Empty(Errors);
    }
}
