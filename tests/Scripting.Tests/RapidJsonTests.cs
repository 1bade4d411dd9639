/*
 * Pins down how the rapidjson Lua module encodes and decodes, by running small Lua chunks in a
 * fresh environment and comparing the values that come back. Failures take two forms that the
 * tests keep apart: text that does not parse makes decode return nil and a message, while misuse,
 * such as a value that can't be encoded, raises a Lua error. Many inputs pass through C#, Lua and
 * JSON escaping in turn, so backslashes are doubled once for each layer that removes one.
 */
using EmberMarch.Scripting.Modules.RapidJson;

namespace EmberMarch.Scripting.Tests;

public class RapidJsonTests
{
    /// <summary>
    /// Registers the module before require can find it, and keeps it in the global json that the
    /// chunks below use. The caller owns the environment and disposes it.
    /// </summary>
    private static LuaEnv NewEnv()
    {
        var env = new LuaEnv();
        RapidJsonModule.Register(env);
        env.DoString("json = require('rapidjson')");
        return env;
    }

    /// <summary>
    /// An empty plain table is ambiguous: it encodes as {} unless the option or json.array marks it
    /// as an array. Floats with a whole value lose their fraction, so 2.0 becomes 2.
    /// </summary>
    [Theory]
    [InlineData("return json.encode({1, 2, 3})", "[1,2,3]")]
    [InlineData("return json.encode({a = 1})", "{\"a\":1}")]
    [InlineData("return json.encode({})", "{}")]
    [InlineData("return json.encode({}, {empty_table_as_array = true})", "[]")]
    [InlineData("return json.encode(json.array())", "[]")]
    [InlineData("return json.encode(json.object({1, 2}))", "{}")]  // an object writes string keys only
    [InlineData("return json.encode({1, nil, 3})", "[1,null,3]")]  // a length makes an array; holes are null
    [InlineData("return json.encode(json.array({1, 2}))", "[1,2]")]
    [InlineData("return json.encode({json.null, true, false})", "[null,true,false]")]
    [InlineData("return json.encode(1.5)", "1.5")]
    [InlineData("return json.encode(2.0)", "2")]
    [InlineData("return json.encode(-7)", "-7")]
    [InlineData("return json.encode({1e300, 1.5e-7, -0.25})", "[1e300,1.5e-7,-0.25]")]
    [InlineData("return json.encode('q\"\\\\\\n\\1/é')", "\"q\\\"\\\\\\n\\u0001/é\"")]
    [InlineData("return json.encode({b = 1, a = {d = 1, c = 2}}, {sort_keys = true})", "{\"a\":{\"c\":2,\"d\":1},\"b\":1}")]
    [InlineData("return json.encode({a = {1, 2}, b = {}}, {pretty = true, sort_keys = true})", "{\n    \"a\": [\n        1,\n        2\n    ],\n    \"b\": {}\n}")]
    public void Encode_follows_the_documented_rules(string code, string expected)
    {
        using var env = NewEnv();
        Assert.Equal(expected, env.DoString(code)[0]);
    }

    [Fact]
    public void Decode_builds_marked_tables_and_keeps_integers_apart_from_floats()
    {
        using var env = NewEnv();
        var r = env.DoString(@"
            local v = json.decode('{""a"": [1, 2.5, ""x\\u00e9"", null, true], ""o"": {}, ""big"": 12345678901234}')
            return math.type(v.a[1]), math.type(v.a[2]), v.a[3], v.a[4] == json.null, v.a[5],
                   json.isobject(v), json.isarray(v.a), json.isobject(v.o), json.isarray(v), v.big, #v.a");
        // The null is stored as the json.null value, so the length of a stays 5. The big number
        // does not fit in 32 bits and must still come back as an integer.
        Assert.Equal(new object?[] { "integer", "float", "xé", true, true, true, true, true, false, 12345678901234L, 5L }, r);
    }

    [Fact]
    public void Round_trip_keeps_empty_arrays_and_objects_apart()
    {
        using var env = NewEnv();
        const string doc = "{\"a\":[],\"b\":{},\"c\":[{\"d\":null}],\"e\":\"\\u0000bin\"}";
        // Doubling the backslashes lets the text survive Lua's own string escapes. Sorted keys
        // make the output comparable, since the order of a Lua table's keys is not fixed.
        Assert.Equal(doc, env.DoString($"return json.encode(json.decode('{doc.Replace("\\", "\\\\")}'), {{sort_keys = true}})")[0]);
        // The decoded string is a NUL followed by bin, 4 bytes, and adding 1 gives 5. A string cut
        // at the NUL would give 1.
        Assert.Equal(5L, env.DoString("return #json.decode('\"\\\\u0000bin\"') + 1")[0]);
    }

    [Theory]
    [InlineData("{")]
    [InlineData("[1,]")]
    [InlineData("{'a':1}")]
    [InlineData("nul")]
    [InlineData("")]
    [InlineData("[1] x")]
    [InlineData("/* c */ 1")]
    public void Parse_errors_return_nil_and_a_message(string text)
    {
        using var env = NewEnv();
        // Passing the text as a global avoids quoting it as Lua source, which the case with single
        // quotes would break.
        env.SetGlobal("text", text);
        var r = env.DoString("return json.decode(text)");
        Assert.Null(r[0]);
        Assert.False(string.IsNullOrEmpty(r[1] as string));
    }

    [Fact]
    public void Deep_nesting_is_an_error_not_a_stack_overflow()
    {
        using var env = NewEnv();
        // 10000 nested arrays, correctly closed, so depth is the one thing wrong with the text.
        env.SetGlobal("deep", new string('[', 10000) + new string(']', 10000));
        var r = env.DoString("return json.decode(deep)");
        Assert.Null(r[0]);
        Assert.Contains("too deep", (string)r[1]!);
        // Builds a chain of 10000 tables, each inside the one before. Encoding raises an error
        // where decoding returned nil, hence the pcall.
        var e = env.DoString("local t = {} local c = t for i = 1, 10000 do c[1] = {} c = c[1] end return pcall(json.encode, t)");
        Assert.Equal(false, e[0]);
        Assert.Contains("nested too depth", (string)e[1]!);
        // A table that contains itself has no end, so encode has to stop with an error too.
        var cyc = env.DoString("local t = {} t.self = t return pcall(json.encode, t)");
        Assert.Equal(false, cyc[0]);
        // The same environment must still decode after the three failures.
        Assert.Equal(3L, env.DoString("return #json.decode('[1,2,3]')")[0]);
    }

    [Theory]
    [InlineData("json.encode(function() end)", "unsupported value type : function")]
    [InlineData("json.encode(0/0)", "error while encode double value.")]
    [InlineData("json.decode({})", "bad argument #1 to 'decode' (string expected, got table)")]
    [InlineData("json.array(5)", "bad argument #1 to 'array'")]
    public void Misuse_is_a_lua_error(string code, string expected)
    {
        using var env = NewEnv();
        // pcall turns the raised error into false and a message. Without it DoString would throw.
        var r = env.DoString("return pcall(function() return " + code + " end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(expected, (string)r[1]!);
    }

    [Fact]
    public void Dump_and_load_go_through_files()
    {
        using var env = NewEnv();
        string path = Path.Combine(Path.GetTempPath(), "rj-" + Guid.NewGuid() + ".json");
        try
        {
            env.SetGlobal("path", path);
            // dump returns nothing, as the C module's does
            var r = env.DoString("local n = select('#', json.dump({x = {1, 2}}, path)) local v = json.load(path) return n, v.x[2]");
            // select('#') counts returned values, so 0 means that dump returned none; a returned
            // nil would count as 1.
            Assert.Equal(new object?[] { 0L, 2L }, r);
            Assert.Equal("{\"x\":[1,2]}", File.ReadAllText(path));
            var missing = env.DoString("return pcall(json.load, path .. '.missing')");
            Assert.Equal(false, missing[0]);
            Assert.Contains("error while open file: ", (string)missing[1]!);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Fuzz_random_bytes_never_crash_and_leave_the_stack_clean()
    {
        using var env = NewEnv();
        var rng = new Random(1234);
        // Returns true when decode returns at all, even with nil for bad text, and the error
        // message when it raises. A failing assertion therefore shows what was raised.
        var decode = env.DoString("return function(s) local ok, v, e = pcall(json.decode, s) return ok or v end")[0] as LuaFunctionRef;
        string[] pieces = ["{", "}", "[", "]", ",", ":", "\"a\"", "1", "-0.5e3", "null", "true", "\"\\u12\"", "\"\\ud800\"", " ", "\xff"];
        for (int i = 0; i < 3000; i++)
        {
            byte[] bytes;
            // Even rounds use 0 to 63 random bytes, which seldom get past the first character. Odd
            // rounds join 1 to 29 JSON fragments, some of them broken escapes, to reach deeper
            // into the parser. The fixed seed lets a failure be repeated.
            if (i % 2 == 0) { bytes = new byte[rng.Next(0, 64)]; rng.NextBytes(bytes); }
            else bytes = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, rng.Next(1, 30)).Select(_ => pieces[rng.Next(pieces.Length)])));
            Assert.Equal(true, decode!.Call(bytes)[0]);
        }
        // The chunk is called without arguments, so the count is 0. A result that is not an
        // integer becomes -1 and fails.
        Assert.Equal(0L, env.DoString("return select('#')")[0] is long n ? n : -1);
    }
}
