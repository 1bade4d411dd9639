/*
 * Edits one string from keyboard input polled while the field is focused. A click leads to
 * BeginEdit; from then on Update reads the keys and hands them to Insert, Erase or MoveCaret,
 * until EndEdit drops the focus and reports the text. Changes of the text pass through SetText,
 * which applies the character limit, keeps both selection ends in range, redraws and notifies.
 * Show carries this state over to the label, the placeholder and a caret image.
 */
namespace EmberMarch.Engine;

/// <summary>
/// A one-line text box: a click focuses it, typing from the keyboard inserts at the caret, Shift with the
/// arrows selects, Backspace and Delete remove, Return (or a click elsewhere) ends the edit.
/// </summary>
public class InputField : Control, ITapHandler
{
    private string _text = string.Empty;
    /// <summary>
    /// Positions between characters, from 0 to the text's length. The selection lies between the
    /// two, in either order; equal values mean that nothing is selected.
    /// </summary>
    private int _caret, _anchor;
    private Image? _caretImage;
    /// <summary>
    /// Seconds counted for the blinking; 0 starts a visible phase.
    /// </summary>
    private float _blink;

    public Text? TextComponent { get; set; }
    /// <summary>Shown, greyed, while the field is empty.</summary>
    public UIVisual? Placeholder { get; set; }
    /// <summary>Most characters kept; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool IsFocused { get; private set; }
    public EngineEvent<string> OnValueChanged { get; } = new();
    public EngineEvent<string> OnEndEdit { get; } = new();

    public string Content
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>
    /// Moves both ends and so drops the selection, while SelectionFocusPosition moves the caret
    /// alone.
    /// </summary>
    public int CaretPosition { get => _caret; set { _caret = Math.Clamp(value, 0, _text.Length); _anchor = _caret; } }
    public int SelectionAnchorPosition { get => _anchor; set => _anchor = Math.Clamp(value, 0, _text.Length); }
    public int SelectionFocusPosition { get => _caret; set => _caret = Math.Clamp(value, 0, _text.Length); }
    /// <summary>
    /// Works in both directions: an anchor of 5 and a caret of 2 give three characters from index
    /// 2.
    /// </summary>
    public string SelectedText => _text.Substring(Math.Min(_anchor, _caret), Math.Abs(_caret - _anchor));

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) return;
        _text = value;
        // Must come before Show, which slices the text up to the caret and would throw if a
        // shorter text left it past the end.
        _caret = Math.Min(_caret, _text.Length); _anchor = Math.Min(_anchor, _text.Length);
        Show();
        if (notify) OnValueChanged.Invoke(_text);
    }

    public void BeginEdit()
    {
        if (!IsInteractable()) return;
        IsFocused = true;
        _caret = _anchor = _text.Length;
        _blink = 0;
    }

    public void EndEdit()
    {
        if (!IsFocused) return;
        // Cleared before the event, so a listener that calls EndEdit again returns at the guard
        // above and OnEndEdit is raised once per edit.
        IsFocused = false;
        Show();
        OnEndEdit.Invoke(_text);
    }

    public virtual void OnPointerClick(PointerEvent eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (!IsFocused) BeginEdit();
    }

    protected internal override void OnEnable() { base.OnEnable(); Show(); }
    protected internal override void OnDisable() { EndEdit(); if (_caretImage is not null) _caretImage.Enabled = false; }

    protected internal override void Update()
    {
        if (!IsFocused) return;
        // a press anywhere else ends the edit
        if (Input.GetMouseButtonDown(0) && UIEventRouter.Current?.CurrentSelectedGameObject is { } sel && !ReferenceEquals(sel, GameObject))
        {
            EndEdit();
            return;
        }
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        // Selecting all replaces the other editing keys for this frame, so an "a" in the input
        // string is not inserted over the selection.
        if (ctrl && Input.GetKeyDown(Key.A)) { _anchor = 0; _caret = _text.Length; }
        else
        {
            // Typed characters go in first, so a Backspace in the same frame removes the last of
            // them.
            if (Input.InputString.Length > 0) Insert(Input.InputString);
            if (Input.GetKeyDown(Key.Backspace)) Erase(-1);
            if (Input.GetKeyDown(Key.Delete)) Erase(+1);
            if (Input.GetKeyDown(Key.Left)) MoveCaret(-1, shift);
            if (Input.GetKeyDown(Key.Right)) MoveCaret(+1, shift);
        }
        // Checked after the typing, so characters of the same frame are part of the text given to
        // OnEndEdit.
        if (Input.GetKeyDown(Key.Return)) { EndEdit(); return; }
        // Unscaled time keeps the caret blinking while the game's time scale is 0.
        _blink += Time.UnscaledDeltaTime;
        Show();
    }

    private void Insert(string typed)
    {
        // The typed text replaces the selection: in "hello" with anchor 1 and caret 4, removing
        // three characters leaves "ho", and typing "X" gives "hXo" with the caret at 2.
        int from = Math.Min(_anchor, _caret), len = Math.Abs(_caret - _anchor);
        string next = _text.Remove(from, len);
        // The room is counted after the selection is gone, and the typed text is what gets
        // shortened. Left to SetText, the limit would cut off the end of the existing text
        // instead.
        if (CharacterLimit > 0) typed = typed[..Math.Min(typed.Length, Math.Max(0, CharacterLimit - next.Length))];
        next = next.Insert(from, typed);
        // Set before SetText, because its Show and its listeners already read the caret.
        _caret = _anchor = from + typed.Length;
        SetText(next, notify: true);
    }

    private void Erase(int direction)
    {
        // With a selection, both keys remove just that, by inserting nothing in its place.
        if (_anchor != _caret) { Insert(string.Empty); return; }
        // Stepping back first puts the caret on the character to remove: "abc" with the caret at 2
        // becomes "ac" with the caret at 1. Delete leaves the caret where it is.
        if (direction < 0 && _caret > 0) { _caret--; _anchor = _caret; SetText(_text.Remove(_caret, 1), notify: true); }
        else if (direction > 0 && _caret < _text.Length) SetText(_text.Remove(_caret, 1), notify: true);
    }

    private void MoveCaret(int step, bool select)
    {
        // Without Shift, an arrow first collapses a selection to its edge on that side and moves
        // no further: from anchor 1 and caret 4, Left gives 1 and Right gives 4.
        if (!select && _anchor != _caret) { _caret = step < 0 ? Math.Min(_anchor, _caret) : Math.Max(_anchor, _caret); _anchor = _caret; return; }
        _caret = Math.Clamp(_caret + step, 0, _text.Length);
        if (!select) _anchor = _caret;
        _blink = 0;
    }

    /// <summary>Writes the text into the label and places the blinking caret after the text before it.</summary>
    private void Show()
    {
        if (TextComponent is not null && !TextComponent.IsDestroyed) TextComponent.Content = _text;
        if (Placeholder is not null && !Placeholder.IsDestroyed) Placeholder.Enabled = _text.Length == 0 && !IsFocused;
        if (TextComponent is null || TextComponent.IsDestroyed) return;
        if (_caretImage is null || _caretImage.IsDestroyed)
        {
            // The caret object is made only once the field has focus, so a field never edited gets
            // none.
            if (!IsFocused) return;
            var go = new GameObject("Caret", typeof(RectTransform));
            go.Transform.SetParent(TextComponent.Transform, false);
            _caretImage = go.AddComponent<Image>();
            _caretImage.RaycastTarget = false;
            _caretImage.Color = TextComponent.Color;
        }
        // Shown for the first half of each second: 1.2 is visible, 1.7 is not.
        bool visible = IsFocused && (_blink % 1f) < 0.5f;
        _caretImage.Enabled = visible;
        if (!visible) return;
        var rt = _caretImage.RectTransform;
        // The width of the text before the caret, at the label's font size, is the caret's
        // distance from the label's left edge, to which the anchors below tie it.
        float x = TextMetrics.Measure(_text[.._caret], TextComponent.FontSize).X;
        rt.AnchorMin = new Vector2(0, 0.5f); rt.AnchorMax = new Vector2(0, 0.5f); rt.Pivot = new Vector2(0, 0.5f);
        rt.SizeDelta = new Vector2(2, TextComponent.FontSize * 1.2f);
        rt.AnchoredPosition = new Vector2(x, 0);
    }
}
