using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Looks into the running Lua game: dumps, watchers and live VM figures, all as chunks in the gameplay environment.</summary>
public class DebugLuaInspectorWnd : DebugWndBase
{
    /// <summary>The Lua scripts' function on "UIUtils" that lists the function references the native side holds.</summary>
    public const string FunctionRefsChunk = "return UIUtils.DumpLuaFunctionRefs()";

    public Text? memeroy, CoroutineWatching, UpdateManagerWatching, output;
    public GameObject? TextFieldGroup;
    public DebugInputField? TableInputField, ProtocalInputField;
    public DebugLuaRepl? Repl;

    /// <summary>Runs a chunk named "chunk" in the gameplay environment; errors go to the caller.</summary>
    public object?[] LuaDoString(string str) => GameplayEnv().DoString(str, "chunk");

    /// <summary>The running gameplay environment. The console never creates one: during start-up there is none yet.</summary>
    internal static EmberMarch.Scripting.LuaEnv GameplayEnv() =>
        HasGameplayEnv ? GamePlayLuaCore.Instance.Env : throw new InvalidOperationException("the gameplay Lua environment is not running yet");

    internal static bool HasGameplayEnv => GamePlayLuaCore.HaveInstance() && GamePlayLuaCore.Instance.HasEnv;

    public void Btn_1Pressed() { Group(false); SetOutput(First(LuaDoString("return UIManager:DumpTrace()")) as string); }
    public void Btn_2Pressed() { Group(false); SetOutput(First(LuaDoString(FunctionRefsChunk)) as string); }
    public void Btn_3Pressed() { Group(false); SetOutput(First(LuaDoString("return GovernableDataManager:Watching()")) as string); }
    public void Btn_4Pressed() { Group(false); SetOutput(First(LuaDoString("return Messenger:Watching()")) as string); }
    public void Btn_5Pressed() { Group(false); SetOutput(First(LuaDoString("return TimerManager:watching()")) as string); }
    public void Btn_7Pressed() { Group(false); SetOutput(First(LuaDoString("return GameExecutionMachine:DumpTrace()")) as string); }

    public void Btn_6Pressed()
    {
        Group(true);
        string table = TableInputField?.text ?? string.Empty;
        string protocol = ProtocalInputField?.text ?? string.Empty;
        if (table.Length > 0)
        {
            var (expr, depth) = SplitTableText(table);
            SetOutput(First(LuaDoString(string.Format("return table.dump({0},nil,{1})", expr, depth))) as string);
        }
        else if (protocol.Length > 0)
        {
            SetOutput(First(LuaDoString(string.Format("return GameConn:Watching(\"{0}\")", EscapeForLuaString(protocol)))) as string);
        }
    }

    /// <summary>"expr-depth" → (expr, depth); without '-' the depth is "1".</summary>
    public static (string Expression, string Depth) SplitTableText(string text)
    {
        var pieces = text.Split('-');
        return (pieces[0], pieces.Length > 1 ? pieces[1] : "1");
    }

    // the protocol name goes inside a Lua string literal: quotes and escapes must not end it
    internal static string EscapeForLuaString(string s) =>
        s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n").Replace("\r", "\\r");

    protected override void Update()
    {
        if (!HasGameplayEnv) return;
        Set(memeroy, "Lua VM useage: {0}KB", First(LuaDoString("return collectgarbage('count')")));
        Set(CoroutineWatching, "Lua coroutine useage:{0}", First(LuaDoString("return coroutine.watching()")));
        Set(UpdateManagerWatching, "Lua coroutine useage:{0}", First(LuaDoString("return UpdateManager:Watching()")));
    }

    private static void Set(Text? label, string format, object? value)
    {
        if (label is not null) label.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, value);
    }

    private void Group(bool shown) => TextFieldGroup?.SetActive(shown);

    private void SetOutput(string? s) { if (output is not null) output.Content = s ?? string.Empty; }

    internal static object? First(object?[]? results) => results is { Length: > 0 } ? results[0] : null;
}
