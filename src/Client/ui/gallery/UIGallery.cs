/*
 * Builds a demonstration scene of UI widgets in code and then keeps it running. Register ties the
 * scene name to Build, which creates the camera, the canvas and this component, then calls one
 * builder for each section. Widget callbacks report through Say, which writes to the status line
 * and the log. The radar section comes last and starts a Lua script that receives this component
 * as the global "gallery"; Update then passes it the running time each frame. A script failure is
 * logged and ends only the Lua updates, and OnDestroy releases the Lua environment.
 */
using EmberMarch.Engine;
using EmberMarch.Scripting;

namespace EmberMarch.Client;

/// <summary>
/// The scene "UIGallery" (run with --scene UIGallery): every widget of the UI layer on one screen — press
/// buttons with long press and a group, the three carousels, the data table, and a radar chart that Lua drives.
/// </summary>
public class UIGallery : ScriptComponent
{
    public const string SceneName = "UIGallery";
    /// <summary>The Lua driver, copied beside the application from content/UIGallery.</summary>
    public const string ScriptFile = "UIGallery/Gallery.lua";

    /// <summary>Where the gallery reads its Lua driver: beside the application; tests point it at the content folder. Not for Lua.</summary>
    internal static string ScriptPath { get; set; } = Path.Combine(AppContext.BaseDirectory, ScriptFile);

    /// <summary>
    /// Assigned before the script starts, so Lua code reading it through "gallery" finds the chart
    /// already there.
    /// </summary>
    public ImageRadarChart? Radar { get; private set; }
    public Text? Status { get; private set; }
    private Text? _radarCaption;
    /// <summary>
    /// Owned by this component from StartLua to OnDestroy; stays null when the script file is
    /// missing.
    /// </summary>
    private LuaEnv? _lua;
    /// <summary>
    /// Null means there is nothing to call: no script file, no GalleryUpdate function, an earlier
    /// failure, or a destroyed gallery.
    /// </summary>
    private Action<float>? _luaUpdate;
    /// <summary>
    /// Seconds summed over the frames since the start; the script gets this total, not the frame's
    /// delta.
    /// </summary>
    private float _t;

    /// <summary>
    /// Only records the builder; nothing is created until the scene system invokes it, so this must
    /// run before the scene is requested.
    /// </summary>
    public static void Register() => Scenes.Register(SceneName, _ => Build());

    /// <summary>
    /// Meant for the Lua script, which has no other access to the private label; does nothing
    /// before the label exists.
    /// </summary>
    public void SetRadarCaption(string text) { if (_radarCaption is not null) _radarCaption.Content = text; }

    private void Say(string line)
    {
        if (Status is not null) Status.Content = line;
        Log.Info("gallery: " + line);
    }

    public static UIGallery Build()
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.AddComponent<Camera>().BackgroundColor = new Color(0.08f, 0.09f, 0.12f);
        UIEventRouter.EnsureExists();
        var root = new GameObject("GalleryCanvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<ResolutionScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        var canvas = (RectTransform)root.Transform;
        // Must exist before the sections are built: their builders are instance methods, and
        // BuildCarousels starts a routine on it.
        var g = root.AddComponent<UIGallery>();

        g.Label(canvas, "title", new Vector2(0, 330), new Vector2(1200, 40), "UI gallery 界面", 30);
        // Positions count from the canvas centre: at -335 and 30 high, this line ends at -350, 10
        // units above the bottom edge at -360.
        g.Status = g.Label(canvas, "status", new Vector2(0, -335), new Vector2(1200, 30), "press, hold or drag anything", 20);
        g.BuildButtons(canvas);
        g.BuildCarousels(canvas);
        g.BuildTable(canvas);
        g.BuildRadar(canvas);
        return g;
    }

    // ---- parts -------------------------------------------------------------------------------------------

    private void BuildButtons(RectTransform canvas)
    {
        var groupRt = Panel(canvas, "Buttons", new Vector2(-440, 220), new Vector2(380, 150), new Color(0.14f, 0.15f, 0.2f));
        Label(groupRt, "caption", new Vector2(0, 55), new Vector2(360, 30), "TWButton group (hold 1 s: long press)", 16);
        // Sits on the buttons' parent because each side searches the hierarchy for the other,
        // buttons upwards and the group downwards. Both searches run in Start, after the three
        // buttons below have been added.
        groupRt.GameObject.AddComponent<TWButtonGroup>();
        string[] names = ["Sword", "Shield", "Bow"];
        for (int i = 0; i < names.Length; i++)
        {
            // Centres fall at -120, 0 and 120, so buttons 100 wide leave gaps of 20.
            var rt = Panel(groupRt, names[i], new Vector2(-120 + i * 120, -10), new Vector2(100, 60), new Color(0.3f, 0.35f, 0.5f));
            var b = rt.GameObject.AddComponent<TWButton>();
            var text = Label(rt, "text", Vector2.Zero, new Vector2(100, 60), names[i], 18);
            b.ButtonTexts.Add(text);
            // Copied per pass because the lambdas outlive the loop and share i; reading names[i]
            // on a later click would use i = 3, past the end of the array.
            string name = names[i];
            var img = rt.GameObject.GetComponent<Image>()!;
            b.OnClick.AddListener(() => Say("button clicked: " + name));
            b.onLongPressEvent.AddListener(() => Say("long press: " + name));
            // The group raises this on its members after a click, with true only for the clicked
            // one, so colouring the others back gives a single highlighted button.
            b.onGroupEvent.AddListener(on => img.Color = on ? new Color(0.85f, 0.6f, 0.2f) : new Color(0.3f, 0.35f, 0.5f));
        }
    }

    private void BuildCarousels(RectTransform canvas)
    {
        // circle carousel
        var wheel = Panel(canvas, "CircleLoopScroll", new Vector2(-440, 10), new Vector2(380, 200), new Color(0.12f, 0.13f, 0.17f));
        Label(canvas, "wheelCaption", new Vector2(-440, 120), new Vector2(380, 24), "CircleLoopScroll: drag sideways", 16);
        // The six cards, A to F, are created on the same spot; spreading them out is left to the
        // CircleLoopScroll added afterwards.
        for (int i = 0; i < 6; i++)
            Label(Panel(wheel, "card" + i, Vector2.Zero, new Vector2(70, 90), Hue(i / 6f)), "n", Vector2.Zero, new Vector2(70, 90), ((char)('A' + i)).ToString(), 26);
        var circle = wheel.GameObject.AddComponent<CircleLoopScroll>();
        circle.radius = 130; circle.baseY = 0.35f;

        // centring scroll view
        var view = Panel(canvas, "HorizontalScrollRectCenter", new Vector2(-440, -190), new Vector2(380, 120), new Color(0.12f, 0.13f, 0.17f));
        view.GameObject.AddComponent<ClipMask>();
        Label(canvas, "centreCaption", new Vector2(-440, -115), new Vector2(380, 24), "HorizontalScrollRectCenter", 16);
        // Gives 740 units. The items need 730: eight of 80, seven gaps of 10 and 10 of padding at
        // each end.
        var content = Rect(view, "content", Vector2.Zero, new Vector2(8 * 90 + 20, 100));
        // Anchored and pivoted at the left middle, so position zero lines the row's left edge up
        // with the view's.
        content.AnchorMin = content.AnchorMax = new Vector2(0, 0.5f);
        content.Pivot = new Vector2(0, 0.5f);
        var row = content.GameObject.AddComponent<RowLayout>();
        row.Padding = new Insets(10, 10, 10, 10); row.Spacing = 10;
        // With width control off, the items keep their own 80 units, which ItemWidth below must
        // match.
        row.ChildControlWidth = row.ChildForceExpandWidth = false;
        row.ChildAlignment = TextAlign.MiddleLeft;
        for (int i = 0; i < 8; i++)
        {
            var item = Panel(content, "item" + i, Vector2.Zero, new Vector2(80, 80), Hue(i / 8f));
            Label(item, "n", Vector2.Zero, new Vector2(80, 80), (i + 1).ToString(), 24);
        }
        var scroll = view.GameObject.AddComponent<ScrollView>();
        scroll.Content = content; scroll.Vertical = false;
        var centre = view.GameObject.AddComponent<HorizontalScrollRectCenter>();
        centre.ItemWidth = 80; centre.MoveSpeed = 3;
        var marker = Rect(view, "centre", Vector2.Zero, new Vector2(2, 100));
        marker.AnchorMin = marker.AnchorMax = new Vector2(0, 0.5f);
        // Half of the view's width of 380, measured from its left edge, which puts the marker on
        // the view's centre line.
        marker.AnchoredPosition = new Vector2(190, 0);
        centre.Center = marker;
        // The index counts from zero, while the item labels count from one.
        centre.OnCenter = i => Say("centred item " + (i + 1));
        StartRoutine(InitCentreNextFrame(centre));

        // drag select
        var select = Rect(canvas, "ImageDragSelect", new Vector2(0, -230), new Vector2(460, 110));
        // Made with Rect, not Panel, because ImageDragSelect has a colour of its own and needs no
        // separate Image.
        select.GameObject.AddComponent<ClipMask>();
        var ds = select.GameObject.AddComponent<ImageDragSelect>();
        ds.Color = new Color(0.12f, 0.13f, 0.17f);
        ds.moveType = ImageDragSelect.MoveType.Horizontal; ds.insertMode = ImageDragSelect.InsertMode.Mid;
        // Options are 90 wide, so a step of 110 leaves 20 between neighbours at full scale.
        ds.interval = 110; ds.sideScale = 0.002f; ds.midScale = 1f;
        for (int i = 0; i < 5; i++)
        {
            // Hues run from 0.55 to 0.87, blue through to pink.
            var opt = Panel(select, "option" + i, Vector2.Zero, new Vector2(90, 90), Hue(0.55f + i * 0.08f));
            // The option ignores pointer hits, so a drag that begins over it reaches the selector
            // behind.
            opt.GameObject.GetComponent<Image>()!.RaycastTarget = false;
            Label(opt, "n", Vector2.Zero, new Vector2(90, 90), "slot", 18);
        }
        ds.SetIndexCallBack(i => Say("drag select slot " + i));
        Label(canvas, "selectCaption", new Vector2(0, -160), new Vector2(460, 24), "ImageDragSelect (Mid): drag sideways", 16);
    }

    private static System.Collections.IEnumerator InitCentreNextFrame(HorizontalScrollRectCenter centre)
    {
        // the row lays itself out at the end of the first frame; the centring positions come from it
        yield return null;
        // Init reads the finished layout, so it has to precede the choice of the first item.
        centre.Init();
        centre.SetCurIndex(0);
    }

    private void BuildTable(RectTransform canvas)
    {
        var panel = Panel(canvas, "WDataTable", new Vector2(20, 110), new Vector2(430, 320), new Color(0.14f, 0.15f, 0.2f));
        Label(panel, "caption", new Vector2(-40, 140), new Vector2(340, 30), "WDataTable: click titles and rows", 16);
        var scrollRt = Panel(panel, "scroll", new Vector2(0, -15), new Vector2(330, 250), new Color(0.1f, 0.1f, 0.12f));
        scrollRt.GameObject.AddComponent<ClipMask>();
        var contentRt = Rect(scrollRt, "content", Vector2.Zero, new Vector2(300, 250));
        // Pinned to the top-left corner, so the rows start at the top of the view and extend
        // downwards.
        contentRt.AnchorMin = contentRt.AnchorMax = new Vector2(0, 1);
        contentRt.Pivot = new Vector2(0, 1);
        var col = contentRt.GameObject.AddComponent<ColumnLayout>();
        // The layout only stacks the rows; with control and expansion off, it leaves their sizes
        // alone.
        col.ChildControlWidth = col.ChildControlHeight = false;
        col.ChildForceExpandWidth = col.ChildForceExpandHeight = false;
        var scroll = scrollRt.GameObject.AddComponent<ScrollView>();
        scroll.Content = contentRt; scroll.Horizontal = false;
        var close = Panel(panel, "close", new Vector2(185, 140), new Vector2(40, 30), new Color(0.6f, 0.2f, 0.2f));
        close.GameObject.AddComponent<Button>();
        Label(close, "x", Vector2.Zero, new Vector2(40, 30), "x", 18);
        var table = panel.GameObject.AddComponent<WDataTable>();
        // Setup precedes data: the sizes and the font are in place before InitDataTable supplies
        // the rows.
        table.Init();
        table.ConfigSize(100, 40, 250);
        table.fontSize = 18;
        // Any event other than a sort is reported as a selection. The rows are read back from the
        // table, so the event's second argument is ignored.
        table.MsgHandle += (type, _) => Say(type == WEventType.SortColumn ? "table sorted" : "rows selected: " + string.Join(",", table.GetSelectResult()));
        // Cells follow the order of the titles, and each column keeps one type: string, int, then
        // float.
        table.InitDataTable(new List<List<object?>>
        {
            new() { "Aria", 12, 3.5f }, new() { "Bram", 7, 9.25f }, new() { "Cato", 21, 1.0f },
            new() { "Dara", 3, 6.75f }, new() { "Evan", 15, 4.5f }, new() { "Fenn", 9, 8.0f },
        }, ["Name", "Level", "Speed"]);
    }

    private void BuildRadar(RectTransform canvas)
    {
        var panel = Panel(canvas, "Radar", new Vector2(440, 110), new Vector2(360, 320), new Color(0.14f, 0.15f, 0.2f));
        _radarCaption = Label(panel, "caption", new Vector2(0, 140), new Vector2(340, 30), "radar from Lua", 16);
        var chartRt = Rect(panel, "ImageRadarChart", new Vector2(0, -10), new Vector2(260, 260));
        Radar = chartRt.GameObject.AddComponent<ImageRadarChart>();
        // full positions: a hexagon of radius 110
        for (int k = 0; k <= 6; k++)
        {
            var p = Rect(chartRt, k == 0 ? "Origin" : "Item_" + k, Vector2.Zero, new Vector2(8, 8));
            p.GameObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0.8f);
            if (k > 0)
            {
                // Starts at the top and goes clockwise in steps of 60 degrees: k = 1 gives 90
                // degrees, or (0, 110); k = 2 gives 30 degrees, or about (95, 55); k = 4 is the
                // bottom point.
                float a = MathF.PI / 2 - (k - 1) * MathF.PI / 3;
                p.AnchoredPosition = new Vector2(110 * MathF.Cos(a), 110 * MathF.Sin(a));
            }
        }
        // Last, because the script may use the chart, its points and the caption as soon as it
        // loads.
        StartLua();
    }

    private void StartLua()
    {
        string path = ScriptPath;
        // A missing script is an accepted state: it gives a warning, and the rest of the gallery
        // works without it.
        if (!File.Exists(path)) { Log.Warning("gallery: no Lua driver at " + path + "; the radar stays still"); return; }
        // An exception in any step is logged and leaves _luaUpdate null, so Update makes no calls.
        // An environment already created is kept until OnDestroy.
        try
        {
            _lua = new LuaEnv(ContentSandbox.Create());
            LuaGeneralHelper.Expose(_lua);
            // Set before the script runs, so its top-level code can already use the global.
            _lua.SetGlobal("gallery", this);
            // The leading @ tells Lua that the chunk name is a file name, which is how error
            // messages then show it.
            _lua.DoString(File.ReadAllText(path), "@" + ScriptFile);
            // Both functions are optional: a script without GalleryStart is simply not started,
            // and one without GalleryUpdate gets no frame calls.
            _lua.Global.GetFunction("GalleryStart")?.Call();
            _luaUpdate = _lua.Global.GetFunction("GalleryUpdate")?.ToDelegate<Action<float>>();
        }
        catch (Exception e) { Log.Error("gallery: Lua driver failed: " + e.Message); _luaUpdate = null; }
    }

    protected override void Update()
    {
        _t += Time.DeltaTime;
        // typing is echoed so a window test can check that no keystroke is lost
        if (Input.InputString.Length > 0) Say("typed " + Input.InputString);
        if (Input.GetKeyDown(Key.Backspace)) Say("key Backspace");
        // Checked only after the keyboard echo, which therefore works without Lua too.
        if (_luaUpdate is null) return;
        // The first failure drops the delegate, so a broken script logs one error instead of one
        // per frame.
        try { _luaUpdate(_t); }
        catch (Exception e) { Log.Error("gallery: Lua driver failed: " + e.Message); _luaUpdate = null; }
    }

    protected override void OnDestroy()
    {
        // The delegate points into the Lua environment, so it is dropped before that environment
        // is disposed.
        _luaUpdate = null;
        _lua?.Dispose();
        _lua = null;
    }

    // ---- building blocks ---------------------------------------------------------------------------------

    private static RectTransform Rect(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        // False keeps the local values as they are instead of recalculating them to preserve the
        // world position.
        go.Transform.SetParent(parent, false);
        var rt = (RectTransform)go.Transform;
        rt.AnchoredPosition = pos; rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// A Rect with an Image; callers rely on that Image when they fetch it with GetComponent and
    /// assume it is not null.
    /// </summary>
    private static RectTransform Panel(Transform parent, string name, Vector2 pos, Vector2 size, Color color)
    {
        var rt = Rect(parent, name, pos, size);
        rt.GameObject.AddComponent<Image>().Color = color;
        return rt;
    }

    /// <summary>
    /// Labels ignore pointer hits, so a press on a caption reaches the button or card beneath it.
    /// </summary>
    private Text Label(Transform parent, string name, Vector2 pos, Vector2 size, string text, int fontSize)
    {
        var t = Rect(parent, name, pos, size).GameObject.AddComponent<Text>();
        t.Content = text; t.FontSize = fontSize; t.Alignment = TextAlign.MiddleCenter; t.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// Turns a hue, where 1 is a full turn, into a softened colour. For 0.75, h becomes 4.5 and x
    /// is 0.5, so the case below 5 gives (0.5, 0, 1) and the result is (0.55, 0.25, 0.85).
    /// </summary>
    private static Color Hue(float h)
    {
        // Adding 1 between the two remainders brings negative hues into range: -0.25 becomes 0.75.
        // The product picks one of six sectors.
        h = (h % 1 + 1) % 1 * 6;
        float x = 1 - Math.Abs(h % 2 - 1);
        var (r, g, b) = h switch { < 1 => (1f, x, 0f), < 2 => (x, 1f, 0f), < 3 => (0f, 1f, x), < 4 => (0f, x, 1f), < 5 => (x, 0f, 1f), _ => (1f, 0f, x) };
        // Maps each channel from 0..1 to 0.25..0.85, so no card is fully dark or fully saturated.
        return new Color(0.25f + r * 0.6f, 0.25f + g * 0.6f, 0.25f + b * 0.6f);
    }
}
