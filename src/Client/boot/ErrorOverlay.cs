using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// Puts a failed start-up or a Lua error that escaped a frame callback on screen, so a broken update never
/// leaves a silent stuck screen. Development configurations (the debug console on) show the message, its
/// file:line and the Lua traceback with Copy, Retry and Quit; release ones a short localised message and the
/// log line. Retry runs the start-up again after a failed start-up, and carries on after a frame error.
/// </summary>
public class ErrorOverlay : ScriptComponent
{
    /// <summary>Just below the debug console, so its button stays reachable over the overlay.</summary>
    public const int CanvasOrder = DebugConsoleBuilder.CanvasOrder - 1;

    /// <summary>The preference that holds the player's language ("zh" or "en"), written by the content's settings.</summary>
    public const string LanguageKey = "Language";

    public Text? TitleLabel, BodyLabel, CopyLabel, RetryLabel, QuitLabel;
    public GameObject? Root;

    private readonly object _gate = new();
    private string _lastErrorLine = "";
    private ScriptErrors.Report? _report;
    private bool _startupFailed;
    private int _more;

    public bool IsShown => Root is { ActiveSelf: true };

    /// <summary>What Copy puts on the clipboard: the whole report.</summary>
    public string ReportText { get; private set; } = "";

    public static bool Development => !ResourceConfig.HasConfig || ResourceConfig.GameConfig.ShowLogWindow;

    protected override void OnEnable()
    {
        ScriptErrors.Raised += OnScriptError;
        StartupCore.Finished += OnStartupFinished;
        Log.MessageReceived += OnLog;
    }

    protected override void OnDisable()
    {
        ScriptErrors.Raised -= OnScriptError;
        StartupCore.Finished -= OnStartupFinished;
        Log.MessageReceived -= OnLog;
    }

    private ScriptErrors.Report? _escaped; // a Lua error another thread's log line reported; shown by the main thread

    // any thread: only error lines are kept, as the release screen shows the one that stopped the game
    private void OnLog(string condition, string stackTrace, LogKind type)
    {
        if (type is not (LogKind.Error or LogKind.Exception)) return;
        var escaped = type == LogKind.Exception ? ScriptErrors.FromExceptionLine(condition, stackTrace) : null;
        lock (_gate)
        {
            _lastErrorLine = condition;
            if (escaped is not null) _escaped ??= escaped;
        }
    }

    protected override void Update()
    {
        if (Volatile.Read(ref _escaped) is null) return;
        ScriptErrors.Report? report;
        lock (_gate) { report = _escaped; _escaped = null; }
        if (report is not null) OnScriptError(report);
    }

    private void OnScriptError(ScriptErrors.Report report)
    {
        if (!IsAlive(this)) { OnDisable(); return; }
        if (IsShown) { _more++; Refresh(); return; }
        _report = report;
        Show();
    }

    private void OnStartupFinished(bool started)
    {
        if (started || !IsAlive(this)) return;
        _startupFailed = true;
        Show();
    }

    private void Show()
    {
        if (Root is null) Build();
        Root!.SetActive(true);
        Refresh();
    }

    private void Refresh()
    {
        string line;
        lock (_gate) line = _lastErrorLine;
        bool zh = Preferences.GetString(LanguageKey, "zh") != "en";
        string title = _startupFailed ? (zh ? "启动失败" : "Start-up stopped") : (zh ? "脚本错误" : "Script error");
        string more = _more > 0 ? (zh ? $"\n（另有 {_more} 个错误）" : $"\n({_more} more errors)") : "";
        ReportText = (_report?.ToString() ?? line) + (_startupFailed && _report is not null ? "\n" + line : "");
        if (Development)
        {
            TitleLabel!.Content = title;
            BodyLabel!.Content = ReportText + more;
        }
        else
        {
            TitleLabel!.Content = zh ? "出错了" : "Something went wrong";
            string body = zh ? "游戏遇到问题，无法继续。请重试，或重新启动游戏。" : "The game ran into a problem and cannot go on. Retry, or restart the game.";
            BodyLabel!.Content = body + "\n\n" + FirstLine(_report?.Message ?? line) + more;
        }
        CopyLabel!.Content = zh ? "复制" : "Copy";
        RetryLabel!.Content = zh ? "重试" : "Retry";
        QuitLabel!.Content = zh ? "退出" : "Quit";
        CopyLabel.Transform.Parent!.GameObject.SetActive(Development);
    }

    private static string FirstLine(string s) => s.IndexOf('\n') is int i and >= 0 ? s[..i] : s;

    public void Copy() => Clipboard.Text = ReportText;

    public void Retry()
    {
        Root?.SetActive(false);
        _report = null;
        _more = 0;
        if (!_startupFailed) return;
        _startupFailed = false;
        // the next start-up begins from nothing, as at launch
        if (GamePlayLuaCore.HaveInstance()) GamePlayLuaCore.Instance.Dispose();
        if (GameInitLuaCore.HaveInstance()) GameInitLuaCore.Instance.Dispose();
        ResourceManager.Instance.Dispose();
        // files are read again, so a script an author fixed meanwhile is the one that runs
        Resources.RootFolder = Resources.RootFolder;
        Scenes.LoadScene(GameManager.StartupSceneName);
    }

    public void Quit() => Application.Quit();

    private void Build()
    {
        var canvasGo = new GameObject("ErrorOverlay", typeof(RectTransform));
        canvasGo.SetActive(false);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.SortingOrder = CanvasOrder;
        var scaler = canvasGo.AddComponent<ResolutionScaler>();
        scaler.ReferenceResolution = ScreenReference.Resolution;
        scaler.MatchWidthOrHeight = 0.5f;
        var root = (RectTransform)canvasGo.Transform;
        // the shade takes every press, so nothing under a stopped game reacts
        Rect(root, "Shade", Vector2.Zero, Vector2.One).GameObject.AddComponent<Image>().Color = new Color(0.05f, 0.04f, 0.06f, 0.94f);

        TitleLabel = Label(root, "Title", new Vector2(0.05f, 0.86f), new Vector2(0.95f, 0.95f), 30, new Color(1f, 0.45f, 0.35f));
        BodyLabel = Label(root, "Body", new Vector2(0.05f, 0.16f), new Vector2(0.95f, 0.85f), 18, new Color(0.95f, 0.93f, 0.88f));
        BodyLabel.Alignment = TextAlign.UpperLeft;
        BodyLabel.SupportRichText = false; // a message is shown as written, brackets and all
        CopyLabel = Button(root, "Copy", 0.05f, Copy);
        RetryLabel = Button(root, "Retry", 0.38f, Retry);
        QuitLabel = Button(root, "Quit", 0.71f, Quit);
        KeepAcrossScenes(canvasGo);
        Root = canvasGo;
    }

    private static RectTransform Rect(RectTransform parent, string name, Vector2 min, Vector2 max)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent, false);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = min; rt.AnchorMax = max;
        rt.SizeDelta = Vector2.Zero;
        return rt;
    }

    private static Text Label(RectTransform parent, string name, Vector2 min, Vector2 max, int size, Color colour)
    {
        var text = Rect(parent, name, min, max).GameObject.AddComponent<Text>();
        text.FontSize = size;
        text.Color = colour;
        text.Alignment = TextAlign.MiddleLeft;
        text.RaycastTarget = false;
        return text;
    }

    private Text Button(RectTransform parent, string name, float left, Action onClick)
    {
        var rt = Rect(parent, name, new Vector2(left, 0.04f), new Vector2(left + 0.24f, 0.12f));
        rt.GameObject.AddComponent<Image>().Color = new Color(0.3f, 0.3f, 0.36f);
        rt.GameObject.AddComponent<Button>().OnClick.AddListener(onClick);
        var label = Label(rt, "Label", Vector2.Zero, Vector2.One, 22, Color.White);
        label.Alignment = TextAlign.MiddleCenter;
        return label;
    }
}
