/*
 * Drives the Lua console component as a player would, by submitted lines or by simulated keys, and
 * compares what its labels show. The constructor readies the gameplay Lua environment, then wires
 * the console to a transcript and an input label under one canvas. Most checks read the transcript
 * through Shown, while the colour check needs a stepped frame and looks at the draw list. Dispose
 * drops the Lua environment before the base cleanup.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client.Tests;

/// <summary>The console's Lua prompt in the gameplay environment: chunks, values, errors, history, typing.</summary>
public class LuaReplTests : FxTestBase
{
    private readonly DebugLuaRepl _repl;
    private readonly Text _transcript;

    public LuaReplTests()
    {
        // The value is discarded; the read is there to have the environment up before the console
        // is added.
        _ = GamePlayLuaCore.Instance.Env;
        var root = UiRoot();
        _transcript = UiChild<Text>(root, "Transcript");
        var prompt = UiChild<Image>(root, "Prompt");
        _repl = prompt.GameObject.AddComponent<DebugLuaRepl>();
        _repl.Transcript = _transcript;
        _repl.InputLabel = UiChild<Text>((RectTransform)prompt.Transform, "Input");
        _repl.VisibleLines = 100;
    }

    public override void Dispose()
    {
        GamePlayLuaCore.Instance.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Removes markup and zero-width spaces, so expectations can be written as plain text.
    /// </summary>
    private string Shown() => RichText.Strip(_transcript.Content).Replace("\u200B", "");

    /// <summary>
    /// Results are joined by tabs and strings are quoted. In the table case the array items come
    /// first without keys, and the table two levels down is shown only by its address.
    /// </summary>
    [Theory]
    [InlineData("1 + 2", "3")]
    [InlineData("'a', nil, true", "\"a\"\tnil\ttrue")]
    [InlineData("{3, 4, name = 'bag', [10] = {x = {deep = 1}}}", "{\n  3,\n  4,\n  [10] = {\n    x = table: ")]
    [InlineData("local t = {} t.self = t return t", "{\n  self = <cycle table: ")]
    [InlineData("x = 5", "> x = 5")] // a statement prints nothing but its echo
    [InlineData("os.execute('ls')", "os.execute is not available to content")] // the sandbox holds here too
    public void A_line_runs_as_the_standalone_interpreter_runs_it(string line, string shown)
    {
        _repl.Submit(line);
        Assert.Contains(shown, Shown());
    }

    [Fact]
    public void Content_neither_reads_nor_writes_the_players_clipboard()
    {
        Clipboard.Text = "the player's own text";
        _repl.Submit("CS.EmberMarch.Engine.Clipboard.Text");
        // A write from Lua must fail too, which is why the final check reads the clipboard from
        // C#.
        _repl.Submit("CS.EmberMarch.Engine.Clipboard.Text = 'planted'");
        Assert.DoesNotContain("the player's own text", Shown());
        Assert.Equal("the player's own text", Clipboard.Text);
    }

    [Fact]
    public void An_unfinished_chunk_waits_for_its_end_and_then_defines_what_later_lines_use()
    {
        _repl.Submit("function double(n)");
        _repl.Submit("  return n * 2");
        Assert.Equal(">> ", RichText.Strip(_repl.InputLabel!.Content));
        _repl.Submit("end");
        _repl.Submit("double(21)");
        Assert.EndsWith("> double(21)\n42", Shown());
        // The three lines of the function form one history entry, joined by newlines.
        Assert.Equal(["function double(n)\n  return n * 2\nend", "double(21)"], _repl.History);
    }

    [Fact]
    public void An_error_is_drawn_in_red_with_its_traceback_and_the_next_line_still_runs()
    {
        _repl.Submit("local bag = nil return bag.items");
        _repl.Submit("'after'");
        // The draw list is filled by a frame, so the style checks below need this step.
        Step();

        string shown = Shown();
        Assert.Contains("console:1: attempt to index a nil value (local 'bag')", shown);
        Assert.Contains("stack traceback:", shown);
        Assert.EndsWith("\"after\"", shown);
        var drawn = EngineLoop.DrawList.Items.ToArray().Single(c => c.Kind == DrawKind.Text && ReferenceEquals(c.Source, _transcript));
        // Style spans index into the drawn string, so the position is sought there and not in the
        // stripped text.
        int at = drawn.Text!.IndexOf("console:1: attempt", StringComparison.Ordinal);
        Assert.Contains(drawn.Styles!, s => s.Start <= at && at < s.Start + s.Length && s.Color == DebugLuaRepl.ErrorColour);
        int after = drawn.Text.IndexOf("\"after\"", StringComparison.Ordinal);
        Assert.Contains(drawn.Styles!, s => s.Start <= after && after < s.Start + s.Length && s.Color is null);
    }

    [Fact]
    public void Typed_text_with_any_character_runs_on_return_and_up_recalls_it()
    {
        _repl.OnPointerClick(new PointerEvent());
        // The length operator binds tighter than the join, so two items give 2 and then "2!"; the
        // <b> must survive as text, not markup.
        Input.AddText("#{'<b>', \"x\"} .. '!'");
        Step();
        Key(Engine.Key.Return);
        Assert.Contains("2!", Shown());

        Key(Engine.Key.Up);
        Assert.Equal("> #{'<b>', \"x\"} .. '!'_", RichText.Strip(_repl.InputLabel!.Content).Replace("\u200B", ""));
        Key(Engine.Key.Return);
        // Only the result lines equal "2!" with its quotes, as the echoes start with "> "; two of
        // them prove the recalled line ran again.
        Assert.Equal(2, Shown().Split('\n').Count(l => l == "\"2!\""));
    }

    /// <summary>
    /// Steps after the press and again after the release, so a later press of the same key counts
    /// as new. Since this method hides the Key type in expressions, callers write Engine.Key.
    /// </summary>
    private void Key(Key key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }
}
