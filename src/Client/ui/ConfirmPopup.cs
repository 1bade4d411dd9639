using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// A modal confirmation popup drawn with the engine UI: a title, a body and an OK button.
/// <see cref="Confirmed"/> runs once when OK is pressed, then the popup closes.
/// </summary>
public class ConfirmPopup : ScriptComponent
{
    /// <summary>Headless runs press OK on every popup one frame after it opens, so nothing waits for a person.</summary>
    public static bool AutoConfirm { get; set; }

    public EngineEvent Confirmed { get; } = new();
    public Text? TitleLabel { get; private set; }
    public Text? BodyLabel { get; private set; }
    public Button? OkButton { get; private set; }
    public string PopupName { get; private set; } = string.Empty;

    private bool _done;
    private int _openedFrame;

    public static ConfirmPopup Show(string popupName, string title, string body, string okText)
    {
        UIEventRouter.EnsureExists();
        var root = new GameObject(popupName, typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 1000;
        var scaler = root.AddComponent<ResolutionScaler>();
        scaler.ReferenceResolution = ScreenReference.Resolution;
        var rootRt = (RectTransform)root.Transform;

        var dim = Rect(rootRt, "Dim");
        dim.StretchToParent();
        dim.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.55f); // blocks clicks behind

        var panel = Rect(rootRt, "Panel");
        panel.SizeDelta = new Vector2(560, 300);
        panel.GameObject.AddComponent<Image>().Color = new Color(0.16f, 0.17f, 0.22f, 0.98f);

        var popup = root.AddComponent<ConfirmPopup>();
        popup.PopupName = popupName;
        popup.TitleLabel = Label(panel, "Title", title, 30, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -50), new Vector2(-40, 60), TextAlign.MiddleCenter);
        // the body takes the room between the title and the button; a long text (a failure with its address) wraps,
        // shrinks down to a size still read easily, and past that is cut, so it never leaves the panel
        var bodyLabel = Label(panel, "Body", body, 22, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, TextAlign.MiddleCenter);
        var bodyRt = (RectTransform)bodyLabel.Transform;
        bodyRt.OffsetMin = new Vector2(30, 96);
        bodyRt.OffsetMax = new Vector2(-30, -84);
        bodyLabel.HorizontalOverflow = bodyLabel.VerticalOverflow = Text.WrapMode.Wrap;
        bodyLabel.BestFit = true;
        bodyLabel.MinFontSize = 14;
        bodyLabel.MaxFontSize = 22;
        popup.BodyLabel = bodyLabel;

        var ok = Rect(panel, "OK");
        ok.AnchorMin = ok.AnchorMax = new Vector2(0.5f, 0);
        ok.Pivot = new Vector2(0.5f, 0);
        ok.SizeDelta = new Vector2(180, 56);
        ok.AnchoredPosition = new Vector2(0, 28);
        var okImage = ok.GameObject.AddComponent<Image>();
        okImage.Color = new Color(0.96f, 0.62f, 0.18f);
        var button = ok.GameObject.AddComponent<Button>();
        button.TargetGraphic = okImage;
        Label(ok, "Text", okText, 24, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, TextAlign.MiddleCenter).RaycastTarget = false;
        button.OnClick.AddListener(popup.Confirm);
        popup.OkButton = button;
        popup._openedFrame = Time.FrameCount;
        Log.Info($"Prompt {popupName}: {title} | {body}");
        return popup;
    }

    /// <summary>What pressing OK does: notify once and close.</summary>
    public void Confirm()
    {
        if (_done) return;
        _done = true;
        Confirmed.Invoke();
        Destroy(GameObject);
    }

    protected override void Update()
    {
        if (AutoConfirm && !_done && Time.FrameCount > _openedFrame) OkButton?.OnClick.Invoke();
    }

    private static RectTransform Rect(Transform parent, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent, false);
        return (RectTransform)go.Transform;
    }

    private static Text Label(RectTransform parent, string name, string text, int size, Vector2 aMin, Vector2 aMax, Vector2 pos, Vector2 sizeDelta, TextAlign anchor)
    {
        var rt = Rect(parent, name);
        rt.AnchorMin = aMin; rt.AnchorMax = aMax; rt.AnchoredPosition = pos; rt.SizeDelta = sizeDelta;
        var t = rt.GameObject.AddComponent<Text>();
        t.Content = text; t.FontSize = size; t.Alignment = anchor; t.Color = new Color(0.95f, 0.93f, 0.88f);
        return t;
    }
}
