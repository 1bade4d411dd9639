/*
 * Breaks Lua code at load time, in a frame callback and in a button callback, and checks what the
 * error overlay then draws. Drawn reads the text of the current draw list, so a test runs a few
 * frames after the failure before it looks. Development edits the configuration file and therefore
 * has to come before Boot; it turns on the detailed view with traceback and copy button, while
 * without it a short message is expected.
 */
using EmberMarch.Client;
using EmberMarch.Engine;

namespace EmberMarch.Boot.Tests;

/// <summary>A broken update or a failing frame callback is on screen, in the drawn frame, never a silent stuck screen.</summary>
public class ErrorOverlayTests
{
    /// <summary>
    /// Reads draw commands and not label contents, so text that exists but is hidden does not
    /// count.
    /// </summary>
    private static string Drawn() => string.Join("\n", EngineLoop.DrawList.Items.ToArray().Where(c => c.Kind == DrawKind.Text).Select(c => c.Text));

    private static void Development(BootFixture fx)
    {
        string config = Path.Combine(fx.Res, "GameConfig", "gameconfig.xml");
        // Replace does nothing when the attribute is written differently in the file; the overlay
        // would then stay in its short form and the traceback asserts would fail.
        File.WriteAllText(config, File.ReadAllText(config).Replace("show_logwindow=\"false\"", "show_logwindow=\"true\""));
    }

    private static void Press(BootFixture fx, Text label)
    {
        // The clickable area belongs to the label's parent, so that rectangle is used and not the
        // label's own.
        var r = ((RectTransform)label.Transform.Parent!).GetCanvasRect();
        float scale = label.GetComponentInParent<Canvas>()!.ScaleFactor;
        var centre = new Vector2((r.X + r.Width / 2) * scale, (r.Y + r.Height / 2) * scale);
        Input.SetPointer(centre, true);
        fx.Run(() => false, 2);
        Input.SetPointer(centre, false);
        fx.Run(() => false, 2);
    }

    [Fact]
    public void A_syntax_error_in_an_update_shows_file_line_and_traceback_and_retry_starts_again_once_fixed()
    {
        using var fx = new BootFixture(cdnMode: "None");
        Development(fx);
        string info = Path.Combine(fx.Res, "Lua", "Src", "Common", "ContentInfo.lua");
        string good = File.ReadAllText(info);
        // The doubled equals sign stands on the third line, which is where the ":3:" in the
        // expected message comes from.
        File.WriteAllText(info, "local M = {}\n\nM.Version = = 3\nreturn M\n");

        // Waits for the overlay and the log line together, as the overlay can be up before the
        // failed step is reported.
        fx.Boot(() => EngineObject.FindObjectOfType<ErrorOverlay>() is { IsShown: true } && fx.Logged("初始化失败"), 600);
        fx.Run(() => false, 2);

        var overlay = EngineObject.FindObjectOfType<ErrorOverlay>()!;
        string drawn = Drawn();
        Assert.True(drawn.Contains("Lua/Src/Common/ContentInfo:3: unexpected symbol near '='"), drawn);
        Assert.Contains("启动失败", drawn);
        Assert.Contains("Lua/Src/Common/ContentInfo:3: unexpected symbol near '='", drawn);
        Assert.Contains("stack traceback:", drawn);
        Assert.Contains("GamePlayLuaCore 初始化失败!", drawn); // the step that stopped
        Assert.Contains("复制", drawn);

        Press(fx, overlay.CopyLabel!);
        Assert.Contains("Lua/Src/Common/ContentInfo:3: unexpected symbol near '='", Clipboard.Text);

        // Repaired before the press, because the retry has to load the script anew to get past the
        // error.
        File.WriteAllText(info, good);
        Press(fx, overlay.RetryLabel!);
        fx.Run(() => fx.Logged("Journey: at SignIn"), 600);
        Assert.True(fx.Logged("Journey: at SignIn"), string.Join("\n", fx.Errors()));
        Assert.False(overlay.IsShown);
        Assert.DoesNotContain("启动失败", Drawn());
    }

    [Fact]
    public void A_release_build_shows_a_short_message_in_the_players_language_and_the_log_line()
    {
        using var fx = new BootFixture(cdnMode: "None");
        Preferences.SetString(ErrorOverlay.LanguageKey, "en");
        fx.Boot(() => fx.Logged("Journey: at SignIn"));
        Assert.DoesNotContain("Something went wrong", Drawn());

        // Replaces the function in the module table that require returns, so a caller that looks
        // Update up there fails on each frame.
        GamePlayLuaCore.Instance.SafeDoString("require('Completed.Game.Journey').Update = function() error('the quest list is nil') end");
        // Several frames are needed, or there would be no repeated errors for the overlay to
        // count.
        fx.Run(() => false, 5);
        var ov = EngineObject.FindObjectOfType<ErrorOverlay>();
        Assert.True(ov is { IsShown: true }, ScriptErrors.Last?.ToString());

        string drawn = Drawn();
        Assert.True(drawn.Contains("Something went wrong"), drawn + "\n---\n" + string.Join("\n", fx.Errors()));
        Assert.Contains("the quest list is nil", drawn);
        Assert.Contains("more errors)", drawn); // every frame fails; counted, not stacked
        Assert.DoesNotContain("stack traceback", drawn);
        Assert.DoesNotContain("Copy", drawn);
        // The log keeps the error under its own prefix, whatever the short message leaves out.
        Assert.Contains(fx.Errors(), e => e.StartsWith("luaUpdate err", StringComparison.Ordinal) && e.Contains("the quest list is nil"));
    }

    [Fact]
    public void A_Lua_error_in_a_button_callback_is_shown_too()
    {
        using var fx = new BootFixture(cdnMode: "None");
        Development(fx);
        fx.Boot(() => fx.Logged("Journey: at SignIn"));
        var button = (Button)GamePlayLuaCore.Instance.SafeDoString("""
            local go = CS.EmberMarch.Engine.GameObject('QuestButton')
            local b = go:AddComponent(typeof(CS.EmberMarch.Engine.Button))
            b.OnClick:AddListener(function() local quests = nil; return #quests end)
            return b
            """)![0]!;

        // Invoked directly, without a pointer, so the error reaches the overlay from a Lua
        // function called by native code.
        button.OnClick.Invoke();
        fx.Run(() => false, 2);

        string drawn = Drawn();
        Assert.Contains("脚本错误", drawn);
        Assert.Contains("attempt to get length of a nil value (local 'quests')", drawn);
        Assert.Contains("stack traceback:", drawn);
        // This is how .NET stack frames begin in an exception's text.
        Assert.DoesNotContain("   at ", drawn); // the Lua traceback, not the native frames
    }
}
