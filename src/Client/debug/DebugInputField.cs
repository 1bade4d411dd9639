using System.Text;
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// A one-line text entry for the console: a tap focuses it, then typed keys edit its text until
/// Return or Escape (or a tap on another field). Letters, digits, space, '-' and '.' are typed; Shift
/// gives upper case, '_' for '-' and ':' for '.'.
/// </summary>
public class DebugInputField : ScriptComponent, ITapHandler
{
    private static DebugInputField? _focused;
    private readonly StringBuilder _text = new();
    private string _shown = string.Empty;

    public Text? Label;
    public Text? Placeholder;

    public string text
    {
        get => _shown;
        set { _text.Clear().Append(value ?? string.Empty); Refresh(); }
    }

    public bool IsFocused => _focused == this;

    public void OnPointerClick(PointerEvent eventData) => _focused = this;

    protected override void OnDisable() { if (_focused == this) _focused = null; }

    protected override void Update()
    {
        if (_focused != this) return;
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        bool changed = false;
        for (var k = Key.A; k <= Key.Z; k++)
            if (Input.GetKeyDown(k)) { _text.Append((char)((shift ? 'A' : 'a') + (k - Key.A))); changed = true; }
        for (var k = Key.Digit0; k <= Key.Digit9; k++)
            if (Input.GetKeyDown(k)) { _text.Append((char)('0' + (k - Key.Digit0))); changed = true; }
        if (Input.GetKeyDown(Key.Space)) { _text.Append(' '); changed = true; }
        if (Input.GetKeyDown(Key.Minus)) { _text.Append(shift ? '_' : '-'); changed = true; }
        if (Input.GetKeyDown(Key.Period)) { _text.Append(shift ? ':' : '.'); changed = true; }
        if (Input.GetKeyDown(Key.Backspace) && _text.Length > 0) { _text.Length--; changed = true; }
        if (Input.GetKeyDown(Key.Return) || Input.GetKeyDown(Key.Escape)) _focused = null;
        if (changed) Refresh();
    }

    private void Refresh()
    {
        _shown = _text.ToString();
        if (Label is not null) Label.Content = _shown;
        if (Placeholder is not null) Placeholder.GameObject.SetActive(_shown.Length == 0);
    }
}
