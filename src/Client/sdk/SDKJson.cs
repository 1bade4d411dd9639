using System.Globalization;
using System.Text.Json;

namespace EmberMarch.Client;

/// <summary>
/// Readers for the request JSON all SDK requests share. Each returns null (or false) for text that is not
/// the expected shape, so a request can report the failure instead of throwing into Lua.
/// </summary>
public static class SDKJson
{
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 32 };

    /// <summary>The login type: the array's first element, a number or numeric string, as a decimal integer.</summary>
    public static bool TryReadLoginType(string? jasonData, out int loginType)
    {
        loginType = 0;
        using var doc = Parse(jasonData);
        if (doc is null || doc.RootElement.ValueKind != JsonValueKind.Array || doc.RootElement.GetArrayLength() == 0)
            return false;
        var first = doc.RootElement[0];
        return first.ValueKind switch
        {
            JsonValueKind.Number => first.TryGetInt32(out loginType),
            JsonValueKind.String => int.TryParse(first.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out loginType),
            _ => false,
        };
    }

    /// <summary>A JSON array of scalars as text (strings unquoted); null for anything else.</summary>
    public static string?[]? ReadTextArray(string? jasonData)
    {
        using var doc = Parse(jasonData);
        if (doc is null || doc.RootElement.ValueKind != JsonValueKind.Array) return null;
        var items = new List<string?>();
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            if (e.ValueKind is JsonValueKind.Array or JsonValueKind.Object) return null;
            items.Add(AsText(e));
        }
        return [.. items];
    }

    /// <summary>A JSON object's scalar members as text; null when it is not an object or repeats a name.</summary>
    public static Dictionary<string, string?>? ReadTextMembers(string? jasonData)
    {
        using var doc = Parse(jasonData);
        if (doc is null || doc.RootElement.ValueKind != JsonValueKind.Object) return null;
        var map = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind is JsonValueKind.Array or JsonValueKind.Object) continue;
            if (!map.TryAdd(p.Name, AsText(p.Value))) return null;
        }
        return map;
    }

    /// <summary>
    /// A JSON object as a result map: strings, booleans, numbers (long when whole, else double), null,
    /// lists and nested maps. Null when it is not an object or any object repeats a name.
    /// </summary>
    public static Dictionary<string, object?>? ReadObject(string? jasonData)
    {
        using var doc = Parse(jasonData);
        if (doc is null || doc.RootElement.ValueKind != JsonValueKind.Object) return null;
        try
        {
            return (Dictionary<string, object?>)ToValue(doc.RootElement)!;
        }
        catch (DuplicateMemberException)
        {
            return null;
        }
    }

    /// <summary>A scalar as text: a string's value, null for null, otherwise the JSON text (true, 12, 1.5).</summary>
    public static string? AsText(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Null or JsonValueKind.Undefined => null,
        _ => e.GetRawText(),
    };

    private static JsonDocument? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            return JsonDocument.Parse(text, Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static object? ToValue(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var map = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var p in e.EnumerateObject())
                    if (!map.TryAdd(p.Name, ToValue(p.Value))) throw new DuplicateMemberException();
                return map;
            case JsonValueKind.Array:
                return e.EnumerateArray().Select(ToValue).ToList();
            case JsonValueKind.String:
                return e.GetString();
            case JsonValueKind.Number:
                return e.TryGetInt64(out var whole) ? (object)whole : e.GetDouble();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                return null;
        }
    }

    // A repeated name could let one member hide another; such text is refused.
    private sealed class DuplicateMemberException : Exception { }
}
