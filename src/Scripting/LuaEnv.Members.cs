using EmberMarch.Scripting.Binding;
using static EmberMarch.Scripting.Native.LuaApi;

namespace EmberMarch.Scripting;

public sealed partial class LuaEnv
{
    private readonly HashSet<(Type, string)> _warnedMembers = new();

    /// <summary>
    /// Whether reading a member a native type does not have is an error. Off: the read gives nil and the first
    /// one of each type and name logs a warning with the closest member.
    /// </summary>
    public bool StrictMembers { get; set; }

    /// <summary>Where the misspelt-member warnings go (the host's log); standard error when not set.</summary>
    public Action<string>? MemberWarnings { get; set; }

    private int UnknownMember(IntPtr L, Type? type, string? key, bool statics = false)
    {
        if (type == null || key == null) return 0;
        // a script that probes a missing member every frame pays for the suggestion once
        if (!StrictMembers && _warnedMembers.Contains((type, key))) return 0;
        var b = TypeBinding.Get(type, _sandbox != null);
        var names = statics
            ? b.StaticMethods.Concat(b.StaticGetters).Concat(b.StaticSetters).Select(kv => kv.Key).Concat(b.EnumValues.Select(kv => kv.Key))
            : b.Methods.Concat(b.Getters).Concat(b.Setters).Select(kv => kv.Key);
        string? near = Closest(key, names.Distinct());
        string message = "'" + key + "' is not a member of " + LuaName(type) + (near != null ? "; did you mean '" + near + "'?" : "");
        if (StrictMembers)
        {
            PushString(L, message);
            return 1;
        }
        _warnedMembers.Add((type, key));
        (MemberWarnings ?? Console.Error.WriteLine)(message);
        return 0;
    }

    /// <summary>The member name nearest a misspelling: same letters in another case, else the fewest edits (at most a third of it).</summary>
    internal static string? Closest(string key, IEnumerable<string> names)
    {
        string? best = null;
        int bestDistance = Math.Max(2, key.Length / 3) + 1;
        foreach (var n in names)
        {
            if (string.Equals(n, key, StringComparison.OrdinalIgnoreCase)) return n;
            int d = EditDistance(key, n, bestDistance);
            if (d < bestDistance) { bestDistance = d; best = n; }
        }
        return best;
    }

    private static int EditDistance(string a, string b, int cap)
    {
        if (Math.Abs(a.Length - b.Length) >= cap) return cap;
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
