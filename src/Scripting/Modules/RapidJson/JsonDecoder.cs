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
    private const int ObjectMeta = 2, ArrayMeta = 3, NullValue = 4;

    private readonly IntPtr _l;
    private readonly byte* _p;
    private readonly int _len;
    private readonly int _maxDepth;
    private int _pos;
    private int _depth;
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
        if (_pos < _len) return Fail("The document root must not be followed by other values.", _pos);
        return true;
    }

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

    private bool Literal(ReadOnlySpan<byte> word, int value)
    {
        for (int i = 0; i < word.Length; i++, _pos++)
            if (_pos >= _len || _p[_pos] != word[i]) return Fail("Invalid value.", _pos);
        if (value < 0) lua_pushvalue(_l, NullValue);
        else lua_pushboolean(_l, value);
        return true;
    }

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
            if (Peek != '"') return Fail("Missing a name for object member.", _pos);
            if (!String()) return false;
            SkipSpace();
            if (Peek != ':') return Fail("Missing a colon after a name of object member.", _pos);
            _pos++;
            SkipSpace();
            if (!Value()) return false;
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
            if (!Value()) return false;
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
        return EscapedString(start);
    }

    private bool EscapedString(int start)
    {
        var buf = _scratch ??= new byte[256];
        int n = _pos - start;
        if (buf.Length < n + 8) buf = _scratch = new byte[Math.Max(n * 2, 256)];
        new ReadOnlySpan<byte>(_p + start, n).CopyTo(buf);
        while (true)
        {
            if (_pos >= _len) return Fail("Missing a closing quotation mark in string.", _pos);
            if (buf.Length < n + 8) { System.Array.Resize(ref _scratch, buf.Length * 2); buf = _scratch; }
            byte c = _p[_pos];
            if (c == '"') break;
            if (c < 0x20) return Fail(c == 0 ? "Missing a closing quotation mark in string." : "Invalid encoding in string.", _pos);
            if (c != '\\') { buf[n++] = c; _pos++; continue; }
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
                        if (cp >= 0xD800 && cp <= 0xDFFF)
                        {
                            if (cp > 0xDBFF || _pos + 1 >= _len || _p[_pos] != '\\' || _p[_pos + 1] != 'u')
                                return Fail("The surrogate pair in string is invalid.", escape);
                            _pos += 2;
                            if (!Hex4(out int lo)) return Fail("Incorrect hex digit after \\u escape in string.", escape);
                            if (lo < 0xDC00 || lo > 0xDFFF) return Fail("The surrogate pair in string is invalid.", escape);
                            cp = 0x10000 + ((cp - 0xD800) << 10) + (lo - 0xDC00);
                        }
                        n += Utf8(cp, buf.AsSpan(n));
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

    private static readonly double[] Pow10 =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16,
        1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    ];

    private bool Number()
    {
        int start = _pos;
        bool minus = Peek == '-';
        if (minus) _pos++;
        int c = Peek;
        if (c < '0' || c > '9') return Fail("Invalid value.", _pos);
        // Digits go into one mantissa (integer and fraction alike) while they fit.
        ulong u = 0;
        int digits = 0, dropped = 0, frac = 0;
        if (c == '0') _pos++;
        else
        {
            while ((c = Peek) >= '0' && c <= '9')
            {
                if (u <= (ulong.MaxValue - 9) / 10) { u = u * 10 + (uint)(c - '0'); digits++; }
                else dropped++;
                _pos++;
            }
        }
        bool isDouble = dropped > 0;
        if (Peek == '.')
        {
            _pos++;
            if ((c = Peek) < '0' || c > '9') return Fail("Miss fraction part in number.", _pos);
            while ((c = Peek) >= '0' && c <= '9')
            {
                if (u <= (ulong.MaxValue - 9) / 10) { u = u * 10 + (uint)(c - '0'); frac++; }
                else dropped = int.MaxValue / 2;      // too precise for the fast path
                _pos++;
            }
            isDouble = true;
        }
        int exp = 0;
        if (Peek is 'e' or 'E')
        {
            _pos++;
            bool negExp = false;
            if (Peek is '+' or '-') negExp = _p[_pos++] == '-';
            if ((c = Peek) < '0' || c > '9') return Fail("Miss exponent in number.", _pos);
            while ((c = Peek) >= '0' && c <= '9')
            {
                if (exp < 100000) exp = exp * 10 + (c - '0');
                _pos++;
            }
            if (negExp) exp = -exp;
            isDouble = true;
        }
        if (!isDouble)
        {
            if (!minus)
            {
                if (u <= long.MaxValue) lua_pushinteger(_l, (long)u);
                else lua_pushnumber(_l, u);
                return true;
            }
            if (u <= 1UL << 63)
            {
                lua_pushinteger(_l, (long)(0 - u));
                return true;
            }
        }
        // Exact mantissa and power of ten: one correctly rounded operation gives the double.
        int e10 = exp - frac;
        if (dropped == 0 && u < 1UL << 53 && e10 >= -22 && e10 <= 22)
        {
            double d0 = e10 < 0 ? u / Pow10[-e10] : u * Pow10[e10];
            lua_pushnumber(_l, minus ? -d0 : d0);
            return true;
        }
        var text = new ReadOnlySpan<byte>(_p + start, _pos - start);
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || double.IsInfinity(d))
            return Fail("Number too big to be stored in double.", start);
        lua_pushnumber(_l, d);
        return true;
    }
}
