/*
 * Checks and parses text, and turns file paths into relative ones. GetFloatList builds on
 * GetStrList, so both share its splitting and trimming, and numbers are read with the invariant
 * culture so that the device's language cannot change the decimal point. Malformed numbers raise a
 * FormatException, whereas blank list text gives an empty list.
 */
using System.Globalization;
using EmberMarch.Engine;

namespace EmberMarch.Client;

public static partial class GameUtility
{
    /// <summary>
    /// Accepts ASCII digits only, so a sign or decimal point fails; an empty string passes because
    /// the loop finds nothing to reject.
    /// </summary>
    public static bool IsStringOnlyNum(string origin)
    {
        foreach (char c in origin) if (c is < '0' or > '9') return false;
        return true;
    }

    public static bool IsStringNumOrChar(string origin)
    {
        foreach (char c in origin) if (c is not ((>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9'))) return false;
        return true;
    }

    public static string FirstCharToUpper(string str)
    {
        ArgumentException.ThrowIfNullOrEmpty(str);
        return char.ToUpper(str[0], CultureInfo.InvariantCulture) + str[1..];
    }

    /// <summary>The trimmed, non-empty pieces of the text split at any of <paramref name="chars"/>.</summary>
    public static List<string> GetStrList(string StrList, string chars)
    {
        var result = new List<string>();
        if (string.IsNullOrWhiteSpace(StrList)) return result;
        // Each character of chars is a separator by itself: "1, 2;;3" with ",;" gives 1, 2 and 3.
        // Empty chars makes Split use white space.
        foreach (var piece in StrList.Split(chars.ToCharArray()))
        {
            var t = piece.Trim();
            if (t.Length > 0) result.Add(t);
        }
        return result;
    }

    public static List<float> GetFloatList(string StrList, string chars)
    {
        var result = new List<float>();
        foreach (var s in GetStrList(StrList, chars)) result.Add(float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture));
        return result;
    }

    /// <summary>"(x, y)" to a point.</summary>
    public static Vector2 StringToVector2(string scr)
    {
        ArgumentNullException.ThrowIfNull(scr);
        if (scr.Length < 2) throw new FormatException($"'{scr}' is not a bracketed pair");
        // Drops the first and last characters without checking that they are brackets; the space
        // in "(1, 2)" is accepted by NumberStyles.Float.
        var parts = scr[1..^1].Split(',');
        if (parts.Length != 2) throw new FormatException($"'{scr}' is not a bracketed pair");
        return new Vector2(float.Parse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture),
                           float.Parse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Besides null, a destroyed engine object counts as null, and so does anything whose text is
    /// exactly "null" or "Null"; an empty string does not.
    /// </summary>
    public static bool IsNull(object? o)
    {
        if (o is null || (o is EngineObject e && !EngineObject.IsAlive(e))) return true;
        var text = o.ToString();
        return text is "null" or "Null";
    }

    public static string GetFileRelativePath(string fullFilePath, string relativeDirectoryPath) =>
        string.IsNullOrEmpty(fullFilePath) ? string.Empty
        : string.IsNullOrEmpty(relativeDirectoryPath) ? fullFilePath
        : RuntimeExtend.GetFileRelativePath(fullFilePath, relativeDirectoryPath);

    public static string GetDirRelativePath(string fullDirPath, string relativeDirectoryPath) =>
        RuntimeExtend.GetDirRelativePath(fullDirPath, relativeDirectoryPath);
}
