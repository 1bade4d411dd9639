using System.Text.RegularExpressions;
using EmberMarch.Engine;
using EmberMarch.Scripting;

namespace EmberMarch.Client;

/// <summary>
/// Lua errors that native code caught where it runs content (start-up, frame forwarding, safe calls), for
/// whoever shows them to a person. Main thread only, as Lua is.
/// </summary>
public static partial class ScriptErrors
{
    /// <summary>One caught error: where native code ran it, the message, its "file:line" and the Lua traceback.</summary>
    public sealed record Report(string Where, string Message, string Location, string Traceback)
    {
        /// <summary>Everything, as a person pastes it into a bug report.</summary>
        public override string ToString() =>
            Message + (Location.Length > 0 ? "\nat " + Location : "") + (Traceback.Length > 0 ? "\n" + Traceback : "") + "\n(" + Where + ")";
    }

    /// <summary>Raised for every caught error, after it was logged.</summary>
    public static event Action<Report>? Raised;

    public static Report? Last { get; private set; }

    public static Report Raise(string where, Exception e)
    {
        var report = From(where, e);
        Last = report;
        // one failing listener must not keep the report from the others
        if (Raised is { } raised)
            foreach (var listener in raised.GetInvocationList())
            {
                try { ((Action<Report>)listener)(report); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        return report;
    }

    public static Report From(string where, Exception e) => From(where, e.Message, e is LuaScriptException lua ? lua.LuaTraceback : "");

    public static Report From(string where, string message, string traceback)
    {
        var m = LocationPattern().Match(message);
        return new Report(where, message, m.Success ? m.Groups[1].Value : "", traceback);
    }

    /// <summary>
    /// A Lua error that native code logged as an exception line (a callback of a button, a routine, a load
    /// completion), as a report; null for any other line.
    /// </summary>
    public static Report? FromExceptionLine(string condition, string stackTrace)
    {
        string prefix = typeof(LuaScriptException).FullName + ": ";
        if (!condition.StartsWith(prefix, StringComparison.Ordinal)) return null;
        // the logged trace is the Lua traceback, then the native frames
        int native = stackTrace.IndexOf("\n   at ", StringComparison.Ordinal);
        return From("callback", condition[prefix.Length..], native > 0 ? stackTrace[..native] : stackTrace);
    }

    // "Lua/Src/Quest:12: attempt to index a nil value" → "Lua/Src/Quest:12", on the message's first line that has one
    [GeneratedRegex(@"^\s*([^\s:\[][^:\n]*:\d+):", RegexOptions.CultureInvariant | RegexOptions.Multiline)]
    private static partial Regex LocationPattern();
}
