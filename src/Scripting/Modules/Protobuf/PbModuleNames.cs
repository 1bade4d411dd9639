namespace EmberMarch.Scripting.Modules.Protobuf;

// lua-protobuf's C build answers to these names on its own ("pb", "pb.io", ...). Each opener
// loads "protobuf.c" (once) and gives the part asked for, so each name can be registered as a
// module of its own.

/// <summary>Module "pb": the same table as "protobuf.c".</summary>
public static class PbModule
{
    public static readonly KeraLua.LuaFunction Opener = L => ProtobufModule.OpenPart(L, null);
}

/// <summary>Module "pb.io".</summary>
public static class PbIoModule
{
    public static readonly KeraLua.LuaFunction Opener = L => ProtobufModule.OpenPart(L, "io");
}

/// <summary>Module "pb.buffer".</summary>
public static class PbBufferModule
{
    public static readonly KeraLua.LuaFunction Opener = L => ProtobufModule.OpenPart(L, "buffer");
}

/// <summary>Module "pb.slice".</summary>
public static class PbSliceModule
{
    public static readonly KeraLua.LuaFunction Opener = L => ProtobufModule.OpenPart(L, "slice");
}

/// <summary>Module "pb.conv".</summary>
public static class PbConvModule
{
    public static readonly KeraLua.LuaFunction Opener = L => ProtobufModule.OpenPart(L, "conv");
}

/// <summary>Module "pb.unsafe" (pointers only from its own touserdata).</summary>
public static class PbUnsafeModule
{
    public static readonly KeraLua.LuaFunction Opener = L => ProtobufModule.OpenPart(L, "unsafe");
}
