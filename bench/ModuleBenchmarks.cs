/*
 * Times the protobuf, KCP, LPeg and RapidJSON modules as Lua scripts use them, the first three
 * against a .NET equivalent of the same job. Those three classes get a raw Lua state from
 * BenchLua, put inputs and functions into Lua globals and call them through PCall. Protobuf and
 * LPeg do this once in Setup and cross-check their results with C# before anything is timed, while
 * KCP builds its state inside the measured method. The last class goes through LuaEnv and runs one
 * shared script on these modules and, when it can be started, on a lua5.4 process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using EmberMarch.Scripting.Modules.Kcp;
using EmberMarch.Scripting.Modules.Protobuf;
using Google.Protobuf;
using EmberMarch.Scripting;
using KeraLua;
using static Google.Protobuf.WireFormat;

namespace EmberMarch.Bench;

internal static class BenchLua
{
    /// <summary>
    /// RequireF with global set to false stores a module only where require finds it, so scripts
    /// must call require. It also leaves a copy of the module on the stack, so the count in Pop has
    /// to match the number of RequireF calls. The caller owns the state and disposes it.
    /// </summary>
    public static Lua NewState()
    {
        var l = new Lua { Encoding = System.Text.Encoding.UTF8 };
        l.OpenLibs();
        l.RequireF("protobuf.c", ProtobufModule.Opener, false);
        l.RequireF("kcp", KcpModule.Opener, false);
        l.RequireF("lpeg", EmberMarch.Scripting.Modules.Lpeg.LpegModule.Opener, false);
        l.Pop(3);
        return l;
    }

    /// <summary>
    /// Compiles and runs a chunk with no arguments or results. On failure Lua leaves the error
    /// message on top of the stack, and that becomes the exception text.
    /// </summary>
    public static void Run(Lua l, string code)
    {
        if (l.LoadString(code) != LuaStatus.OK || l.PCall(0, 0, 0) != LuaStatus.OK)
            throw new InvalidOperationException(l.ToString(-1));
    }
}

/// <summary>
/// Encode + decode of a 30-field message (nested and repeated fields) 100,000 times: protobuf.c from
/// Lua against Google.Protobuf's CodedOutputStream/CodedInputStream doing the same in C#.
/// </summary>
[MemoryDiagnoser]
public class ProtobufBenchmarks
{
    private const int N = 100_000;

    /// <summary>
    /// Field numbers and types must stay in step with Table and with Big, which repeats them by
    /// hand; Setup compares the encoded bytes and throws when they differ.
    /// </summary>
    private const string Proto = """
        syntax = "proto3";
        package bench;
        message Vec3 { float x = 1; float y = 2; float z = 3; }
        message Item { int32 id = 1; string name = 2; int32 count = 3; }
        message Big {
          int32 a1 = 1; int32 a2 = 2; int32 a3 = 3; int32 a4 = 4; int32 a5 = 5;
          int64 b6 = 6; int64 b7 = 7; int64 b8 = 8; uint32 c9 = 9; uint32 c10 = 10;
          string s11 = 11; string s12 = 12; string s13 = 13; string s14 = 14; string s15 = 15;
          double d16 = 16; double d17 = 17; double d18 = 18; bool e19 = 19; bool e20 = 20;
          Vec3 pos = 21; Vec3 vel = 22; repeated int32 ids = 23; repeated Item items = 24; repeated string tags = 25;
          sint32 z26 = 26; fixed32 x27 = 27; float f28 = 28; int64 t29 = 29; Item main = 30;
        }
        """;

    /// <summary>
    /// Holds the same values as Big.Sample. No scalar is zero, empty or false, values a proto3
    /// encoder may omit, so each declared field reaches the wire.
    /// </summary>
    private const string Table = """
        {
          a1 = 1, a2 = -2, a3 = 300, a4 = 40000, a5 = 5, b6 = 1 << 40, b7 = -7, b8 = 8, c9 = 9, c10 = 100000,
          s11 = 'player-one', s12 = 'guild of the ember', s13 = 'x', s14 = 'zone/3/4', s15 = 'hello world',
          d16 = 1.5, d17 = -2.25, d18 = 3.125, e19 = true, e20 = true,
          pos = { x = 1.5, y = 2.5, z = 3.5 }, vel = { x = -1, y = 0.5, z = 0.25 },
          ids = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 },
          items = { { id = 1, name = 'sword', count = 1 }, { id = 2, name = 'potion', count = 12 }, { id = 3, name = 'arrow', count = 99 } },
          tags = { 'a', 'bb', 'ccc' }, z26 = -26, x27 = 27, f28 = 0.75, t29 = 1234567890123, main = { id = 7, name = 'main', count = 1 },
        }
        """;

    private Lua _lua = null!;

    [GlobalSetup]
    public void Setup()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pbbench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "bench.proto"), Proto);
        // Needs protoc on the PATH. It turns the text schema into a binary descriptor set, which
        // is what pb.load is given, and it has to exit before bench.pb is read.
        var psi = new ProcessStartInfo("protoc", $"-I{dir} --descriptor_set_out={dir}/bench.pb bench.proto") { RedirectStandardError = true };
        using (var p = Process.Start(psi)!)
        {
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("protoc: " + p.StandardError.ReadToEnd());
        }
        _lua = BenchLua.NewState();
        _lua.PushBuffer(File.ReadAllBytes(Path.Combine(dir, "bench.pb")));
        _lua.SetGlobal("SCHEMA");
        // With two dollar signs only doubled braces interpolate, so single Lua braces stay
        // literal. The schema and MSG are prepared once, and loop caches encode and decode as
        // locals to keep table lookups out of the timed part. Its assert checks the last decoded
        // message, so n must be at least 1, as t would otherwise be nil.
        BenchLua.Run(_lua, $$"""
            pb = require 'protobuf.c'
            assert(pb.load(SCHEMA))
            MSG = {{Table}}
            function loop(n)
              local encode, decode = pb.encode, pb.decode
              local t
              for i = 1, n do t = decode('bench.Big', encode('bench.Big', MSG)) end
              assert(t.items[3].count == 99 and t.s12 == 'guild of the ember')
            end
            """);
        // Encodes the same data on both sides and demands identical bytes, which also relies on
        // both writers emitting fields in the same order. A mismatch stops the run before timing.
        var check = Big.Sample().ToBytes();
        if (!check.AsSpan().SequenceEqual(LuaBytes())) throw new InvalidOperationException("Lua and C# bytes differ");
    }

    /// <summary>
    /// Asks PCall for one result, takes that binary string as a managed array and pops it, so the
    /// stack is level again for the benchmark calls.
    /// </summary>
    private byte[] LuaBytes()
    {
        _lua.LoadString("return pb.encode('bench.Big', MSG)");
        _lua.PCall(0, 1, 0);
        var b = _lua.ToBuffer(-1);
        _lua.Pop(1);
        return b;
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Baseline = true)]
    public int GoogleProtobufCSharp()
    {
        // Built once outside the loop, as MSG is in Lua. The returned sum, 3 items * 100,000 =
        // 300,000, makes use of what each parse produced.
        var m = Big.Sample();
        int sum = 0;
        for (int i = 0; i < N; i++)
        {
            var back = Big.Parse(m.ToBytes());
            sum += back.Items.Count;
        }
        return sum;
    }

    [Benchmark]
    public void ProtobufCFromLua()
    {
        // The function is pushed first, then its argument. The loop runs inside Lua, so this PCall
        // is paid once per N messages, while each encode and decode still crosses into the module.
        _lua.GetGlobal("loop");
        _lua.PushInteger(N);
        if (_lua.PCall(1, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(_lua.ToString(-1));
    }

    /// <summary>What generated code does for this schema: field-by-field writes and a tag switch on read.</summary>
    private sealed class Big
    {
        public int A1, A2, A3, A4, A5, Z26;
        public long B6, B7, B8, T29;
        public uint C9, C10, X27;
        public string S11 = "", S12 = "", S13 = "", S14 = "", S15 = "";
        public double D16, D17, D18;
        public bool E19, E20;
        public float F28;
        /// <summary>
        /// Null means absent and writes nothing; a non-null message with all fields zero would
        /// still be written, with length 0.
        /// </summary>
        public Vec3? Pos, Vel;
        public List<int> Ids = [];
        public List<Item> Items = [];
        public List<string> Tags = [];
        public Item? Main;

        /// <summary>
        /// Implements IMessage so that CodedInputStream.ReadMessage can fill it: that call reads
        /// the length prefix, limits the stream to that many bytes and calls MergeFrom. Descriptor
        /// is reflection data that this hand-written type does not have, so asking for it throws.
        /// </summary>
        public sealed class Vec3 : IMessage
        {
            public Google.Protobuf.Reflection.MessageDescriptor Descriptor => throw new NotSupportedException();
            public int CalculateSize() => Size();
            public void WriteTo(CodedOutputStream o) => Write(o);
            public void MergeFrom(CodedInputStream i)
            {
                // ReadTag returns 0 at the end of the length-limited message, not just at the end
                // of the whole stream, so the loop stops before the parent's next field.
                uint tag;
                while ((tag = i.ReadTag()) != 0)
                {
                    // A tag is field number * 8 + wire type, with type 5 for four fixed bytes: 13
                    // = 1 * 8 + 5, 21 = 2 * 8 + 5, 29 = 3 * 8 + 5. Other tags are skipped together
                    // with their data.
                    switch (tag) { case 13: X = i.ReadFloat(); break; case 21: Y = i.ReadFloat(); break; case 29: Z = i.ReadFloat(); break; default: i.SkipLastField(); break; }
                }
            }
            public float X, Y, Z;
            /// <summary>
            /// One tag byte plus four data bytes for each non-zero field, so (1.5, 2.5, 3.5) takes
            /// 15. The parent writes this as the length prefix before calling Write, so both must
            /// leave out the same fields.
            /// </summary>
            public int Size() => (X != 0 ? 5 : 0) + (Y != 0 ? 5 : 0) + (Z != 0 ? 5 : 0);
            public void Write(CodedOutputStream o)
            {
                if (X != 0) { o.WriteTag(1, WireType.Fixed32); o.WriteFloat(X); }
                if (Y != 0) { o.WriteTag(2, WireType.Fixed32); o.WriteFloat(Y); }
                if (Z != 0) { o.WriteTag(3, WireType.Fixed32); o.WriteFloat(Z); }
            }
            public static Vec3 Read(CodedInputStream i)
            {
                var v = new Vec3();
                i.ReadMessage(v);
                return v;
            }
        }

        public sealed class Item : IMessage
        {
            public Google.Protobuf.Reflection.MessageDescriptor Descriptor => throw new NotSupportedException();
            public int CalculateSize() => Size();
            public void WriteTo(CodedOutputStream o) => Write(o);
            public void MergeFrom(CodedInputStream i)
            {
                uint tag;
                while ((tag = i.ReadTag()) != 0)
                {
                    // Varints have wire type 0 and strings type 2, giving 1 * 8 + 0 = 8, 2 * 8 + 2
                    // = 18 and 3 * 8 + 0 = 24.
                    switch (tag) { case 8: Id = i.ReadInt32(); break; case 18: Name = i.ReadString(); break; case 24: Count = i.ReadInt32(); break; default: i.SkipLastField(); break; }
                }
            }
            public int Id, Count;
            public string Name = "";
            /// <summary>
            /// Must equal what Write emits. For id 1, name sword and count 1 it is 2 + 7 + 2 = 11
            /// bytes, where 7 is the tag, the length byte and five characters.
            /// </summary>
            public int Size() => (Id != 0 ? 1 + CodedOutputStream.ComputeInt32Size(Id) : 0) + (Name.Length != 0 ? 1 + CodedOutputStream.ComputeStringSize(Name) : 0) + (Count != 0 ? 1 + CodedOutputStream.ComputeInt32Size(Count) : 0);
            public void Write(CodedOutputStream o)
            {
                if (Id != 0) { o.WriteTag(1, WireType.Varint); o.WriteInt32(Id); }
                if (Name.Length != 0) { o.WriteTag(2, WireType.LengthDelimited); o.WriteString(Name); }
                if (Count != 0) { o.WriteTag(3, WireType.Varint); o.WriteInt32(Count); }
            }
            public static Item Read(CodedInputStream i)
            {
                var v = new Item();
                i.ReadMessage(v);
                return v;
            }
        }

        public static Big Sample() => new()
        {
            A1 = 1, A2 = -2, A3 = 300, A4 = 40000, A5 = 5, B6 = 1L << 40, B7 = -7, B8 = 8, C9 = 9, C10 = 100000,
            S11 = "player-one", S12 = "guild of the ember", S13 = "x", S14 = "zone/3/4", S15 = "hello world",
            D16 = 1.5, D17 = -2.25, D18 = 3.125, E19 = true, E20 = true,
            Pos = new Vec3 { X = 1.5f, Y = 2.5f, Z = 3.5f }, Vel = new Vec3 { X = -1, Y = 0.5f, Z = 0.25f },
            Ids = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10],
            Items = [new Item { Id = 1, Name = "sword", Count = 1 }, new Item { Id = 2, Name = "potion", Count = 12 }, new Item { Id = 3, Name = "arrow", Count = 99 }],
            Tags = ["a", "bb", "ccc"], Z26 = -26, X27 = 27, F28 = 0.75f, T29 = 1234567890123, Main = new Item { Id = 7, Name = "main", Count = 1 },
        };

        /// <summary>
        /// These helpers leave out proto3 default values, and the reader then keeps its own
        /// default. A negative int32 is sign-extended to 64 bits, so -2 costs ten varint bytes.
        /// </summary>
        private static void I32(CodedOutputStream o, int f, int v) { if (v != 0) { o.WriteTag(f, WireType.Varint); o.WriteInt32(v); } }
        private static void I64(CodedOutputStream o, int f, long v) { if (v != 0) { o.WriteTag(f, WireType.Varint); o.WriteInt64(v); } }
        private static void U32(CodedOutputStream o, int f, uint v) { if (v != 0) { o.WriteTag(f, WireType.Varint); o.WriteUInt32(v); } }
        private static void Str(CodedOutputStream o, int f, string v) { if (v.Length != 0) { o.WriteTag(f, WireType.LengthDelimited); o.WriteString(v); } }
        private static void Dbl(CodedOutputStream o, int f, double v) { if (v != 0) { o.WriteTag(f, WireType.Fixed64); o.WriteDouble(v); } }
        private static void Bool(CodedOutputStream o, int f, bool v) { if (v) { o.WriteTag(f, WireType.Varint); o.WriteBool(v); } }

        public byte[] ToBytes()
        {
            // The buffer must hold the whole message, because a stream over an array cannot grow
            // and throws when it is full. A much larger sample needs a larger buffer.
            var buf = new byte[1024];
            var o = new CodedOutputStream(buf);
            I32(o, 1, A1); I32(o, 2, A2); I32(o, 3, A3); I32(o, 4, A4); I32(o, 5, A5);
            I64(o, 6, B6); I64(o, 7, B7); I64(o, 8, B8); U32(o, 9, C9); U32(o, 10, C10);
            Str(o, 11, S11); Str(o, 12, S12); Str(o, 13, S13); Str(o, 14, S14); Str(o, 15, S15);
            Dbl(o, 16, D16); Dbl(o, 17, D17); Dbl(o, 18, D18); Bool(o, 19, E19); Bool(o, 20, E20);
            if (Pos != null) { o.WriteTag(21, WireType.LengthDelimited); o.WriteLength(Pos.Size()); Pos.Write(o); }
            if (Vel != null) { o.WriteTag(22, WireType.LengthDelimited); o.WriteLength(Vel.Size()); Vel.Write(o); }
            if (Ids.Count > 0)
            {
                // Packed form is one tag, one byte length and then bare values. The length has to
                // be written first, hence two passes; ids 1 to 10 take one byte each, so it is 10.
                int size = 0;
                foreach (var v in Ids) size += CodedOutputStream.ComputeInt32Size(v);
                o.WriteTag(23, WireType.LengthDelimited); o.WriteLength(size);
                foreach (var v in Ids) o.WriteInt32(v);
            }
            // Messages and strings have no packed form, so each element carries its own tag. An
            // empty string in Tags is still written, unlike in Str, because dropping it would
            // change the element count.
            foreach (var it in Items) { o.WriteTag(24, WireType.LengthDelimited); o.WriteLength(it.Size()); it.Write(o); }
            foreach (var t in Tags) { o.WriteTag(25, WireType.LengthDelimited); o.WriteString(t); }
            // sint32 uses zigzag, which maps -26 to 51, so the value needs one byte instead of
            // ten.
            if (Z26 != 0) { o.WriteTag(26, WireType.Varint); o.WriteSInt32(Z26); }
            if (X27 != 0) { o.WriteTag(27, WireType.Fixed32); o.WriteFixed32(X27); }
            if (F28 != 0) { o.WriteTag(28, WireType.Fixed32); o.WriteFloat(F28); }
            I64(o, 29, T29);
            if (Main != null) { o.WriteTag(30, WireType.LengthDelimited); o.WriteLength(Main.Size()); Main.Write(o); }
            return buf.AsSpan(0, (int)o.Position).ToArray();
        }

        public static Big Parse(byte[] data)
        {
            var m = new Big();
            var i = new CodedInputStream(data);
            uint tag;
            while ((tag = i.ReadTag()) != 0)
            {
                // Dispatches on the field number alone and drops the wire type, so the data must
                // use the schema's wire types. Main, for example, has tag 30 * 8 + 2 = 242, and
                // 242 >> 3 = 30.
                switch (tag >> 3)
                {
                    case 1: m.A1 = i.ReadInt32(); break;
                    case 2: m.A2 = i.ReadInt32(); break;
                    case 3: m.A3 = i.ReadInt32(); break;
                    case 4: m.A4 = i.ReadInt32(); break;
                    case 5: m.A5 = i.ReadInt32(); break;
                    case 6: m.B6 = i.ReadInt64(); break;
                    case 7: m.B7 = i.ReadInt64(); break;
                    case 8: m.B8 = i.ReadInt64(); break;
                    case 9: m.C9 = i.ReadUInt32(); break;
                    case 10: m.C10 = i.ReadUInt32(); break;
                    case 11: m.S11 = i.ReadString(); break;
                    case 12: m.S12 = i.ReadString(); break;
                    case 13: m.S13 = i.ReadString(); break;
                    case 14: m.S14 = i.ReadString(); break;
                    case 15: m.S15 = i.ReadString(); break;
                    case 16: m.D16 = i.ReadDouble(); break;
                    case 17: m.D17 = i.ReadDouble(); break;
                    case 18: m.D18 = i.ReadDouble(); break;
                    case 19: m.E19 = i.ReadBool(); break;
                    case 20: m.E20 = i.ReadBool(); break;
                    // Read returns a new object, so a second occurrence of the field would replace
                    // the first instead of merging with it.
                    case 21: m.Pos = Vec3.Read(i); break;
                    case 22: m.Vel = Vec3.Read(i); break;
                    case 23:
                        {
                            // Takes the packed payload into a stream of its own, whose end marks
                            // the last value. This relies on ids being packed, as ToBytes writes
                            // them.
                            var packed = new CodedInputStream(i.ReadBytes().ToByteArray());
                            while (!packed.IsAtEnd) m.Ids.Add(packed.ReadInt32());
                            break;
                        }
                    case 24: m.Items.Add(Item.Read(i)); break;
                    case 25: m.Tags.Add(i.ReadString()); break;
                    case 26: m.Z26 = i.ReadSInt32(); break;
                    case 27: m.X27 = i.ReadFixed32(); break;
                    case 28: m.F28 = i.ReadFloat(); break;
                    case 29: m.T29 = i.ReadInt64(); break;
                    case 30: m.Main = Item.Read(i); break;
                    default: i.SkipLastField(); break;
                }
            }
            return m;
        }
    }
}

/// <summary>
/// 10 MB from one Lua KCP peer to another over UDP on 127.0.0.1 in fast mode (nodelay 1, 10 ms,
/// resend 2, no congestion window), against the same bytes over a loopback TCP socket.
/// </summary>
/// <remarks>One transfer is one measurement: the default strategy's unrolling misreports these.</remarks>
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class KcpBenchmarks
{
    /// <summary>
    /// 10,485,760 bytes, which is 10,240 chunks exactly. Keep it a multiple of Chunk, as both
    /// senders count in whole chunks and would otherwise send past the total.
    /// </summary>
    private const int Total = 10 << 20;
    private const int Chunk = 1024;

    [Benchmark(Baseline = true)]
    public long Tcp()
    {
        // Port 0 lets the system pick a free port. Connect can finish before AcceptTcpClient is
        // called because the listening socket queues the connection.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var client = new TcpClient();
        client.Connect((IPEndPoint)listener.LocalEndpoint);
        using var server = listener.AcceptTcpClient();
        listener.Stop();
        // Writing gets its own task because a blocking Write on the reading thread would hang once
        // the socket buffers were full.
        var sender = Task.Run(() =>
        {
            var s = client.GetStream();
            var chunk = new byte[Chunk];
            for (int sent = 0; sent < Total; sent += Chunk) s.Write(chunk);
        });
        var r = server.GetStream();
        var buf = new byte[64 << 10];
        long got = 0;
        while (got < Total) got += r.Read(buf);
        sender.Wait();
        return got;
    }

    [Benchmark]
    public long KcpOverUdp()
    {
        // The state, sockets and script are created inside the measured method, so their cost is
        // part of the result.
        using var lua = BenchLua.NewState();
        using var sa = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        using var sb = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        sa.ReceiveBufferSize = sb.ReceiveBufferSize = 4 << 20;
        // Bind comes first so that each socket has a port the other can connect to. After Connect,
        // Send needs no address and datagrams from other endpoints are not delivered.
        sa.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        sb.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        sa.Connect(sb.LocalEndPoint!);
        sb.Connect(sa.LocalEndPoint!);
        var sockets = new[] { sa, sb };
        // Runs for each datagram a peer sends, with a socket index (0 for A, 1 for B) and the
        // bytes. Returning 0 tells Lua there are no results.
        LuaFunction send = state =>
        {
            var l = Lua.FromIntPtr(state);
            sockets[l.ToInteger(1)].Send(l.ToBuffer(2));
            return 0;
        };
        lua.Register("udp_send", send);
        // A and B share conversation number 1, as KCP peers must to accept each other's segments.
        // step queues chunks while fewer than 512 * 1024 bytes are undelivered, updates both peers
        // so that data and acknowledgements go out, drains B until lkcp_recv is negative, and
        // returns the total bytes B has received. input hands a datagram to A for 1 and to B
        // otherwise.
        BenchLua.Run(lua, $$"""
            local kcp = require 'kcp'
            A = kcp.lkcp_create(1, function(b) udp_send(0, b) end)
            B = kcp.lkcp_create(1, function(b) udp_send(1, b) end)
            for _, k in ipairs({ A, B }) do k:lkcp_wndsize(1024, 1024); k:lkcp_nodelay(1, 10, 2, 1) end
            local chunk, total, sent, got = string.rep('k', {{Chunk}}), {{Total}}, 0, 0
            function step(now)
              -- keep the send queue short so the window, not the queue, paces the sender
              while sent < total and A:lkcp_check(now) >= 0 and sent - got < 512 * {{Chunk}} do
                A:lkcp_send(chunk); sent = sent + {{Chunk}}
              end
              A:lkcp_update(now); B:lkcp_update(now)
              while true do
                local n = B:lkcp_recv()
                if n < 0 then break end
                got = got + n
              end
              return got
            end
            function input(which, data) (which == 1 and A or B):lkcp_input(data) end
            """);
        // Must be at least as large as the biggest datagram a peer sends, since Receive takes one
        // datagram at a time and does not keep the rest for later.
        var buf = new byte[2048];
        var clock = Stopwatch.StartNew();
        long received = 0;
        while (received < Total)
        {
            for (int i = 0; i < 2; i++)
            {
                // Available is tested first so that Receive does not block the one thread that
                // also drives both peers.
                while (sockets[i].Available > 0)
                {
                    int n = sockets[i].Receive(buf);
                    lua.GetGlobal("input");
                    lua.PushInteger(i == 0 ? 1 : 2);
                    lua.PushBuffer(buf.AsSpan(0, n).ToArray());
                    lua.PCall(2, 0, 0);
                }
            }
            lua.GetGlobal("step");
            // Elapsed milliseconds serve as the KCP clock of both peers, which decides when
            // flushes and resends are due.
            lua.PushInteger(clock.ElapsedMilliseconds);
            if (lua.PCall(1, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1));
            received = lua.ToInteger(-1);
            lua.Pop(1);
            // Turns a transfer that hangs or crawls into an error after two minutes instead of an
            // endless loop.
            if (clock.ElapsedMilliseconds > 120_000) throw new TimeoutException("kcp transfer stalled at " + received);
            if (sockets[0].Available == 0 && sockets[1].Available == 0) Thread.Yield();
        }
        // Lua holds only a native function pointer, which the garbage collector does not see; the
        // delegate has to stay reachable until the last call into Lua.
        GC.KeepAlive(send);
        return received;
    }
}

/// <summary>
/// Finding every "name = value" pair in 1 MB of config-like text: an LPeg grammar of a few rules
/// against the equivalent compiled .NET Regex.
/// </summary>
[MemoryDiagnoser]
public class LpegBenchmarks
{
    /// <summary>
    /// An identifier, optional blanks around the equals sign, then a number or another identifier.
    /// It must accept the same pairs as PAIR in Setup, or the count check there throws.
    /// </summary>
    private const string RegexPattern = @"[A-Za-z_][A-Za-z0-9_]*[ \t]*=[ \t]*(?:[0-9]+(?:\.[0-9]+)?|[A-Za-z_][A-Za-z0-9_]*)";
    private static readonly System.Text.RegularExpressions.Regex Rx = new(RegexPattern, System.Text.RegularExpressions.RegexOptions.Compiled | System.Text.RegularExpressions.RegexOptions.CultureInvariant);
    private string _text = "";
    private Lua _lua = null!;
    private int _expected;

    [GlobalSetup]
    public void Setup()
    {
        var sb = new System.Text.StringBuilder();
        var rng = new Random(7);
        string[] words = ["speed", "max_hp", "name", "zone", "x", "level", "-- note", "ok", "##", "title"];
        while (sb.Length < 1 << 20)
        {
            // Each piece is a word, a separator, a value and an ending. About a third of the
            // separators are a plain space, and those pieces, like ones with '##' as the word,
            // give text where a match starts or nearly starts and then fails.
            sb.Append(words[rng.Next(words.Length)]);
            sb.Append(rng.Next(3) == 0 ? " = " : rng.Next(2) == 0 ? "=" : " ");
            sb.Append(rng.Next(2) == 0 ? rng.Next(100000).ToString() : rng.Next(2) == 0 ? "3.25" : words[rng.Next(words.Length)]);
            sb.Append(rng.Next(4) == 0 ? "\n" : "; ");
        }
        _text = sb.ToString();
        _lua = BenchLua.NewState();
        _lua.PushString(_text);
        _lua.SetGlobal("TEXT");
        // skip passes over a whole run of characters. If no pair starts at 'speed' in 'speed ok',
        // none starts at 'peed' either, so jumping the word agrees with the regex. Leading digits
        // fall under the first half of skip, so in '42abc=1' the pair abc=1 is still found. SCAN
        // has no captures and yields the end position; COUNT collects one true per pair and serves
        // only the check below.
        BenchLua.Run(_lua, """
            lpeg = require 'lpeg'
            local P, R, S, V = lpeg.P, lpeg.R, lpeg.S, lpeg.V
            PAIR = P{ 'pair',
              pair = V'ident' * V'sp' * '=' * V'sp' * (V'number' + V'ident'),
              ident = R('az', 'AZ', '__') * R('az', 'AZ', '09', '__')^0,
              number = R'09'^1 * ('.' * R'09'^1)^-1,
              sp = S' \t'^0,
            }
            -- skip what cannot start a pair; a failed pair skips one char, like a regex scan
            local skip = (1 - R('az', 'AZ', '__'))^1 + (R('az', 'AZ', '09', '__'))^1
            SCAN = (PAIR + skip + 1)^0 * -1
            COUNT = lpeg.Ct(((PAIR / 0) * lpeg.Cc(true) + skip + 1)^0)
            function scan() return SCAN:match(TEXT) end
            """);
        _expected = Rx.Count(_text);
        _lua.LoadString("return #COUNT:match(TEXT)");
        _lua.PCall(0, 1, 0);
        long n = _lua.ToInteger(-1);
        _lua.Pop(1);
        if (n != _expected) throw new InvalidOperationException($"lpeg found {n} pairs, regex {_expected}");
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Baseline = true)]
    public int CompiledRegex() => Rx.Count(_text);

    [Benchmark]
    public long LpegFromLua()
    {
        // The result is one past the last character, as SCAN must consume the whole text. TEXT
        // already lives in Lua, so it is not copied in on each call.
        _lua.GetGlobal("scan");
        if (_lua.PCall(0, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(_lua.ToString(-1));
        long end = _lua.ToInteger(-1);
        _lua.Pop(1);
        return end;
    }
}

/// <summary>
/// The same Lua workloads for lpeg and rapidjson, run on our modules here and, when lua5.4 with
/// the C modules is installed, on those too (figures printed at setup): CSV splitting and
/// tokenising 1 MB, encoding and decoding a 1 MB document, 100,000 small decodes.
/// </summary>
[MemoryDiagnoser]
public class LuaModuleSideBySideBenchmarks
{
    // Deterministic inputs (no math.random, so every Lua build makes the same text).
    public const string Script = """
        local lpeg = require 'lpeg'
        local ok, rapidjson = pcall(require, 'rapidjson')
        if not ok then rapidjson = nil end
        local R, S, P, C, Ct, Cs = lpeg.R, lpeg.S, lpeg.P, lpeg.C, lpeg.Ct, lpeg.Cs
        local seed = 12345
        local function rnd(n) seed = (seed * 1103515245 + 12345) % 2147483648 return seed % n end
        local words = { 'alpha', 'beta', 'gamma', 'delta', '"quoted, text"', '42', '3.5', 'x', '', 'long_field_name' }
        local parts, size = {}, 0
        while size < 1048576 do
          local row = {}
          for i = 1, 8 do row[i] = words[rnd(#words) + 1] end
          local line = table.concat(row, ',') .. '\n'
          parts[#parts + 1] = line
          size = size + #line
        end
        CSVTEXT = table.concat(parts)
        local src = { 'local', 'x', '=', '12.5', '+', 'foo', '(', '"str"', ',', 'bar_baz', ')', ';', 'if', 'y', '<=', '3', 'then', 'end', '\n' }
        parts, size = {}, 0
        while size < 1048576 do
          local t = src[rnd(#src) + 1]
          parts[#parts + 1] = t
          parts[#parts + 1] = ' '
          size = size + #t + 1
        end
        TOKTEXT = table.concat(parts)

        local field = '"' * Cs(((P(1) - '"') + P'""' / '"')^0) * '"' + C((1 - S',\n"')^0)
        local line = Ct(field * (',' * field)^0) * '\n'
        CSV = Ct(line^0) * -1
        local space = S' \t\r\n'^1
        local ident = C(R('az', 'AZ', '__') * R('az', 'AZ', '09', '__')^0)
        local number = C(R'09'^1 * ('.' * R'09'^1)^-1)
        local str = C('"' * (1 - S'"\n')^0 * '"')
        local op = C(P'<=' + S'+-*/=<>(){}[],;.:')
        TOK = Ct((space + ident + number + str + op)^0) * -1

        function csv() return #CSV:match(CSVTEXT) end
        function tok() return #TOK:match(TOKTEXT) end
        if rapidjson then
          local doc = {}
          for i = 1, 7500 do
            doc[i] = { id = i, name = 'item' .. i, price = i * 0.25, tags = { 'a', 'b', 'c' }, ok = i % 2 == 0, pos = { x = i / 3, y = -i } }
          end
          JSONTEXT = rapidjson.encode(doc)
          SMALL = '{"cmd":"move","x":12,"y":-3.5,"ids":[1,2,3],"ok":true}'
          function jenc() return #rapidjson.encode(DOC) end
          function jdec() return #rapidjson.decode(JSONTEXT) end
          function jsmall() local d = rapidjson.decode for i = 1, 100000 do d(SMALL) end return 100000 end
          DOC = doc
        end

        -- best of reps runs, in CPU time (stock lua is single-threaded, so that is its wall time)
        function timeit(name, f, reps)
          f()
          local best = math.huge
          for i = 1, reps do local t0 = os.clock() f() best = math.min(best, os.clock() - t0) end
          return string.format('%s %.2f ms', name, best * 1000)
        end
        """;

    private LuaEnv _env = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv();
        // Registration has to come before Script runs, because its first lines call require.
        foreach (var (name, _) in BuiltinModules.Known) BuiltinModules.Register(_env, name);
        // Leaves the inputs and the functions csv, tok, jenc, jdec and jsmall as Lua globals for
        // the benchmarks. The JSON ones exist only if rapidjson loads. In the script's generator
        // seed stays below 2^31, so seed * 1103515245 stays below 2^62 and fits a 64-bit Lua
        // integer without wrapping. The token pattern tries '<=' before single characters, as LPeg
        // takes the first alternative that matches.
        _env.DoString(Script);
        // Wall time here: os.clock would also count the runtime's own threads.
        Console.WriteLine("ours: " + string.Join(", ", new[] { "csv", "tok", "jenc", "jdec", "jsmall" }.Select(f =>
        {
            // One untimed call first, then the best of 15, the same scheme timeit follows in the
            // script.
            _env.DoString($"return {f}()");
            double best = double.MaxValue;
            for (int i = 0; i < 15; i++)
            {
                var sw = Stopwatch.StartNew();
                _env.DoString($"return {f}()");
                best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
            }
            return $"{f} {best:F2} ms";
        })));
        RunC();
    }

    // The C modules through stock Lua, when present.
    private static void RunC()
    {
        string path = Path.Combine(Path.GetTempPath(), "module-side-by-side.lua");
        // The driver appended here tests jenc because a stock Lua may have lpeg but no rapidjson;
        // the JSON timings are then left out.
        File.WriteAllText(path, Script + "\nlocal out = { timeit('csv', csv, 15), timeit('tok', tok, 15) }\n"
            + "if jenc then out[#out + 1] = timeit('jenc', jenc, 15) out[#out + 1] = timeit('jdec', jdec, 15) out[#out + 1] = timeit('jsmall', jsmall, 15) end\n"
            + "print(table.concat(out, ', '))\n");
        try
        {
            var psi = new ProcessStartInfo("lua5.4", path) { RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = Process.Start(psi)!;
            // Error output is printed along with the figures, so a missing lpeg shows up as Lua's
            // own message and does not stop Setup.
            string o = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            Console.WriteLine("C modules (lua5.4): " + o.Trim());
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws Win32Exception when the executable cannot be started. The
            // comparison is optional, so Setup carries on.
            Console.WriteLine("C modules: lua5.4 not installed (Debian: apt-get install lua5.4 lua-lpeg)");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    /// <summary>
    /// Returns the number of rows, the first result of the chunk. Going through DoString is part of
    /// the measured time in this and the following benchmarks.
    /// </summary>
    [Benchmark] public object? LpegCsv1MB() => _env.DoString("return csv()")[0];
    /// <summary>
    /// Counts captured tokens only; blanks match without a capture and do not appear in the table.
    /// </summary>
    [Benchmark] public object? LpegTokenise1MB() => _env.DoString("return tok()")[0];
    [Benchmark] public object? RapidJsonEncode1MB() => _env.DoString("return jenc()")[0];
    [Benchmark] public object? RapidJsonDecode1MB() => _env.DoString("return jdec()")[0];
    /// <summary>
    /// The 100,000 decodes loop inside Lua, so the time is for the batch. The returned number is a
    /// constant and says nothing about the decoded data.
    /// </summary>
    [Benchmark] public object? RapidJsonSmallDecodes100k() => _env.DoString("return jsmall()")[0];
}
