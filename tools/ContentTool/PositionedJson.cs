/*
 * Turns UTF-8 JSON into a tree of nodes that remember where they started. Parse records the byte
 * offset of each line start, then drives one Utf8JsonReader through the recursive Read, which
 * builds a node per value. Position maps the reader's byte offsets to 1-based lines and columns
 * using those line starts. Syntax errors from the reader leave Parse as ParseError, so callers get
 * a position with the message.
 */
using System.Text;
using System.Text.Json;

namespace EmberMarch.Tools.ContentTool;

/// <summary>
/// A JSON value with the line and column where it starts, so a content check can point at the exact place.
/// </summary>
public sealed class PositionedJson
{
    /// <summary>
    /// Decides which of the value properties below are filled; the others keep their defaults.
    /// True, False and Null carry nothing beyond the kind and position.
    /// </summary>
    public JsonValueKind Kind { get; private init; }
    public int Line { get; private init; }
    public int Column { get; private init; }
    public string? String { get; private init; }
    public double Number { get; private init; }
    /// <summary>
    /// True when the number's text reads as a 64-bit integer: 12 does, while 1.0 and
    /// 9223372036854775808 do not.
    /// </summary>
    public bool IsInteger { get; private init; }
    /// <summary>
    /// Set for objects only, in document order. Repeated keys are kept, so a check can find
    /// duplicates here.
    /// </summary>
    public List<KeyValuePair<string, PositionedJson>>? Properties { get; private init; }
    public List<PositionedJson>? Items { get; private init; }

    /// <summary>
    /// Gives the first property of that exact name, or null when it is absent or this is not an
    /// object. A property written as null gives a node of kind Null instead.
    /// </summary>
    public PositionedJson? this[string name] => Properties?.FirstOrDefault(p => p.Key == name).Value;

    /// <summary>A parse failure with the 1-based line and column the reader stopped at.</summary>
    public sealed class ParseError(string message, int line, int column) : Exception(message)
    {
        public int Line { get; } = line;
        public int Column { get; } = column;
    }

    /// <summary>Parses a whole document; <paramref name="lenient"/> allows comments and trailing commas as scene documents do.</summary>
    public static PositionedJson Parse(byte[] utf8, bool lenient)
    {
        ReadOnlySpan<byte> data = utf8;
        // The reader rejects a byte order mark. It is cut before the line starts are recorded, so
        // both count offsets from the same first byte.
        if (data.StartsWith("\uFEFF"u8)) data = data[3..];
        var lineStarts = new List<int> { 0 };
        for (int i = 0; i < data.Length; i++) if (data[i] == '\n') lineStarts.Add(i + 1);
        var reader = new Utf8JsonReader(data, new JsonReaderOptions
        {
            AllowTrailingCommas = lenient,
            CommentHandling = lenient ? JsonCommentHandling.Skip : JsonCommentHandling.Disallow,
        });
        try
        {
            if (!reader.Read()) throw new ParseError("the file holds no JSON value", 1, 1);
            var root = Read(ref reader, lineStarts, data);
            // This extra read makes the reader go through what follows the root, so trailing
            // content fails instead of being ignored.
            if (reader.Read()) throw Error("more than one JSON value", reader.TokenStartIndex, lineStarts, data);
            return root;
        }
        catch (JsonException e)
        {
            throw new ParseError(Plain(e.Message), (int)(e.LineNumber ?? 0) + 1, (int)(e.BytePositionInLine ?? 0) + 1);
        }
    }

    // The reader's message ends with its own 0-based position; the caller prints ours.
    private static string Plain(string message)
    {
        int at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (at > 0 ? message[..at] : message).TrimEnd(' ', '.');
    }

    private static ParseError Error(string message, long offset, List<int> lineStarts, ReadOnlySpan<byte> data)
    {
        var (line, col) = Position(offset, lineStarts, data);
        return new ParseError(message, line, col);
    }

    private static (int Line, int Column) Position(long offset, List<int> lineStarts, ReadOnlySpan<byte> data)
    {
        int i = lineStarts.BinarySearch((int)offset);
        if (i < 0) i = ~i - 1;
        // columns count characters, not bytes, so a Chinese text before the mistake does not shift it
        int col = Encoding.UTF8.GetCharCount(data[lineStarts[i]..(int)offset]) + 1;
        return (i + 1, col);
    }

    /// <summary>
    /// Expects the reader on the first token of a value and leaves it on the last one. The reader's
    /// default depth limit of 64 also bounds this recursion.
    /// </summary>
    private static PositionedJson Read(ref Utf8JsonReader r, List<int> lineStarts, ReadOnlySpan<byte> data)
    {
        // Taken before any child is read, because reading moves the token start.
        var (line, col) = Position(r.TokenStartIndex, lineStarts, data);
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
                {
                    var props = new List<KeyValuePair<string, PositionedJson>>();
                    // Input that ends inside an object makes Read throw, so this loop does not end
                    // early with a partial object.
                    while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                    {
                        string key = r.GetString()!;
                        r.Read();
                        props.Add(new(key, Read(ref r, lineStarts, data)));
                    }
                    return new PositionedJson { Kind = JsonValueKind.Object, Line = line, Column = col, Properties = props };
                }
            case JsonTokenType.StartArray:
                {
                    var items = new List<PositionedJson>();
                    while (r.Read() && r.TokenType != JsonTokenType.EndArray) items.Add(Read(ref r, lineStarts, data));
                    return new PositionedJson { Kind = JsonValueKind.Array, Line = line, Column = col, Items = items };
                }
            case JsonTokenType.String:
                return new PositionedJson { Kind = JsonValueKind.String, Line = line, Column = col, String = r.GetString() };
            case JsonTokenType.Number:
                return new PositionedJson { Kind = JsonValueKind.Number, Line = line, Column = col, Number = r.GetDouble(), IsInteger = r.TryGetInt64(out _) };
            case JsonTokenType.True: return new PositionedJson { Kind = JsonValueKind.True, Line = line, Column = col };
            case JsonTokenType.False: return new PositionedJson { Kind = JsonValueKind.False, Line = line, Column = col };
            default: return new PositionedJson { Kind = JsonValueKind.Null, Line = line, Column = col };
        }
    }
}
