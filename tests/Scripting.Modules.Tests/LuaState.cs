using EmberMarch.Scripting.Modules.Kcp;
using EmberMarch.Scripting.Modules.Protobuf;
using EmberMarch.Scripting.Modules.Lpeg;
using KeraLua;

namespace EmberMarch.Scripting.Modules.Tests;

/// <summary>A plain KeraLua state with the native modules preloadable.</summary>
public sealed class LuaState : IDisposable
{
    public readonly Lua L = new();

    public LuaState()
    {
        L.Encoding = System.Text.Encoding.UTF8;
        L.OpenLibs();
        Preload("kcp", KcpModule.Opener);
        Preload("protobuf.c", ProtobufModule.Opener);
        // the names lua-protobuf's own build answers to
        Preload("pb", PbModule.Opener);
        Preload("pb.io", PbIoModule.Opener);
        Preload("pb.buffer", PbBufferModule.Opener);
        Preload("pb.slice", PbSliceModule.Opener);
        Preload("pb.conv", PbConvModule.Opener);
        Preload("pb.unsafe", PbUnsafeModule.Opener);
        Preload("lpeg", LpegModule.Opener);
    }

    public void Preload(string name, LuaFunction opener)
    {
        L.GetGlobal("package");
        L.GetField(-1, "preload");
        L.PushCFunction(opener);
        L.SetField(-2, name);
        L.Pop(2);
    }

    /// <summary>Runs a chunk, fails the test with Lua's message on error, returns its results as strings.</summary>
    public string?[] Run(string code)
    {
        int top = L.GetTop();
        if (L.LoadString(code) != LuaStatus.OK || L.PCall(0, -1, 0) != LuaStatus.OK)
        {
            string msg = L.ToString(-1);
            L.SetTop(top);
            throw new Xunit.Sdk.XunitException("Lua: " + msg);
        }
        var r = new string?[L.GetTop() - top];
        for (int i = 0; i < r.Length; i++)
            r[i] = L.Type(top + 1 + i) == LuaType.Nil ? null : L.ToString(top + 1 + i);
        L.SetTop(top);
        return r;
    }

    /// <summary>Runs a chunk expected to fail; returns the error message.</summary>
    public string RunError(string code)
    {
        int top = L.GetTop();
        var status = L.LoadString(code);
        if (status == LuaStatus.OK) status = L.PCall(0, 0, 0);
        Assert.NotEqual(LuaStatus.OK, status);
        string msg = L.ToString(-1);
        L.SetTop(top);
        return msg;
    }

    public void SetBytes(string global, byte[] data)
    {
        L.PushBuffer(data);
        L.SetGlobal(global);
    }

    /// <summary>Runs a chunk that returns one string and gives back its bytes.</summary>
    public byte[] RunBytes(string code)
    {
        int top = L.GetTop();
        if (L.LoadString(code) != LuaStatus.OK || L.PCall(0, 1, 0) != LuaStatus.OK)
        {
            string msg = L.ToString(-1);
            L.SetTop(top);
            throw new Xunit.Sdk.XunitException("Lua: " + msg);
        }
        byte[] b = L.ToBuffer(-1) ?? throw new Xunit.Sdk.XunitException("not a string");
        L.SetTop(top);
        return b;
    }

    public void Dispose() => L.Dispose();
}
