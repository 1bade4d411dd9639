/*
 * Checks that a native exception whose Message getter itself throws still reaches Lua as a
 * catchable error: pcall returns false and a string.
 */
namespace EmberMarch.Scripting.Tests;

/// <summary>An exception whose message cannot be read, as some wrapped native errors are.</summary>
public sealed class UnreadableException : Exception
{
    public override string Message => throw new InvalidOperationException("no message");
}

public static class Unreportable
{
    public static int Throw() => throw new UnreadableException();
}

public class ErrorReportTests
{
    [Fact]
    public void A_native_failure_whose_message_cannot_be_read_still_fails_the_call()
    {
        using var env = new LuaEnv();
        env.ExposeType(typeof(Unreportable));
        var r = env.DoString("local ok, e = pcall(CS.EmberMarch.Scripting.Tests.Unreportable.Throw) return ok, e");
        Assert.Equal(false, r[0]);
        // With no message to read, the type name is what tells a script which failure it caught.
        Assert.Contains(nameof(UnreadableException), Assert.IsType<string>(r[1]));
    }
}
