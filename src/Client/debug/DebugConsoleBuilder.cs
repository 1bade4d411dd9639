/*
 * Assembles the debug console in code and returns its manager. Build creates an inactive root,
 * hangs the window, the popup and the readouts under it, fills in their references to one another,
 * and activates the root last. The tab builders each return their tab's component, so Build can
 * make links that span tabs, popup and readouts. Placement goes through Rect, whose anchors are
 * fractions of the parent counted from the bottom left, so 1 is the top edge. ExternalLogStream is
 * read while the log tab is built, so it has to be set before Build is called.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// Builds the prepared console object: a canvas with the popup, the four-tab window and the device
/// readouts, wired together. Scenes place it once; whether it shows is the configuration's call.
/// </summary>
public static class DebugConsoleBuilder
{
    public const int CanvasOrder = 30000;
    /// <summary>
    /// Row height that CreateLogItem falls back to when there is no template or the template has no
    /// positive height.
    /// </summary>
    public const float ItemHeight = 28f;
    private static readonly Color Panel = new(0.08f, 0.08f, 0.1f, 0.97f);
    private static readonly Color ButtonColour = new(0.25f, 0.27f, 0.32f, 1f);

    /// <summary>A text file the log tab follows as the device log (the desktop has no logcat); null for none.</summary>
    public static string? ExternalLogStream { get; set; }

    /// <summary>The console's root object; <see cref="DebugManager"/> decides at start whether it stays.</summary>
    public static DebugManager Build(Transform? parent = null)
    {
        var root = new GameObject("DebugConsole", typeof(RectTransform));
        root.SetActive(false); // components wake only once everything is wired
        if (parent is not null) root.Transform.SetParent(parent, false);
        root.AddComponent<Canvas>().SortingOrder = CanvasOrder;
        var rootRt = (RectTransform)root.Transform;
        rootRt.StretchToParent();
        var manager = root.AddComponent<DebugManager>();

        // window
        var window = Rect("Window", rootRt, new Vector2(0, 0.45f), Vector2.One);
        window.GameObject.AddComponent<Image>().Color = Panel;
        var wnd = window.GameObject.AddComponent<DebugWnd>();
        wnd.wndowCanvasGroup = window.GameObject.AddComponent<UIGroup>();
        var body = Rect("Body", window, Vector2.Zero, Vector2.One);
        // Keeps the top 36 units free for the title strip, which gets the same 36 below; change
        // both together. With the 24 at the bottom, the tabs are 60 units shorter than the window.
        body.OffsetMax = new Vector2(0, -36);
        body.OffsetMin = new Vector2(0, 24); // the resize handle runs along the bottom

        // The log tab comes first because the resize handle, the popup and the title buttons all
        // need its component. It also receives the whole window and the canvas root, since a drag
        // on the handle is passed to it.
        var logWnd = BuildLogTab(body, window, rootRt);
        var gm = BuildGmTab(body);
        var lua = BuildLuaTab(body);
        var profiler = BuildProfilerTab(body);
        wnd.logWnd = logWnd; wnd.gmToolsWnd = gm; wnd.luaInspectorWnd = lua; wnd.profilerWnd = profiler;

        var titles = Rect("Titles", window, new Vector2(0, 1), Vector2.One);
        titles.Pivot = new Vector2(0.5f, 1); titles.SizeDelta = new Vector2(0, 36);
        // Names and tabs are paired by index, so a new tab needs an entry in both arrays and a
        // higher loop bound. Four buttons of 0.16 end at 0.64, which leaves a gap before the close
        // button at 0.92.
        string[] names = ["Log", "GM", "Lua", "Profiler"];
        DebugWndBase[] tabs = [logWnd, gm, lua, profiler];
        for (int i = 0; i < 4; i++)
        {
            // The click handler needs its own copy: a lambda capturing i would see the final value
            // 4 when pressed and index past the end of the array.
            var tab = tabs[i];
            Button(titles, names[i], new Vector2(i * 0.16f, 0), new Vector2((i + 1) * 0.16f, 1), () => wnd.WndTitleBtnPressed(tab));
        }
        Button(titles, "X", new Vector2(0.92f, 0), Vector2.One, manager.ShowPopup);

        var handle = Rect("ResizeHandle", window, Vector2.Zero, new Vector2(1, 0));
        // Both vertical anchors sit on the window's bottom edge, so the height comes from
        // SizeDelta alone, and the pivot at the bottom makes the 24 units grow upwards into the
        // space the body left free.
        handle.Pivot = new Vector2(0.5f, 0); handle.SizeDelta = new Vector2(0, 24);
        handle.GameObject.AddComponent<Image>().Color = new Color(0.3f, 0.3f, 0.35f, 1f);
        handle.GameObject.AddComponent<DebugResizeHandle>().LogWindow = logWnd;

        // popup
        var popupRt = Rect("Popup", rootRt, new Vector2(0, 1), new Vector2(0, 1));
        // The pivot is the popup's top right corner while the anchor is the canvas's top left. At
        // x 160 with a width of 150 the popup therefore spans 10 to 160 from the left edge, and
        // its top lies 60 below the canvas top.
        popupRt.Pivot = new Vector2(1, 1);
        popupRt.SizeDelta = new Vector2(150, 44);
        popupRt.AnchoredPosition = new Vector2(160, -60);
        popupRt.GameObject.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.12f, 0.85f);
        var popup = popupRt.GameObject.AddComponent<DebugPopup>();
        popup.popupTransform = popupRt;
        popup.canvasGroup = popupRt.GameObject.AddComponent<UIGroup>();
        // Despite the field's name this is the DebugManager, not the DebugWnd built above.
        popup.debugWnd = manager;
        popup.newInfoCountText = Label(popupRt, "0", new Vector2(0, 0), new Vector2(0.33f, 1), Color.White, TextAlign.MiddleCenter);
        popup.newWarningCountText = Label(popupRt, "0", new Vector2(0.33f, 0), new Vector2(0.66f, 1), Color.Yellow, TextAlign.MiddleCenter);
        popup.newErrorCountText = Label(popupRt, "0", new Vector2(0.66f, 0), Vector2.One, new Color(1, 0.35f, 0.3f), TextAlign.MiddleCenter);
        logWnd.popupManager = popup;

        manager.debugWnd = wnd;
        manager.debugPopup = popup;

        // readouts along the bottom left, outside the window
        var readouts = Rect("Readouts", rootRt, Vector2.Zero, new Vector2(0.4f, 0.3f));
        var memory = Label(readouts, "", new Vector2(0, 0.3f), Vector2.One, Color.White, TextAlign.LowerLeft);
        memory.FontSize = 12;
        memory.GameObject.AddComponent<Memory>().text = memory;
        var dpi = Label(readouts, "", new Vector2(0, 0.15f), new Vector2(1, 0.3f), Color.White, TextAlign.MiddleLeft);
        dpi.GameObject.AddComponent<DPI>().text = dpi;
        var device = Label(readouts, "", Vector2.Zero, new Vector2(1, 0.15f), Color.White, TextAlign.MiddleLeft);
        device.GameObject.AddComponent<Device>().text_device = device;
        // The GM tab was built before the readouts existed, so its references are filled in here.
        // ShowReadouts skips any that are null, so a forgotten link would show up as a toggle that
        // does nothing for that readout.
        gm.DpiReadout = dpi.GetComponent<DPI>();
        gm.DeviceReadout = device.GetComponent<Device>();
        gm.MemoryReadout = memory.GetComponent<Memory>();

        // Must stay the last step: components that build themselves on waking, such as the frame
        // graph with its bars, start from here and should find their references set.
        root.SetActive(true);
        return manager;
    }

    private static DebugLogWnd BuildLogTab(RectTransform body, RectTransform window, RectTransform canvas)
    {
        var tab = Rect("LogTab", body, Vector2.Zero, Vector2.One);
        var log = tab.GameObject.AddComponent<DebugLogWnd>();
        // This is the rectangle of the whole four-tab window, not of the log tab.
        log.LogWindowTransform = window;
        log.CanvasTransform = canvas;
        log.infoLog = KindSprite("info", new Color(0.85f, 0.85f, 0.85f));
        log.warningLog = KindSprite("warning", new Color(1f, 0.85f, 0.2f));
        log.errorLog = KindSprite("error", new Color(1f, 0.3f, 0.25f));

        var bar = Rect("Toolbar", tab, new Vector2(0, 1), Vector2.One);
        bar.Pivot = new Vector2(0.5f, 1); bar.SizeDelta = new Vector2(0, 32);
        Button(bar, "Clear", new Vector2(0, 0), new Vector2(0.15f, 1), log.ClearButtonPressed);
        // The tab keeps the button's Image, not the Button. The caption is left empty because
        // LabelOf turns the button's own label into the entry counter; the same holds for the two
        // buttons that follow.
        log.FilterInfoButton = Button(bar, "", new Vector2(0.55f, 0), new Vector2(0.7f, 1), log.FilterLogButtonPressed).GetComponent<Image>();
        log.InfoEntryCountText = LabelOf(log.FilterInfoButton!, "0", Color.White);
        log.FilterWarningButton = Button(bar, "", new Vector2(0.7f, 0), new Vector2(0.85f, 1), log.FilterWarningButtonPressed).GetComponent<Image>();
        log.WarningEntryCountText = LabelOf(log.FilterWarningButton!, "0", Color.Yellow);
        log.FilterErrorButton = Button(bar, "", new Vector2(0.85f, 0), Vector2.One, log.FilterErrorButtonPressed).GetComponent<Image>();
        log.ErrorEntryCountText = LabelOf(log.FilterErrorButton!, "0", new Color(1, 0.35f, 0.3f));

        var viewport = Rect("Viewport", tab, Vector2.Zero, Vector2.One);
        // Matches the toolbar's height of 32, so the list starts right below it.
        viewport.OffsetMax = new Vector2(0, -32);
        viewport.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.3f);
        var container = Rect("Items", viewport, Vector2.Zero, Vector2.One);
        var list = viewport.GameObject.AddComponent<DebugRecycledListView>();
        list.Viewport = viewport;
        list.Container = container;
        // One component fills both fields, the list role and the scroll role.
        log.recycledListView = list;
        log.logItemsScrollRect = list;
        log.LogItemsContainer = container;

        // no clipping in the UI: the toolbar is drawn after the list and covers a row scrolled past the top
        bar.GameObject.AddComponent<Image>().Color = new Color(0.12f, 0.12f, 0.15f, 1f);
        // The toolbar was created before the viewport, so without this move the list would be
        // drawn over it.
        bar.SetAsLastSibling();

        // With no template to copy, this row takes the default height of 28 and font size 13. It
        // sits under the tab rather than in the list's container and is switched off, so it serves
        // as a pattern and is not shown as an entry.
        var template = CreateLogItem(null, tab);
        template.GameObject.SetActive(false);
        log.LogItemTemplate = template;

        // Null and empty both leave the log window's own settings untouched. The value is copied
        // here, so changing ExternalLogStream later does not affect a console already built.
        if (ExternalLogStream is { Length: > 0 } stream) { log.receiveLogcatLogsInAndroid = true; log.logcatArguments = stream; }
        var snap = Button(tab, "↓", new Vector2(0.9f, 0), new Vector2(1, 0.12f), () => log.SetSnapToBottom(true));
        log.snapToBottomButton = snap.GameObject;
        // Starts hidden; the log window holds the object through snapToBottomButton.
        snap.GameObject.SetActive(false);
        return log;
    }

    private static DebugGMToolsWnd BuildGmTab(RectTransform body)
    {
        var tab = Rect("GMTab", body, Vector2.Zero, Vector2.One);
        var gm = tab.GameObject.AddComponent<DebugGMToolsWnd>();
        gm.userID = Label(tab, "", new Vector2(0, 0.85f), Vector2.One, Color.White, TextAlign.MiddleLeft);
        gm.gmInput = InputField(tab, "user name", new Vector2(0, 0.7f), new Vector2(0.6f, 0.83f));
        // One button does both jobs: with an empty field it loads the stored user name into it,
        // otherwise it stores what was typed.
        gm.gmButton = Button(tab, "Set / read user name", new Vector2(0.62f, 0.7f), new Vector2(1, 0.83f), gm.OnGmButtonPressed);
        Button(tab, "Re-login (network error)", new Vector2(0, 0.52f), new Vector2(0.4f, 0.65f), gm.OnReLoginButtonPressed);
        Button(tab, "Toggle device readouts", new Vector2(0.42f, 0.52f), new Vector2(0.82f, 0.65f), gm.OnSysInfoButtonPressed);
        return gm;
    }

    private static DebugLuaInspectorWnd BuildLuaTab(RectTransform body)
    {
        var tab = Rect("LuaTab", body, Vector2.Zero, Vector2.One);
        var lua = tab.GameObject.AddComponent<DebugLuaInspectorWnd>();
        // Captions and handlers are matched by position, and the loop's 7 and the divisor 7 must
        // equal the length of both arrays. Button 3, "Messenger", spans 3/7 to 4/7 of the width.
        string[] captions = ["UI trace", "Func refs", "Data", "Messenger", "Timers", "Dump", "Machine"];
        Action[] presses = [lua.Btn_1Pressed, lua.Btn_2Pressed, lua.Btn_3Pressed, lua.Btn_4Pressed, lua.Btn_5Pressed, lua.Btn_6Pressed, lua.Btn_7Pressed];
        for (int i = 0; i < 7; i++)
            Button(tab, captions[i], new Vector2(i / 7f, 0.88f), new Vector2((i + 1) / 7f, 1), presses[i]);
        lua.memeroy = Label(tab, "", new Vector2(0, 0.8f), new Vector2(0.33f, 0.87f), Color.White, TextAlign.MiddleLeft);
        lua.CoroutineWatching = Label(tab, "", new Vector2(0.33f, 0.8f), new Vector2(0.66f, 0.87f), Color.White, TextAlign.MiddleLeft);
        lua.UpdateManagerWatching = Label(tab, "", new Vector2(0.66f, 0.8f), new Vector2(1, 0.87f), Color.White, TextAlign.MiddleLeft);
        var group = Rect("TextFieldGroup", tab, new Vector2(0, 0.68f), new Vector2(1, 0.79f));
        lua.TextFieldGroup = group.GameObject;
        lua.TableInputField = InputField(group, "table-depth", Vector2.Zero, new Vector2(0.49f, 1));
        lua.ProtocalInputField = InputField(group, "protocol", new Vector2(0.51f, 0), Vector2.One);
        group.GameObject.SetActive(false);
        // Fits between the prompt, which ends at 0.09, and the text fields, which start at 0.68,
        // so the three do not overlap.
        lua.output = Label(tab, "", new Vector2(0, 0.1f), new Vector2(1, 0.67f), Color.White, TextAlign.UpperLeft);
        lua.output.FontSize = 12;
        // the prompt along the bottom: its transcript shares the output area
        var prompt = Rect("LuaPrompt", tab, Vector2.Zero, new Vector2(1, 0.09f));
        prompt.GameObject.AddComponent<Image>().Color = new Color(0.15f, 0.15f, 0.18f, 1f);
        var repl = prompt.GameObject.AddComponent<DebugLuaRepl>();
        repl.Transcript = lua.output;
        repl.InputLabel = Label(prompt, "> ", Vector2.Zero, Vector2.One, Color.White, TextAlign.MiddleLeft);
        lua.Repl = repl;
        return lua;
    }

    private static DebugProfilerWnd BuildProfilerTab(RectTransform body)
    {
        var tab = Rect("ProfilerTab", body, Vector2.Zero, Vector2.One);
        var profiler = tab.GameObject.AddComponent<DebugProfilerWnd>();
        Button(tab, "Leak check: start", new Vector2(0, 0.88f), new Vector2(0.33f, 1), profiler.Btn_1Pressed);
        Button(tab, "Leak check: update", new Vector2(0.33f, 0.88f), new Vector2(0.66f, 1), profiler.Btn_2Pressed);
        Button(tab, "Leak report to log", new Vector2(0.66f, 0.88f), new Vector2(1, 1), profiler.Btn_3Pressed);
        profiler.output = Label(tab, "", new Vector2(0, 0.78f), new Vector2(1, 0.87f), Color.White, TextAlign.MiddleLeft);
        var graph = Rect("Graph", tab, Vector2.Zero, new Vector2(1, 0.76f));
        graph.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.4f);
        profiler.Graph = graph.GameObject.AddComponent<DebugFrameGraph>();
        // A child of the tab, not of the graph, and created after it so that the text is drawn
        // over the bars. It covers the graph's top right corner, from 0.7 to the graph's upper
        // edge at 0.76.
        profiler.Graph.Label = Label(tab, "", new Vector2(0.6f, 0.7f), new Vector2(1, 0.76f), Color.White, TextAlign.MiddleRight);
        return profiler;
    }

    /// <summary>A row shaped like the template (or the default row), under <paramref name="parent"/>.</summary>
    public static DebugLogItem CreateLogItem(DebugLogItem? template, RectTransform parent)
    {
        var rt = Rect("LogItem", parent, new Vector2(0, 1), Vector2.One);
        // A null template, one without a RectTransform and one with zero height all end up at
        // ItemHeight. Height and font size are the only things taken from the template.
        float height = template?.Transform is RectTransform trt && trt.SizeDelta.Y > 0 ? trt.SizeDelta.Y : ItemHeight;
        // Anchored to the parent's top edge with the pivot on top, so the row spans the full width
        // and hangs down from its position.
        rt.Pivot = new Vector2(0.5f, 1); rt.SizeDelta = new Vector2(0, height);
        // Manager is left null here, and a tap on the row does nothing until the caller sets it.
        var item = rt.GameObject.AddComponent<DebugLogItem>();
        item.Background = rt.GameObject.AddComponent<Image>();
        var icon = Rect("Icon", rt, Vector2.Zero, new Vector2(0, 1));
        // At the default height of 28 this gives a square icon of 22 by 22, starting 3 units from
        // the left. It ends at 25, and the text begins at height + 2 = 30.
        icon.Pivot = new Vector2(0, 0.5f); icon.SizeDelta = new Vector2(height - 6, -6); icon.AnchoredPosition = new Vector2(3, 0);
        item.KindImage = icon.GameObject.AddComponent<Image>();
        // Lets a tap on the icon reach the row behind it, where DebugLogItem handles the click.
        item.KindImage.RaycastTarget = false;
        item.LogText = Label(rt, "", Vector2.Zero, Vector2.One, Color.White, TextAlign.MiddleLeft);
        ((RectTransform)item.LogText.Transform).OffsetMin = new Vector2(height + 2, 0);
        item.LogText.FontSize = template?.LogText?.FontSize ?? 13;
        return item;
    }

    private static Sprite KindSprite(string name, Color colour)
    {
        // Each call makes a new solid 16 by 16 texture, so the kinds differ by colour alone.
        var tex = new Texture(16, 16) { Name = "debug-" + name };
        tex.Fill(colour);
        return Sprite.Create(tex, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// Creates a child that exactly fills the area between the two anchors. Where both anchors
    /// agree on an axis the size there is zero until the caller sets SizeDelta, as the title strip
    /// does for its height. The method shares its name with the engine's Rect type; "new Rect(...)"
    /// in KindSprite still means the type.
    /// </summary>
    private static RectTransform Rect(string name, RectTransform parent, Vector2 min, Vector2 max)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = min; rt.AnchorMax = max;
        rt.OffsetMin = Vector2.Zero; rt.OffsetMax = Vector2.Zero;
        return rt;
    }

    private static Text Label(RectTransform parent, string content, Vector2 min, Vector2 max, Color colour, TextAlign align)
    {
        var rt = Rect("Label", parent, min, max);
        var text = rt.GameObject.AddComponent<Text>();
        // Labels ignore pointer hits so that taps land on the button, field or row beneath them.
        text.Content = content; text.Color = colour; text.Alignment = align; text.RaycastTarget = false;
        return text;
    }

    private static Text LabelOf(Image button, string content, Color colour)
    {
        // The true argument includes inactive objects, which matters because the console root is
        // still switched off while the tabs are built. Button adds a label even for an empty
        // caption, so the result is not null here.
        var label = button.GetComponentInChildren<Text>(true)!;
        label.Content = content;
        label.Color = colour;
        return label;
    }

    private static Button Button(RectTransform parent, string caption, Vector2 min, Vector2 max, Action onClick)
    {
        var rt = Rect(caption.Length > 0 ? caption : "Button", parent, min, max);
        // Insetting by 2 units on each side leaves a gap of 4 between buttons whose anchors touch.
        rt.OffsetMin = new Vector2(2, 2); rt.OffsetMax = new Vector2(-2, -2);
        rt.GameObject.AddComponent<Image>().Color = ButtonColour;
        var button = rt.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        Label(rt, caption, Vector2.Zero, Vector2.One, Color.White, TextAlign.MiddleCenter);
        return button;
    }

    private static DebugInputField InputField(RectTransform parent, string hint, Vector2 min, Vector2 max)
    {
        var rt = Rect("Input", parent, min, max);
        rt.OffsetMin = new Vector2(2, 2); rt.OffsetMax = new Vector2(-2, -2);
        rt.GameObject.AddComponent<Image>().Color = new Color(0.15f, 0.15f, 0.18f, 1f);
        var field = rt.GameObject.AddComponent<DebugInputField>();
        // Hint and text occupy the same area. DebugInputField hides the hint as soon as its text
        // is not empty, and since a new field is empty, the hint can start visible.
        field.Placeholder = Label(rt, hint, Vector2.Zero, Vector2.One, Color.Gray, TextAlign.MiddleLeft);
        field.Label = Label(rt, "", Vector2.Zero, Vector2.One, Color.White, TextAlign.MiddleLeft);
        return field;
    }
}

/// <summary>The strip along the window's bottom edge: dragging it resizes the log window.</summary>
public class DebugResizeHandle : ScriptComponent, IDragMoveHandler
{
    /// <summary>
    /// Set by Build; while it is null, drags are ignored.
    /// </summary>
    public DebugLogWnd? LogWindow;

    public void OnDrag(PointerEvent eventData) => LogWindow?.Resize(eventData);
}
