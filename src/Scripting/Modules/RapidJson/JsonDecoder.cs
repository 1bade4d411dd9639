/*
 * Decodes JSON by recursive descent over a byte range, leaving the result as Lua values. Parse
 * skips leading space and calls Value, which picks a reader from the next byte; Object and Array
 * call Value again for their members. A reader that succeeds has pushed exactly one Lua value and
 * moved _pos just past its text, and the containers rely on both. A reader that fails records the
 * error through Fail, and the false it returns travels straight up to Parse. Parse resets neither
 * _pos nor _depth, so each text needs a new decoder.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using static EmberMarch.Scripting.Native.LuaApi;

namespace EmberMarch.Scripting.Modules.RapidJson;

/// <summary>
/// Parses JSON text straight onto the Lua stack. Errors carry RapidJSON's English message and the
/// byte offset where they were found, the form scripts already match on ("Invalid value. (5)").
/// Stack slots 2, 3 and 4 hold the object metatable, the array metatable and the null value.
/// </summary>
internal unsafe ref struct JsonDecoder
{
    /// <summary>
    /// Absolute stack indexes, so they keep their meaning however many nested tables, keys and
    /// values are pushed above them.
    /// </summary>
    private const int ObjectMeta = 2, ArrayMeta = 3, NullValue = 4;

    private readonly IntPtr _l;
    /// <summary>
    /// Read in place and not copied, so the memory must stay put and unchanged until Parse returns.
    /// </summary>
    private readonly byte* _p;
    private readonly int _len;
    private readonly int _maxDepth;
    private int _pos;
    private int _depth;
    /// <summary>
    /// Created by the first string that has an escape, then reused and grown by later ones.
    /// </summary>
    private byte[]? _scratch;

    public string? Error;
    public int ErrorOffset;

    public JsonDecoder(IntPtr L, byte* text, int length, int maxDepth)
    {
        _l = L;
        _p = text;
        _len = length;
        _maxDepth = maxDepth;
    }

    /// <summary>Pushes the document's value; false (nothing pushed that stays) with Error set on failure.</summary>
    public bool Parse()
    {
        SkipSpace();
        if (_pos >= _len) return Fail("The document is empty.", _pos);
        if (!Value()) return false;
        SkipSpace();
        // Reached by text such as "1 2", and also by "01": Number stops after a leading zero,
        // which leaves the 1 behind.
        if (_pos < _len) return Fail("The document root must not be followed by other values.", _pos);
        return true;
    }

    /// <summary>
    /// Returns false so that a reader can report and leave in one statement.
    /// </summary>
    private bool Fail(string message, int offset)
    {
        Error ??= message;
        ErrorOffset = offset;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SkipSpace()
    {
        while (_pos < _len)
        {
            byte c = _p[_pos];
            if (c != ' ' && c != '\n' && c != '\r' && c != '\t') return;
            _pos++;
        }
    }

    /// <summary>
    /// Gives -1 at the end of the text, which equals no byte, so truncated input falls into the
    /// same error branches as a wrong character.
    /// </summary>
    private int Peek => _pos < _len ? _p[_pos] : -1;

    private bool Value()
    {
        switch (Peek)
        {
            case '{': return Object();
            case '[': return Array();
            case '"':
                return String();
            case 't': return Literal("true"u8, 1);
            case 'f': return Literal("false"u8, 0);
            case 'n': return Literal("null"u8, -1);
            case '-':
            case >= '0' and <= '9':
                return Number();
            default: return Fail("Invalid value.", _pos);
        }
    }

    /// <summary>
    /// The offset reported is that of the first byte that differs: "trux" fails at 3. A negative
    /// value stands for null and pushes a copy of the caller's null slot.
    /// </summary>
    private bool Literal(ReadOnlySpan<byte> word, int value)
    {
        for (int i = 0; i < word.Length; i++, _pos++)
            if (_pos >= _len || _p[_pos] != word[i]) return Fail("Invalid value.", _pos);
        if (value < 0) lua_pushvalue(_l, NullValue);
        else lua_pushboolean(_l, value);
        return true;
    }

    /// <summary>
    /// Counts one level of nesting and reserves Lua stack for it: a level holds its table, a key
    /// and a value at most. The matching decrement is at the closing bracket; error paths skip it
    /// because parsing ends there.
    /// </summary>
    private bool Enter()
    {
        if (++_depth > _maxDepth) return Fail("Document nested too deep.", _pos);
        if (lua_checkstack(_l, 6) == 0) return Fail("Document nested too deep.", _pos);
        return true;
    }

    private void NewTable(int meta, bool empty, bool isArray)
    {
        // Room for a few members up front saves the first rehashes of every small table.
        if (empty) lua_createtable(_l, 0, 0);
        else if (isArray) lua_createtable(_l, 4, 0);
        else lua_createtable(_l, 0, 4);
        // The copy is consumed by lua_setmetatable if it is a table; otherwise it is popped and
        // the new table stays plain. Either way only the new table remains on top.
        lua_pushvalue(_l, meta);
        if (lua_type(_l, -1) == TTABLE) lua_setmetatable(_l, -2);
        else lua_settop(_l, -2);
    }

    private bool Object()
    {
        if (!Enter()) return false;
        _pos++;
        SkipSpace();
        NewTable(ObjectMeta, Peek == '}', false);
        if (Peek == '}') { _pos++; _depth--; return true; }
        while (true)
        {
            // Also checked after a comma, so {"a":1,} fails here with the offset of the closing
            // brace.
            if (Peek != '"') return Fail("Missing a name for object member.", _pos);
            if (!String()) return false;
            SkipSpace();
            if (Peek != ':') return Fail("Missing a colon after a name of object member.", _pos);
            _pos++;
            SkipSpace();
            if (!Value()) return false;
            // The stack is table, key, value; this pops the last two. A repeated key overwrites
            // the earlier value, and the raw write keeps the metatable set beforehand from
            // intercepting it.
            lua_rawset(_l, -3);
            SkipSpace();
            int c = Peek;
            if (c == ',') { _pos++; SkipSpace(); continue; }
            if (c == '}') { _pos++; _depth--; return true; }
            return Fail("Missing a comma or '}' after an object member.", _pos);
        }
    }

    private bool Array()
    {
        if (!Enter()) return false;
        _pos++;
        SkipSpace();
        NewTable(ArrayMeta, Peek == ']', true);
        if (Peek == ']') { _pos++; _depth--; return true; }
        long n = 0;
        while (true)
        {
            // After a comma a value is required, so [1,] ends in "Invalid value." at the bracket.
            if (!Value()) return false;
            // Indexes start at 1 and advance for every element, so if the null slot holds nil,
            // later elements still keep their positions.
            lua_rawseti(_l, -2, ++n);
            SkipSpace();
            int c = Peek;
            if (c == ',') { _pos++; SkipSpace(); continue; }
            if (c == ']') { _pos++; _depth--; return true; }
            return Fail("Missing a comma or ']' after an array element.", _pos);
        }
    }

    private bool String()
    {
        // Steps over the opening quote; start marks the first content byte. Bytes of 0x80 and
        // above are passed through unchanged.
        int start = ++_pos;
        // Fast path: no escapes, straight copy out of the subject.
        while (_pos < _len)
        {
            byte c = _p[_pos];
            if (c == '"')
            {
                lua_pushlstring(_l, _p + start, (nuint)(_pos - start));
                _pos++;
                return true;
            }
            if (c == '\\') break;
            if (c < 0x20) return Fail(c == 0 ? "Missing a closing quotation mark in string." : "Invalid encoding in string.", _pos);
            _pos++;
        }
        if (_pos >= _len) return Fail("Missing a closing quotation mark in string.", _pos);
        // _pos is on the first backslash here, and everything from start up to it is plain text.
        return EscapedString(start);
    }

    private bool EscapedString(int start)
    {
        var buf = _scratch ??= new byte[256];
        int n = _pos - start;
        // Room for the plain prefix plus 8 bytes. A prefix of 249 bytes no longer fits in 256, so
        // the buffer becomes 498.
        if (buf.Length < n + 8) buf = _scratch = new byte[Math.Max(n * 2, 256)];
        new ReadOnlySpan<byte>(_p + start, n).CopyTo(buf);
        while (true)
        {
            if (_pos >= _len) return Fail("Missing a closing quotation mark in string.", _pos);
            // Checked before each step, since one step writes at most the four bytes of a UTF-8
            // sequence. Resize replaces the array, so buf must be refreshed along with _scratch.
            if (buf.Length < n + 8) { System.Array.Resize(ref _scratch, buf.Length * 2); buf = _scratch; }
            byte c = _p[_pos];
            if (c == '"') break;
            if (c < 0x20) return Fail(c == 0 ? "Missing a closing quotation mark in string." : "Invalid encoding in string.", _pos);
            if (c != '\\') { buf[n++] = c; _pos++; continue; }
            // Errors inside an escape point at its backslash, not at the offending digit.
            int escape = _pos;
            _pos++;
            switch (Peek)
            {
                case '"': buf[n++] = (byte)'"'; break;
                case '\\': buf[n++] = (byte)'\\'; break;
                case '/': buf[n++] = (byte)'/'; break;
                case 'b': buf[n++] = 8; break;
                case 'f': buf[n++] = 12; break;
                case 'n': buf[n++] = 10; break;
                case 'r': buf[n++] = 13; break;
                case 't': buf[n++] = 9; break;
                case 'u':
                    {
                        _pos++;
                        if (!Hex4(out int cp)) return Fail("Incorrect hex digit after \\u escape in string.", escape);
                        // A high surrogate needs its low half; a lone low one is written as it is (as RapidJSON does).
                        if (cp >= 0xD800 && cp <= 0xDBFF)
                        {
                            if (_pos + 1 >= _len || _p[_pos] != '\\' || _p[_pos + 1] != 'u')
                                return Fail("The surrogate pair in string is invalid.", escape);
                            _pos += 2;
                            if (!Hex4(out int lo)) return Fail("Incorrect hex digit after \\u escape in string.", escape);
                            if (lo < 0xDC00 || lo > 0xDFFF) return Fail("The surrogate pair in string is invalid.", escape);
                            cp = 0x10000 + ((cp - 0xD800) << 10) + (lo - 0xDC00);
                        }
                        n += Utf8(cp, buf.AsSpan(n));
                        // Hex4 has already moved past the digits, so this skips the _pos++ that
                        // the one-letter escapes need.
                        continue;
                    }
                default:
                    return Fail("Invalid escape character in string.", escape);
            }
            _pos++;
        }
        _pos++;
        fixed (byte* b = buf) lua_pushlstring(_l, b, (nuint)n);
        return true;
    }

    /// <summary>
    /// Consumes four hex digits of either case, most significant first. On failure _pos rests on
    /// the bad character and value is only partial.
    /// </summary>
    private bool Hex4(out int value)
    {
        value = 0;
        for (int i = 0; i < 4; i++, _pos++)
        {
            int c = Peek, d;
            if (c >= '0' && c <= '9') d = c - '0';
            else if (c >= 'a' && c <= 'f') d = c - 'a' + 10;
            else if (c >= 'A' && c <= 'F') d = c - 'A' + 10;
            else return false;
            value = value << 4 | d;
        }
        return true;
    }

    /// <summary>
    /// Writes cp as UTF-8 and returns the byte count; o needs up to four bytes. For example 0xE9
    /// becomes C3 A9.
    /// </summary>
    private static int Utf8(int cp, Span<byte> o)
    {
        if (cp < 0x80) { o[0] = (byte)cp; return 1; }
        if (cp < 0x800) { o[0] = (byte)(0xC0 | cp >> 6); o[1] = (byte)(0x80 | (cp & 0x3F)); return 2; }
        if (cp < 0x10000)
        {
            o[0] = (byte)(0xE0 | cp >> 12); o[1] = (byte)(0x80 | (cp >> 6 & 0x3F)); o[2] = (byte)(0x80 | (cp & 0x3F));
            return 3;
        }
        o[0] = (byte)(0xF0 | cp >> 18); o[1] = (byte)(0x80 | (cp >> 12 & 0x3F));
        o[2] = (byte)(0x80 | (cp >> 6 & 0x3F)); o[3] = (byte)(0x80 | (cp & 0x3F));
        return 4;
    }


    // 1e0 .. 1e308, each the double nearest to its power of ten.
    private static readonly double[] Pow10Table = Enumerable.Range(0, 309)
        .Select(n => double.Parse("1e" + n.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture)).ToArray();

    // RapidJSON's normal-precision conversion: one multiplication or division by a power of ten.
    private static double FastPath(double significand, int exp) =>
        exp < -308 ? 0.0 : exp >= 0 ? significand * Pow10Table[exp] : significand / Pow10Table[-exp];

    /// <summary>
    /// Reads a number exactly as RapidJSON does without its full-precision flag, so the same
    /// text gives the same value (bit for bit): integers while they fit 32, then 64 bits; past
    /// that, and for fractions and exponents, a double built digit by digit (at most 17
    /// significant fraction digits) and scaled by one power of ten.
    /// </summary>
    private bool Number()
    {
        int start = _pos;
        bool minus = Peek == '-';
        if (minus) _pos++;
        int c = Peek;
        uint i = 0;
        ulong i64 = 0;
        bool use64 = false, useDouble = false;
        // Counts digits after the first significant one, to limit how many fraction digits are
        // used later.
        int sig = 0;
        double d = 0;
        if (c == '0') _pos++;
        else if (c >= '1' && c <= '9')
        {
            i = (uint)(c - '0');
            _pos++;
            uint limit = minus ? 214748364u : 429496729u;
            int lastDigit = minus ? '8' : '5';
            while ((c = Peek) >= '0' && c <= '9')
            {
                // Stops before the digit that would overflow: 429496729 followed by 5 is the
                // largest uint, and 214748364 followed by 8 is 2^31 for negatives. The digit is
                // left unread for the 64-bit loop.
                if (i >= limit && (i != limit || c > lastDigit)) { i64 = i; use64 = true; break; }
                i = i * 10 + (uint)(c - '0');
                sig++;
                _pos++;
            }
        }
        else return Fail("Invalid value.", _pos);
        if (use64)
        {
            // The same test for 64 bits: the largest magnitudes are 2^64 - 1, or 2^63 with a minus
            // sign.
            ulong limit = minus ? 0x0CCCCCCCCCCCCCCCUL : 0x1999999999999999UL;
            int lastDigit = minus ? '8' : '5';
            while ((c = Peek) >= '0' && c <= '9')
            {
                if (i64 >= limit && (i64 != limit || c > lastDigit)) { d = i64; useDouble = true; break; }
                i64 = i64 * 10 + (uint)(c - '0');
                sig++;
                _pos++;
            }
        }
        if (useDouble)
            while ((c = Peek) >= '0' && c <= '9') { d = d * 10 + (c - '0'); _pos++; }
        int expFrac = 0;
        if (Peek == '.')
        {
            _pos++;
            if ((c = Peek) < '0' || c > '9') return Fail("Miss fraction part in number.", _pos);
            if (!useDouble)
            {
                if (!use64) i64 = i;
                while ((c = Peek) >= '0' && c <= '9')
                {
                    // Digits are gathered as an integer until it passes 2^53 - 1, which avoids
                    // rounding at each step. "1.25" gives 125 with expFrac -2, and later 125 /
                    // 100.
                    if (i64 > 0x1FFFFFFFFFFFFFUL) break;
                    i64 = i64 * 10 + (uint)(c - '0');
                    expFrac--;
                    if (i64 != 0) sig++;
                    _pos++;
                }
                d = i64;
                useDouble = true;
            }
            while ((c = Peek) >= '0' && c <= '9')
            {
                // Digits beyond the limit are consumed but change neither d nor expFrac, so the
                // scale stays right. Leading zeros do not use up the limit.
                if (sig < 17)
                {
                    d = d * 10.0 + (c - '0');
                    expFrac--;
                    if (d > 0.0) sig++;
                }
                _pos++;
            }
        }
        int exp = 0;
        if (Peek is 'e' or 'E')
        {
            _pos++;
            if (!useDouble)
            {
                d = use64 ? i64 : i;
                useDouble = true;
            }
            bool expMinus = false;
            if (Peek == '+') _pos++;
            else if (Peek == '-') { expMinus = true; _pos++; }
            if ((c = Peek) < '0' || c > '9') return Fail("Miss exponent in number.", _pos);
            exp = c - '0';
            _pos++;
            if (expMinus)
            {
                // Caps the exponent so that exp + expFrac still fits an int. Further digits are
                // only skipped, because the result is zero by then.
                int maxExp = (expFrac + 2147483639) / 10;
                while ((c = Peek) >= '0' && c <= '9')
                {
                    exp = exp * 10 + (c - '0');
                    _pos++;
                    if (exp > maxExp)
                        while ((c = Peek) >= '0' && c <= '9') _pos++;
                }
            }
            else
            {
                // Keeps exp + expFrac at 308 or below, the last index of Pow10Table. With
                // "1.5e309" expFrac is -1, so 309 passes here and the product is tested
                // afterwards.
                int maxExp = 308 - expFrac;
                while ((c = Peek) >= '0' && c <= '9')
                {
                    exp = exp * 10 + (c - '0');
                    _pos++;
                    if (exp > maxExp) return Fail("Number too big to be stored in double.", start);
                }
            }
            if (expMinus) exp = -exp;
        }
        if (useDouble)
        {
            int p = exp + expFrac;
            // The table ends at 1e308, so smaller scales take two divisions: 1e-310 is 1 / 1e308 /
            // 100. This keeps subnormal results that a single FastPath call would turn into 0.
            if (p < -308) d = FastPath(FastPath(d, -308), p + 308);
            else d = FastPath(d, p);
            // Catches infinity from the multiplication, as for 15 * 1e308.
            if (d > double.MaxValue) return Fail("Number too big to be stored in double.", start);
            lua_pushnumber(_l, minus ? -d : d);
            return true;
        }
        if (use64)
        {
            // Two's complement negation in unsigned arithmetic, which lets 2^63 become
            // long.MinValue. Positive values above long.MaxValue are pushed as floats instead.
            if (minus) lua_pushinteger(_l, (long)(~i64 + 1));
            else if (i64 <= long.MaxValue) lua_pushinteger(_l, (long)i64);
            else lua_pushnumber(_l, i64);
            return true;
        }
        // Widened to long before negating, so 2^31 works. "-0" therefore gives integer 0, while
        // "-0.0" takes the double branch and keeps its sign.
        lua_pushinteger(_l, minus ? -(long)i : i);
        return true;
    }
}
