using System.Text;
using EmberMarch.Engine;
using EmberMarch.Scripting;

namespace EmberMarch.Client;

/// <summary>
/// The console's Lua prompt: any text, run in the gameplay environment (sandboxed as all content) like the
/// standalone interpreter does. An expression prints its values, tables expanded to <see cref="Depth"/>
/// levels; an unfinished chunk ("function f()") waits for more lines; errors are shown in red. Up and Down
/// walk the history; Shift+Return starts a new line by hand.
/// </summary>
public class DebugLuaRepl : ScriptComponent, ITapHandler
{
    public const int MaxTranscriptLines = 200;
    public const int MaxHistory = 100;
    public static readonly Color ErrorColour = new(1f, 97 / 255f, 84 / 255f);
    public static readonly Color EchoColour = new(153 / 255f, 191 / 255f, 1f);

    public Text? InputLabel, Transcript;
    public int Depth = 2;

    private static DebugLuaRepl? _focused;
    private readonly StringBuilder _line = new();
    private readonly StringBuilder _pending = new(); // the lines of an unfinished chunk
    private readonly List<string> _history = new();
    private readonly List<string> _lines = new();
    private int _historyAt = -1;
    private LuaEnv? _env;
    private LuaFunctionRef? _runner;

    public bool IsFocused => _focused == this;
    public IReadOnlyList<string> History => _history;

    /// <summary>The transcript as drawn: one entry a line, rich-text colour tags included.</summary>
    public IReadOnlyList<string> Lines => _lines;

    public void OnPointerClick(PointerEvent eventData) => _focused = this;

    protected override void OnDisable() { if (_focused == this) _focused = null; }

    protected override void Update()
    {
        if (_focused != this) return;
        bool changed = false;
        if (Input.InputString.Length > 0) { _line.Append(Input.InputString); changed = true; }
        if (Input.GetKeyDown(Key.Backspace) && _line.Length > 0) { _line.Length--; changed = true; }
        if (Input.GetKeyDown(Key.Up)) { Recall(-1); changed = true; }
        if (Input.GetKeyDown(Key.Down)) { Recall(+1); changed = true; }
        if (Input.GetKeyDown(Key.Return))
        {
            if (Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift)) _line.Append('\n');
            else { Submit(_line.ToString()); _line.Clear(); }
            changed = true;
        }
        if (Input.GetKeyDown(Key.Escape)) _focused = null;
        if (changed) RefreshInput();
    }

    /// <summary>Takes one entered line (or several, joined by new lines) as the prompt does on Return.</summary>
    public void Submit(string line)
    {
        Echo((_pending.Length == 0 ? "> " : ">> ") + line);
        if (_pending.Length > 0) _pending.Append('\n');
        _pending.Append(line);
        string chunk = _pending.ToString();
        if (chunk.Trim().Length == 0) { _pending.Clear(); return; }
        var (status, text) = Run(chunk);
        if (status == "incomplete") { RefreshInput(); return; }
        _pending.Clear();
        Remember(chunk);
        if (status == "error") Add(text, ErrorColour);
        else if (text.Length > 0) Add(text, null);
        RefreshInput();
    }

    private (string Status, string Text) Run(string chunk)
    {
        if (!DebugLuaInspectorWnd.HasGameplayEnv) return ("error", "the gameplay Lua environment is not running yet");
        var env = GamePlayLuaCore.Instance.Env;
        try
        {
            if (!ReferenceEquals(env, _env) || _runner is null)
            {
                _runner = env.LoadString(Runner, "=console");
                _env = env;
            }
            var r = _runner.Call(chunk, Depth);
            return (r.Length > 0 ? r[0] as string ?? "error" : "error", r.Length > 1 ? r[1] as string ?? "" : "");
        }
        catch (Exception e) { return ("error", e.Message); }
    }

    private void Recall(int step)
    {
        if (_history.Count == 0) return;
        if (_historyAt < 0)
        {
            if (step > 0) return;
            _historyAt = _history.Count - 1;
        }
        else
        {
            _historyAt = Math.Max(0, _historyAt + step);
            if (_historyAt >= _history.Count) _historyAt = -1; // past the newest: an empty line again
        }
        _line.Clear();
        if (_historyAt >= 0) _line.Append(_history[_historyAt]);
    }

    private void Remember(string chunk)
    {
        _historyAt = -1;
        if (_history.Count > 0 && _history[^1] == chunk) return;
        _history.Add(chunk);
        if (_history.Count > MaxHistory) _history.RemoveAt(0);
    }

    private void Echo(string text) => Add(text, EchoColour);

    private void Add(string text, Color? colour)
    {
        foreach (var line in text.Split('\n'))
        {
            string shown = Escape(line);
            _lines.Add(colour is { } c ? $"<color=#{Hex(c)}>{shown}</color>" : shown);
        }
        while (_lines.Count > MaxTranscriptLines) _lines.RemoveAt(0);
        if (Transcript is not null) Transcript.Content = string.Join("\n", _lines.Skip(Math.Max(0, _lines.Count - VisibleLines)));
    }

    /// <summary>Lines the transcript label shows, newest last.</summary>
    public int VisibleLines = 14;

    // what Lua printed is shown as written: a "<" never starts a markup tag
    private static string Escape(string s) => s.Replace("<", "<\u200B");

    private static string Hex(Color c) =>
        $"{(int)Math.Round(c.R * 255):x2}{(int)Math.Round(c.G * 255):x2}{(int)Math.Round(c.B * 255):x2}";

    private void RefreshInput()
    {
        if (InputLabel is null) return;
        string prompt = _pending.Length == 0 ? "> " : ">> ";
        InputLabel.Content = Escape(prompt + _line + (IsFocused ? "_" : ""));
    }

    // Compiled once per environment. An expression is tried first ("return " .. chunk), as the standalone
    // interpreter does; a chunk that ends early ("<eof>") asks for more lines.
    private const string Runner = """
        local chunk, depth = ...
        local function key(k)
          if type(k) == "string" and k:match("^[%a_][%w_]*$") then return k end
          return "[" .. (type(k) == "string" and string.format("%q", k) or tostring(k)) .. "]"
        end
        local function show(v, level, seen, indent)
          local t = type(v)
          if t == "string" then return string.format("%q", v) end
          if t ~= "table" then return tostring(v) end
          if seen[v] then return "<cycle " .. tostring(v) .. ">" end
          if level >= depth then return tostring(v) end
          seen[v] = true
          local keys = {}
          for k in pairs(v) do keys[#keys + 1] = k end
          table.sort(keys, function(a, b)
            local ta, tb = type(a), type(b)
            if ta ~= tb then return ta < tb end
            if ta == "number" or ta == "string" then return a < b end
            return tostring(a) < tostring(b)
          end)
          if #keys == 0 then seen[v] = nil return "{}" end
          local inner, parts = indent .. "  ", {}
          for i, k in ipairs(keys) do
            if i > 50 then parts[#parts + 1] = inner .. "... (" .. (#keys - 50) .. " more)" break end
            local shownKey = (math.type(k) == "integer" and k == i) and "" or key(k) .. " = "
            parts[#parts + 1] = inner .. shownKey .. show(v[k], level + 1, seen, inner)
          end
          seen[v] = nil
          return "{\n" .. table.concat(parts, ",\n") .. "\n" .. indent .. "}"
        end
        local f, err = load("return " .. chunk, "=console", "t")
        if not f then f, err = load(chunk, "=console", "t") end
        if not f then
          if err:find("<eof>$") then return "incomplete" end
          return "error", err
        end
        local r = table.pack(xpcall(f, debug.traceback))
        if not r[1] then return "error", tostring(r[2]) end
        local out = {}
        for i = 2, r.n do out[#out + 1] = show(r[i], 0, {}, "") end
        return "ok", table.concat(out, "\t")
        """;
}
