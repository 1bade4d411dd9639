/*
 * Compiles the test schema with protoc when the fixture is constructed and hands out Lua states
 * that have it loaded. The constructor ends with either Descriptors set or, when protoc cannot be
 * started, Problem set. NewState turns the second case into a skipped test, and otherwise passes
 * the bytes to Lua and loads them with pb.load. The temporary folder lasts until Dispose.
 */
using System.Diagnostics;

namespace EmberMarch.Scripting.Modules.Tests.Protobuf;

/// <summary>Runs the real protoc over the test .proto files once, producing a serialized FileDescriptorSet.</summary>
public sealed class ProtocFixture : IDisposable
{
    public readonly byte[]? Descriptors;
    public readonly string? Problem;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pbtest-" + Guid.NewGuid().ToString("N"));

    public ProtocFixture()
    {
        string protos = Path.Combine(AppContext.BaseDirectory, "Protobuf", "Protos");
        Directory.CreateDirectory(_dir);
        string output = Path.Combine(_dir, "all.pb");
        var psi = new ProcessStartInfo("protoc")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        psi.ArgumentList.Add("-I" + protos);
        psi.ArgumentList.Add("--descriptor_set_out=" + output);
        foreach (var f in new[] { "common.proto", "game3.proto", "legacy2.proto" }) psi.ArgumentList.Add(f);
        try
        {
            using var p = Process.Start(psi)!;
            // Read stderr to its end before waiting: if the pipe filled up, protoc would block and
            // WaitForExit would not return.
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            // A schema that does not compile throws and fails the tests; only a protoc that cannot
            // be started leads to a skip.
            if (p.ExitCode != 0) throw new InvalidOperationException("protoc failed: " + err);
            Descriptors = File.ReadAllBytes(output);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Problem = "protoc is not installed (Debian: apt-get install protobuf-compiler)";
        }
    }

    public string DescriptorPath => Path.Combine(_dir, "all.pb");

    /// <summary>A Lua state with protobuf.c required as pb and the test schema loaded.</summary>
    public LuaState NewState()
    {
        Skip.If(Descriptors == null, Problem);
        var lua = new LuaState();
        lua.L.PushBuffer(Descriptors!);
        lua.L.SetGlobal("SCHEMA");
        lua.Run("pb = require 'protobuf.c'; assert(pb.load(SCHEMA))");
        return lua;
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
