/*
 * Shows one debug tab at a time: curWnd holds the chosen tab, and a switch hides the four known
 * tabs before showing the new one. Init picks the log tab. Hide leaves curWnd set, so the next
 * Show reopens the tab that was last in use.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>The console window with its four tabs.</summary>
public class DebugWnd : ScriptComponent
{
    public UIGroup? wndowCanvasGroup;
    public DebugWndBase? curWnd;
    public DebugLogWnd? logWnd;
    public DebugGMToolsWnd? gmToolsWnd;
    public DebugLuaInspectorWnd? luaInspectorWnd;
    public DebugProfilerWnd? profilerWnd;

    public void Init()
    {
        curWnd = logWnd;
        HideTabs();
        curWnd?.Show();
    }

    public void Show()
    {
        SetGroup(true);
        curWnd?.Show();
    }

    public void Hide()
    {
        SetGroup(false);
        HideTabs();
    }

    public void WndTitleBtnPressed(DebugWndBase wnd)
    {
        if (wnd == curWnd) return;
        curWnd = wnd;
        // HideTabs also hides the new tab if it is one of the four, so its Show must come
        // afterwards.
        HideTabs();
        curWnd.Show();
    }

    private void SetGroup(bool on)
    {
        if (wndowCanvasGroup is null) return;
        wndowCanvasGroup.Interactable = on;
        wndowCanvasGroup.BlocksRaycasts = on;
        wndowCanvasGroup.Alpha = on ? 1f : 0f;
    }

    private void HideTabs()
    {
        logWnd?.Hide();
        gmToolsWnd?.Hide();
        luaInspectorWnd?.Hide();
        profilerWnd?.Hide();
    }
}
