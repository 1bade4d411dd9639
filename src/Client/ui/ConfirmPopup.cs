using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// A modal confirmation popup drawn with the engine UI: a title, a body and an OK button.
/// <see cref="Confirmed"/> runs once when OK is pressed, then the popup closes.
/// </summary>
public class ConfirmPopup : MonoBehaviour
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
        EventSystem.EnsureExists();
        var root = new GameObject(popupName, typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 1000;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = StartupScreenLayout.ReferenceResolution;
        var rootRt = (RectTransform)root.transform;

        var dim = Rect(rootRt, "Dim");
        dim.StretchToParent();
        dim.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.55f); // blocks clicks behind

        var panel = Rect(rootRt, "Panel");
        panel.sizeDelta = new Vector2(560, 300);
        panel.gameObject.AddComponent<Image>().color = new Color(0.16f, 0.17f, 0.22f, 0.98f);

        var popup = root.AddComponent<ConfirmPopup>();
        popup.PopupName = popupName;
        popup.TitleLabel = Label(panel, "Title", title, 30, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -50), new Vector2(-40, 60), TextAnchor.MiddleCenter);
        popup.BodyLabel = Label(panel, "Body", body, 22, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 10), new Vector2(-60, 110), TextAnchor.MiddleCenter);

        var ok = Rect(panel, "OK");
        ok.anchorMin = ok.anchorMax = new Vector2(0.5f, 0);
        ok.pivot = new Vector2(0.5f, 0);
        ok.sizeDelta = new Vector2(180, 56);
        ok.anchoredPosition = new Vector2(0, 28);
        var okImage = ok.gameObject.AddComponent<Image>();
        okImage.color = new Color(0.96f, 0.62f, 0.18f);
        var button = ok.gameObject.AddComponent<Button>();
        button.targetGraphic = okImage;
        Label(ok, "Text", okText, 24, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero, TextAnchor.MiddleCenter).raycastTarget = false;
        button.onClick.AddListener(popup.Confirm);
        popup.OkButton = button;
        popup._openedFrame = Time.frameCount;
        Debug.Log($"Prompt {popupName}: {title} | {body}");
        return popup;
    }

    /// <summary>What pressing OK does: notify once and close.</summary>
    public void Confirm()
    {
        if (_done) return;
        _done = true;
        Confirmed.Invoke();
        Destroy(gameObject);
    }

    protected override void Update()
    {
        if (AutoConfirm && !_done && Time.frameCount > _openedFrame) OkButton?.onClick.Invoke();
    }

    private static RectTransform Rect(Transform parent, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        return (RectTransform)go.transform;
    }

    private static Text Label(RectTransform parent, string name, string text, int size, Vector2 aMin, Vector2 aMax, Vector2 pos, Vector2 sizeDelta, TextAnchor anchor)
    {
        var rt = Rect(parent, name);
        rt.anchorMin = aMin; rt.anchorMax = aMax; rt.anchoredPosition = pos; rt.sizeDelta = sizeDelta;
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text; t.fontSize = size; t.alignment = anchor; t.color = new Color(0.95f, 0.93f, 0.88f);
        return t;
    }
}
