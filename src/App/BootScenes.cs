/*
 * Registers the scene named Boot with a builder that creates the main camera on a near-black
 * background, builds the start-up screen through StartupScreenLayout and sets its title.
 */
using EmberMarch.Client;
using EmberMarch.Engine;

namespace EmberMarch.App;

/// <summary>The scenes built into the application.</summary>
internal static class BootScenes
{
    public const string Boot = "Boot";

    public static void Register()
    {
        Scenes.Register(Boot, _ =>
        {
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            camGo.AddComponent<Camera>().backgroundColor = new Color(0.05f, 0.05f, 0.07f);
            var ui = StartupScreenLayout.Build();
            ui.Title!.text = "EmberMarch · 正在启动";
        });
    }
}
