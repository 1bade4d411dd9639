/*
 * Shows one option of a list and lets a click choose another from a popup. Show builds the popup
 * at run time under the root canvas: first a full-size blocker, then the list with one button per
 * option. A row's button assigns Value and then calls Hide, while the blocker and OnDisable just
 * call Hide. Apart from the reset in ClearOptions, the index changes in Set, which clamps it,
 * refreshes the caption and raises the event.
 */
namespace EmberMarch.Engine;

/// <summary>
/// A button showing the chosen option; a click opens the list of options below it, a click on one chooses
/// it (<see cref="OnValueChanged"/>) and closes the list, a click outside closes it unchanged.
/// </summary>
public class Dropdown : Control, ITapHandler
{
    private int _value;
    /// <summary>
    /// Both are set by Show and released by Hide. They hang under the root canvas and not under
    /// this object, so disabling the dropdown would leave them on screen if OnDisable did not call
    /// Hide.
    /// </summary>
    private GameObject? _list, _blocker;

    public List<string> Options { get; } = new();
    public Text? CaptionText { get; set; }
    /// <summary>Height of one option row in the opened list.</summary>
    public float ItemHeight { get; set; } = 40;
    public EngineEvent<int> OnValueChanged { get; } = new();
    public bool IsExpanded => _list is not null && !_list.IsDestroyed;

    public int Value { get => _value; set => Set(value, notify: true); }

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    public void AddOptions(IEnumerable<string> options) { Options.AddRange(options); ShowValue(); }
    /// <summary>
    /// Resets the index directly, so no OnValueChanged is raised even if another option was chosen.
    /// </summary>
    public void ClearOptions() { Options.Clear(); _value = 0; ShowValue(); }

    private void Set(int v, bool notify)
    {
        // Math.Clamp throws when its maximum is below its minimum, which an empty list would cause
        // with -1, so that case gives 0. With three options, 7 becomes 2.
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        bool changed = v != _value;
        _value = v;
        ShowValue();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    public void ShowValue()
    {
        // Options is a public list and can shrink without passing through Set, so the index is
        // checked again here; one past the end shows an empty caption.
        if (CaptionText is not null && !CaptionText.IsDestroyed) CaptionText.Content = _value < Options.Count ? Options[_value] : string.Empty;
    }

    protected internal override void OnEnable() { base.OnEnable(); ShowValue(); }
    protected internal override void OnDisable() => Hide();

    public virtual void OnPointerClick(PointerEvent eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable() || eventData.Button != PointerButton.Left) return;
        if (IsExpanded) Hide(); else Show();
    }

    public void Show()
    {
        if (IsExpanded || Transform is not RectTransform rt) return;
        var canvas = GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas is null) return;
        var canvasRt = (RectTransform)canvas.Transform;

        // a full-screen catcher under the list closes it on a click elsewhere
        _blocker = new GameObject("Blocker", typeof(RectTransform));
        _blocker.Transform.SetParent(canvasRt, false);
        ((RectTransform)_blocker.Transform).StretchToParent();
        _blocker.AddComponent<Image>().Color = new Color(0, 0, 0, 0.001f);
        _blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        var own = rt.GetCanvasRect();
        _list = new GameObject("Dropdown List", typeof(RectTransform));
        _list.Transform.SetParent(canvasRt, false);
        var listRt = (RectTransform)_list.Transform;
        // With the anchors in the canvas's lower left corner and the pivot at the list's top left,
        // the position below is the list's top left corner in canvas units, and the list extends
        // downwards from there.
        listRt.AnchorMin = listRt.AnchorMax = Vector2.Zero;
        listRt.Pivot = new Vector2(0, 1);
        listRt.SizeDelta = new Vector2(own.Width, ItemHeight * Options.Count);
        listRt.AnchoredPosition = new Vector2(own.X, own.Y);
        _list.AddComponent<Image>().Color = new Color(0.12f, 0.12f, 0.15f, 0.98f);
        for (int i = 0; i < Options.Count; i++)
        {
            var item = new GameObject("Item " + i + ": " + Options[i], typeof(RectTransform));
            item.Transform.SetParent(listRt, false);
            var irt = (RectTransform)item.Transform;
            irt.AnchorMin = new Vector2(0, 1); irt.AnchorMax = new Vector2(1, 1); irt.Pivot = new Vector2(0.5f, 1);
            irt.SizeDelta = new Vector2(0, ItemHeight);
            // Rows hang from the list's top edge, and y grows upwards: at a height of 40, row 0
            // lies at 0 and row 2 at -80.
            irt.AnchoredPosition = new Vector2(0, -i * ItemHeight);
            var bg = item.AddComponent<Image>();
            bg.Color = i == _value ? new Color(0.3f, 0.45f, 0.8f, 1) : new Color(0.2f, 0.2f, 0.25f, 1);
            // The lambda needs its own copy: the loop variable is shared by all rows and would
            // equal Options.Count by the time one is clicked.
            int index = i;
            // Listeners of OnValueChanged run while the list is still open. Choosing the current
            // option raises nothing and just closes the list.
            item.AddComponent<Button>().OnClick.AddListener(() => { Value = index; Hide(); });
            var label = new GameObject("Label", typeof(RectTransform));
            label.Transform.SetParent(irt, false);
            ((RectTransform)label.Transform).StretchToParent();
            var t = label.AddComponent<Text>();
            // The label covers the whole row, so it is no raycast target and leaves the click to
            // the button beneath.
            t.Content = Options[i]; t.Alignment = TextAlign.MiddleCenter; t.RaycastTarget = false;
            if (CaptionText is not null) { t.FontSize = CaptionText.FontSize; t.Font = CaptionText.Font; }
        }
    }

    public void Hide()
    {
        if (_list is not null && !_list.IsDestroyed) Destroy(_list);
        if (_blocker is not null && !_blocker.IsDestroyed) Destroy(_blocker);
        // Clearing the references makes IsExpanded false at once, whenever the destruction itself
        // takes effect, and turns a second Hide into a no-op.
        _list = _blocker = null;
    }
}
