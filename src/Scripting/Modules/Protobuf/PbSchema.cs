/*
 * Turns a serialized FileDescriptorSet into message, field and enum objects that can be looked up
 * by name and number. Load walks the bytes with nested readers, gathers the results in temporary
 * lists and registers them once the whole input has parsed; it then attaches extensions and links
 * fields to their types. Names are stored fully qualified with a leading dot. A message's Index
 * must run again whenever its Fields array changes, because number lookup and key positions come
 * from it. Members ending in Ref are Lua registry references, with -1 for none.
 */
using System.Text;

namespace EmberMarch.Scripting.Modules.Protobuf;

/// <summary>Field types, numbered as in descriptor.proto.</summary>
internal enum PbType : byte
{
    /// <summary>
    /// The values run without gaps up to SInt64 = 18, and zero is left for a field whose type is
    /// not known. ParseField's upper bound and the TypeNames index depend on this numbering.
    /// </summary>
    Double = 1, Float, Int64, UInt64, Int32, Fixed64, Fixed32, Bool, String, Group, Message, Bytes,
    UInt32, Enum, SFixed32, SFixed64, SInt32, SInt64,
}

internal enum PbLabel : byte { Optional = 1, Required = 2, Repeated = 3 }

/// <summary>
/// Wire, Packable and Tag follow from Type and Number, so code that changes either must set them
/// again, as Resolve does.
/// </summary>
internal sealed class PbField
{
    public string Name = "";
    public int Number;
    public PbType Type;
    public PbLabel Label;
    public bool Packed;
    public bool HasPresence;      // proto2 optional, proto3 optional, oneof members, messages
    public string? TypeName;      // for messages and enums, fully qualified with a leading dot
    public PbMessage? Message;
    public PbEnum? Enum;
    public string? DefaultText;
    public string? Extendee;      // for extension fields: the message they extend
    public int Oneof = -1;
    /// <summary>
    /// Counted from 1 to match Lua array positions. PbMessage.Index sets it after sorting, so it
    /// can shift when a field is added or removed.
    /// </summary>
    public int KeyIndex;          // index of the name in the owner's key table
    public uint Tag;              // (number << 3) | wire type, for the unpacked form
    public int Wire;              // wire type of one value
    public bool Packable;         // a scalar that may come packed

    public bool Repeated => Label == PbLabel.Repeated;
    /// <summary>
    /// Stays false until Resolve has linked Message, because the map mark sits on the entry type
    /// and not on the field.
    /// </summary>
    public bool IsMap => Repeated && Message is { MapEntry: true };

    /// <summary>
    /// The last arm takes the varint types, such as Int32, Bool, Enum and SInt64. Zero needs its
    /// own arm, or an untyped field would pass for a varint.
    /// </summary>
    public static int WireType(PbType t) => t switch
    {
        PbType.Double or PbType.Fixed64 or PbType.SFixed64 => 1,
        PbType.Float or PbType.Fixed32 or PbType.SFixed32 => 5,
        PbType.String or PbType.Bytes or PbType.Message => 2,
        PbType.Group => 3,
        0 => 6,   // no type: no wire type matches it (lua-protobuf's "<unknown>")
        _ => 0,
    };

    public static bool IsPackable(PbType t) => WireType(t) is 0 or 1 or 5;

    /// <summary>
    /// Indexed by the numeric PbType value, so the order must match the enum, from entry 0 for no
    /// type to entry 18 for sint64.
    /// </summary>
    public static readonly string[] TypeNames =
    [
        "<unknown>", "double", "float", "int64", "uint64", "int32", "fixed64", "fixed32", "bool", "string", "group",
        "message", "bytes", "uint32", "enum", "sfixed32", "sfixed64", "sint32", "sint64",
    ];
}

internal sealed class PbMessage
{
    public string FullName = "";
    public string BaseName = "";
    public bool Proto3;
    public bool MapEntry;
    public PbField[] Fields = [];            // in field-number order
    public string[] Oneofs = [];
    /// <summary>
    /// ByNumber uses one of two forms: this array indexed by field number, or the dictionary when
    /// the largest number is above 1024.
    /// </summary>
    private PbField?[] _dense = [];
    private Dictionary<int, PbField>? _sparse;
    public int KeysRef = -1;                 // registry ref: field names, then oneof names
    public int DefaultsRef = -1;             // registry ref: cached defaults table
    public int HookRef = -1, EncHookRef = -1; // registry refs: pb.hook and pb.encode_hook functions
    public bool HasRepeated, HasMessage;

    /// <summary>
    /// Rebuilds what is derived from Fields: the two flags, the number order, the lookup and the
    /// key positions. A Lua key table built from an earlier order no longer fits afterwards, so
    /// KeysRef must be dropped if the message was already in use.
    /// </summary>
    public void Index()
    {
        HasRepeated = Array.Exists(Fields, f => f.Repeated);
        HasMessage = Array.Exists(Fields, f => f.Type == PbType.Message);
        Array.Sort(Fields, (a, b) => a.Number.CompareTo(b.Number));
        // The fields are sorted by now, so the last one has the largest number. Numbers 1, 2 and 5
        // give an array of six slots with 0, 3 and 4 left null; no fields give one null slot.
        int max = Fields.Length == 0 ? 0 : Fields[^1].Number;
        if (max <= 1024)
        {
            _dense = new PbField?[max + 1];
            // ByNumber tries the dictionary first, so an old one must go when the message returns
            // to the array form.
            _sparse = null;
            foreach (var f in Fields) _dense[f.Number] = f;
        }
        else
        {
            _sparse = Fields.ToDictionary(f => f.Number);
        }
        for (int i = 0; i < Fields.Length; i++) Fields[i].KeyIndex = i + 1;
    }

    public PbField? ByNumber(int n)
    {
        if (_sparse != null) return _sparse.GetValueOrDefault(n);
        // The unsigned comparison also rejects negative numbers: -1 becomes 4294967295, which is
        // beyond the array's length.
        return (uint)n < (uint)_dense.Length ? _dense[n] : null;
    }

    public PbField? ByName(string name)
    {
        foreach (var f in Fields) if (f.Name == name) return f;
        return null;
    }
}

internal sealed class PbEnum
{
    public string FullName = "";
    public string BaseName = "";
    /// <summary>
    /// Kept in declaration order, aliases included. Scripts can see that order: pb.field returns
    /// the first entry for a number and pb.enum the last.
    /// </summary>
    public List<(string Name, int Number)> Values = [];
    public int MapRef = -1;                  // registry ref: number -> name and name -> number
    public int HookRef = -1, EncHookRef = -1; // registry refs: pb.hook and pb.encode_hook functions
}

/// <summary>The types loaded into one Lua state, from serialized FileDescriptorSets.</summary>
/// <summary>What pb.option sets; each state has its own.</summary>
internal sealed class PbOptions
{
    public bool EnumAsName = true;
    public PbInt64Mode Int64Mode = PbInt64Mode.Number;
    public PbDefaultsMode DefaultsMode = PbDefaultsMode.Auto;
    public bool EncodeDefaultValues;
    public bool DecodeHooks, EncodeHooks, DecodeDefaultArray, DecodeDefaultMessage;
}

internal sealed unsafe class PbSchema
{
    public readonly PbOptions Options = new();
    // pb.defaults("*array") / ("*map"): a metatable given to decoded arrays and maps, while on.
    public int ArrayMetaRef = -1, MapMetaRef = -1;
    public bool ArrayMetaOn, MapMetaOn;
    // Start of the input being loaded, so nested readers count offsets from it.
    [ThreadStatic] private static byte* _base;
    // A message type named by a field but not loaded is an empty one until it is; a type
    // cleared away is gone, and its fields are skipped.
    private readonly Dictionary<string, PbMessage> _placeholders = new(StringComparer.Ordinal);
    /// <summary>
    /// Qualified names of message types removed by pb.clear. Loading a type of that name again
    /// takes it out.
    /// </summary>
    public readonly HashSet<string> Dead = new(StringComparer.Ordinal);

    /// <summary>
    /// Tries a loaded type, then null for a cleared one, then a placeholder made once per name, so
    /// fields naming the same missing type share it. Once the type is loaded, the next Resolve
    /// links to it, since Messages is consulted first.
    /// </summary>
    private PbMessage? MessageFor(string name) =>
        Messages.GetValueOrDefault(name) ?? (Dead.Contains(name) ? null
            : _placeholders.TryGetValue(name, out var p) ? p : _placeholders[name] = new PbMessage { FullName = name });
    public readonly Dictionary<string, PbMessage> Messages = new(StringComparer.Ordinal);
    public readonly Dictionary<string, PbEnum> Enums = new(StringComparer.Ordinal);
    /// <summary>
    /// Messages and enums share this list. A type loaded again keeps its position, because Load
    /// appends a name only when it is new to its dictionary.
    /// </summary>
    public readonly List<string> Order = [];  // type names as loaded, for types()
    // Extension fields, kept so that an extendee loaded later still gets them.
    private readonly List<PbField> _extensions = [];

    /// <summary>
    /// Lets scripts leave out the leading dot: "game.Item" and ".game.Item" both give ".game.Item".
    /// </summary>
    public static string Qualify(string name) => name.StartsWith('.') ? name : "." + name;

    public PbMessage? FindMessage(string name) => Messages.GetValueOrDefault(Qualify(name));
    public PbEnum? FindEnum(string name) => Enums.GetValueOrDefault(Qualify(name));

    /// <summary>Parses a FileDescriptorSet. On malformed input nothing is added; the offset of the fault is returned.</summary>
    public unsafe bool Load(ReadOnlySpan<byte> data, out int errorOffset, out string? error)
    {
        // Results stay in these lists until the loop has ended without a fault, which keeps a
        // half-read descriptor set out of the schema.
        var msgs = new List<PbMessage>();
        var enums = new List<PbEnum>();
        var exts = new List<PbField>();
        errorOffset = 0;
        error = null;
        fixed (byte* p = data)
        {
            var r = new PbReader(p, data.Length);
            // Nested readers count their error offsets from this address. It is valid only while
            // data is pinned, so parsing has to finish inside the fixed block.
            _base = p;
            try
            {
                while (!r.AtEnd)
                {
                    ulong tag = r.Varint();
                    // Field 1 with wire type 2 gives tag 10, one file descriptor. Other fields are
                    // skipped, so a set with unknown fields still loads.
                    if (tag == (1 << 3 | 2))
                    {
                        byte* s = r.Bytes(out int n);
                        ParseFile(PbReader.Within(_base, s, n), msgs, enums, exts);
                    }
                    else
                    {
                        if ((tag >> 3) == 0) throw new PbFormatException("field number 0");
                        r.Skip((int)(tag & 7), (int)(tag >> 3));
                    }
                }
            }
            catch (PbFormatException e)
            {
                // lua-protobuf reports where the failing read began.
                errorOffset = e.Offset >= 0 ? e.Offset : r.Offset;
                error = e.Message;
                return false;
            }
        }
        // A type whose name is known is replaced by the new object, so fields linked to the old
        // one are out of date until Resolve runs below.
        foreach (var m in msgs)
        {
            if (!Messages.ContainsKey(m.FullName)) Order.Add(m.FullName);
            Messages[m.FullName] = m;
            Dead.Remove(m.FullName);
        }
        foreach (var e in enums)
        {
            if (!Enums.ContainsKey(e.FullName)) Order.Add(e.FullName);
            Enums[e.FullName] = e;
        }
        // The order matters: extensions need the messages they extend to be registered, and
        // Resolve comes last so that it links the types of extension fields too.
        _extensions.AddRange(exts);
        ApplyExtensions();
        Resolve();
        return true;
    }

    /// <summary>Adds each extension to the message it extends, as an ordinary field of that type.</summary>
    private void ApplyExtensions()
    {
        // The list grows with each load and is applied in full each time, so an extension whose
        // message is missing simply waits. Extendee is not null here, since ParseExtension refuses
        // such a field.
        foreach (var group in _extensions.GroupBy(f => f.Extendee!))
        {
            if (!Messages.TryGetValue(group.Key, out var m)) continue;
            var fields = m.Fields.ToList();
            bool changed = false;
            foreach (var ext in group)
            {
                // PbField defines no equality, so this compares references: an extension attached
                // by an earlier load is left alone.
                if (fields.Contains(ext)) continue;
                // An existing field with the same number or name gives way, so lookups find the
                // extension.
                fields.RemoveAll(f => f.Number == ext.Number || f.Name == ext.Name);
                fields.Add(ext);
                changed = true;
            }
            if (!changed) continue;
            m.Fields = fields.ToArray();
            m.Index();
        }
    }

    /// <summary>Links fields to their message and enum types; files may arrive in any order.</summary>
    public void Resolve()
    {
        // Covers the whole schema and not just the new types, because an earlier field may name a
        // type that has only now arrived or been replaced.
        foreach (var m in Messages.Values)
        {
            foreach (var f in m.Fields)
            {
                if (f.TypeName == null) continue;
                if (f.Type == PbType.Message || f.Type == PbType.Group) f.Message = MessageFor(f.TypeName);
                else if (f.Type == PbType.Enum) f.Enum = Enums.GetValueOrDefault(f.TypeName);
                else if (f.Type == 0)
                {
                    // protoc leaves the type unset only for unresolved names; decide once it is known.
                    if (Messages.TryGetValue(f.TypeName, out var mm)) { f.Type = PbType.Message; f.Message = mm; }
                    else if (Enums.TryGetValue(f.TypeName, out var ee)) { f.Type = PbType.Enum; f.Enum = ee; }
                    // The type decides the wire type, so the derived values are computed again.
                    // Field number 3 has tag 30 (3 << 3 | 6) while untyped, 26 once it proves to
                    // be a message and 24 as an enum.
                    f.Wire = PbField.WireType(f.Type);
                    f.Packable = f.Type != 0 && PbField.IsPackable(f.Type);
                    f.Tag = (uint)(f.Number << 3 | f.Wire);
                }
            }
        }
    }

    private static string Str(byte* s, int n) => Encoding.UTF8.GetString(s, n);

    /// <summary>
    /// Works in two passes: the loop notes where the nested types lie, then they are parsed with
    /// package and syntax known. Positions are held as IntPtr because pointer types cannot be
    /// generic arguments.
    /// </summary>
    private static unsafe void ParseFile(PbReader r, List<PbMessage> msgs, List<PbEnum> enums, List<PbField> exts)
    {
        var extBlobs = new List<(IntPtr, int)>();
        string package = "";
        bool proto3 = false;
        var msgBlobs = new List<(IntPtr, int)>();
        var enumBlobs = new List<(IntPtr, int)>();
        while (!r.AtEnd)
        {
            ulong tag = r.Varint();
            int field = (int)(tag >> 3), wt = (int)(tag & 7);
            // Numbers as in descriptor.proto: 2 package, 4 message, 5 enum, 7 extension, 12
            // syntax. One of them with another wire type is skipped like an unknown field.
            if (wt == 2 && field is 2 or 4 or 5 or 7 or 12)
            {
                byte* s = r.Bytes(out int n);
                switch (field)
                {
                    case 2: package = Str(s, n); break;
                    case 7: extBlobs.Add(((IntPtr)s, n)); break;
                    case 4: msgBlobs.Add(((IntPtr)s, n)); break;
                    case 5: enumBlobs.Add(((IntPtr)s, n)); break;
                    // Another value, or no syntax at all, leaves the file treated as proto2.
                    case 12: proto3 = Str(s, n) == "proto3"; break;
                }
            }
            else
            {
                if (field == 0) throw new PbFormatException("field number 0");
                r.Skip(wt, field);
            }
        }
        // Package "game" gives scope ".game" and so a type ".game.Item"; without a package the
        // type is ".Item".
        string scope = package.Length == 0 ? "" : "." + package;
        // Syntax may come after the types in the stream, so parse them once it is known.
        foreach (var (s, n) in msgBlobs) ParseMessage(PbReader.Within(_base, (byte*)s, n), scope, proto3, msgs, enums, exts);
        foreach (var (s, n) in enumBlobs) enums.Add(ParseEnum(PbReader.Within(_base, (byte*)s, n), scope));
        foreach (var (s, n) in extBlobs) exts.Add(ParseExtension(PbReader.Within(_base, (byte*)s, n), proto3));
    }

    private static PbField ParseExtension(PbReader r, bool proto3)
    {
        var f = ParseField(r, proto3);
        // With no extendee there is no message to attach the field to, so the whole load fails.
        if (f.Extendee == null) throw new PbFormatException($"extension '{f.Name}' extends nothing");
        // Extensions always track presence, whatever the syntax.
        f.HasPresence = !f.Repeated;
        return f;
    }

    /// <summary>
    /// Adds the message and, by recursion, the types nested in it to the shared lists. Nested types
    /// wait until the loop ends because their full names need this message's name, which may come
    /// later in the bytes.
    /// </summary>
    private static unsafe void ParseMessage(PbReader r, string scope, bool proto3, List<PbMessage> msgs, List<PbEnum> enums, List<PbField> exts)
    {
        var m = new PbMessage { Proto3 = proto3 };
        var fields = new List<PbField>();
        var oneofs = new List<string>();
        var nested = new List<(IntPtr, int)>();
        var nestedEnums = new List<(IntPtr, int)>();
        while (!r.AtEnd)
        {
            ulong tag = r.Varint();
            int field = (int)(tag >> 3), wt = (int)(tag & 7);
            if (wt == 2 && field is 1 or 2 or 3 or 4 or 6 or 7 or 8)
            {
                byte* s = r.Bytes(out int n);
                var sub = PbReader.Within(_base, s, n);
                // Here 1 is the name, 2 a field, 3 a nested message, 4 a nested enum, 6 an
                // extension, 7 the options (whose own field 7 is map_entry) and 8 a oneof.
                switch (field)
                {
                    case 1: m.BaseName = Str(s, n); break;
                    case 6: exts.Add(ParseExtension(sub, proto3)); break;
                    case 2: fields.Add(ParseField(sub, proto3)); break;
                    case 3: nested.Add(((IntPtr)s, n)); break;
                    case 4: nestedEnums.Add(((IntPtr)s, n)); break;
                    case 7: m.MapEntry = ReadBoolOption(sub, 7); break;
                    case 8: oneofs.Add(ReadName(sub)); break;
                }
            }
            else
            {
                if (field == 0) throw new PbFormatException("field number 0");
                r.Skip(wt, field);
            }
        }
        if (m.BaseName.Length == 0) throw new PbFormatException("message without a name");
        m.FullName = scope + "." + m.BaseName;
        m.Fields = fields.ToArray();
        m.Oneofs = oneofs.ToArray();
        foreach (var f in m.Fields)
        {
            // Oneof declarations may follow the fields in the bytes, so the index can be checked
            // only now. The default -1 passes, while index 2 needs at least three declarations.
            if (f.Oneof >= oneofs.Count) throw new PbFormatException($"bad oneof index in {m.FullName}.{f.Name}");
            // Oneof members and message fields track presence in proto3 as well, where ParseField
            // gives none to plain fields.
            if (f.Oneof >= 0 || f.Type is PbType.Message or PbType.Group) f.HasPresence = true;
        }
        m.Index();
        msgs.Add(m);
        foreach (var (s, n) in nested) ParseMessage(PbReader.Within(_base, (byte*)s, n), m.FullName, proto3, msgs, enums, exts);
        foreach (var (s, n) in nestedEnums) enums.Add(ParseEnum(PbReader.Within(_base, (byte*)s, n), m.FullName));
    }

    /// <summary>
    /// Takes the raw values in whatever order they come and derives the rest after the loop,
    /// because packing, presence and tag each depend on several of them.
    /// </summary>
    private static unsafe PbField ParseField(PbReader r, bool proto3)
    {
        var f = new PbField { Label = PbLabel.Optional };
        // Null means the descriptor says nothing about packing. Only then does the syntax decide;
        // an explicit false keeps a proto3 field unpacked.
        bool? packedOption = null;
        bool proto3Optional = false;
        while (!r.AtEnd)
        {
            ulong tag = r.Varint();
            int field = (int)(tag >> 3), wt = (int)(tag & 7);
            if (wt == 2 && field is 1 or 2 or 6 or 7 or 8)
            {
                byte* s = r.Bytes(out int n);
                switch (field)
                {
                    case 1: f.Name = Str(s, n); break;
                    case 2: f.Extendee = PbSchema.Qualify(Str(s, n)); break;
                    case 6: f.TypeName = Str(s, n); break;
                    case 7: f.DefaultText = Str(s, n); break;
                    case 8:
                        var o = PbReader.Within(_base, s, n);
                        if (HasOption(o, 2, out bool packed)) packedOption = packed;
                        break;
                }
            }
            else if (wt == 0 && field is 3 or 4 or 5 or 9 or 17)
            {
                ulong v = r.Varint();
                switch (field)
                {
                    case 3: f.Number = (int)v; break;
                    case 4: f.Label = (PbLabel)v; break;
                    case 5: f.Type = (PbType)v; break;
                    case 9: f.Oneof = (int)v; break;
                    case 17: proto3Optional = v != 0; break;
                }
            }
            else
            {
                if (field == 0) throw new PbFormatException("field number 0");
                r.Skip(wt, field);
            }
        }
        // 536870911 is 2^29 - 1, the largest field number protobuf allows. The lower bound keeps
        // negative indexes out of the array built by Index.
        if (f.Name.Length == 0 || f.Number <= 0 || f.Number > 536870911)
            throw new PbFormatException($"bad field '{f.Name}' number {f.Number}");
        if (f.Label is < PbLabel.Optional or > PbLabel.Repeated) throw new PbFormatException($"bad label on '{f.Name}'");
        // 18 is SInt64, the last entry in TypeNames.
        if ((int)f.Type > 18) throw new PbFormatException($"bad type on '{f.Name}'");
        // A field with no type at all loads; encoding or decoding a value of it fails then.
        if (f.TypeName != null) f.TypeName = PbSchema.Qualify(f.TypeName);
        // proto3 packs repeated scalars unless told otherwise; proto2 only when asked.
        f.Packed = (f.Type == 0 && packedOption == true) || (f.Repeated && f.Type != 0 && PbField.IsPackable(f.Type) && (packedOption ?? proto3));
        f.HasPresence = !proto3 || proto3Optional;
        if (f.Repeated) f.HasPresence = false;
        if (proto3Optional) f.Oneof = -1;  // the synthetic oneof only marks presence
        f.Wire = PbField.WireType(f.Type);
        f.Packable = PbField.IsPackable(f.Type);
        // An int32 with number 1 gives 8, and a string with number 2 gives 18.
        f.Tag = (uint)(f.Number << 3 | f.Wire);
        return f;
    }

    private static unsafe string ReadName(PbReader r)
    {
        string name = "";
        while (!r.AtEnd)
        {
            ulong tag = r.Varint();
            if (tag == (1 << 3 | 2)) { byte* s = r.Bytes(out int n); name = Str(s, n); }
            else r.Skip((int)(tag & 7), (int)(tag >> 3));
        }
        return name;
    }

    private static bool ReadBoolOption(PbReader r, int number) => HasOption(r, number, out bool v) && v;

    /// <summary>
    /// Reports whether the option occurs apart from its value, so a caller can tell an explicit
    /// false from an omission. Option 2 is matched as tag 16 (2 &lt;&lt; 3, wire type 0); if it
    /// occurs twice, the last value stands.
    /// </summary>
    private static bool HasOption(PbReader r, int number, out bool value)
    {
        value = false;
        bool found = false;
        while (!r.AtEnd)
        {
            ulong tag = r.Varint();
            if (tag == (ulong)(number << 3)) { value = r.Varint() != 0; found = true; }
            else r.Skip((int)(tag & 7), (int)(tag >> 3));
        }
        return found;
    }

    private static unsafe PbEnum ParseEnum(PbReader r, string scope)
    {
        var e = new PbEnum();
        while (!r.AtEnd)
        {
            ulong tag = r.Varint();
            int field = (int)(tag >> 3), wt = (int)(tag & 7);
            if (wt == 2 && field == 1) { byte* s = r.Bytes(out int n); e.BaseName = Str(s, n); }
            else if (wt == 2 && field == 2)
            {
                byte* s = r.Bytes(out int n);
                var v = PbReader.Within(_base, s, n);
                string name = "";
                // A value without a number field keeps 0. Negative numbers survive the cast: -1
                // arrives as a varint with all 64 bits set, and its low 32 bits are again -1.
                int number = 0;
                while (!v.AtEnd)
                {
                    ulong t = v.Varint();
                    if (t == (1 << 3 | 2)) { byte* vs = v.Bytes(out int vn); name = Str(vs, vn); }
                    else if (t == (2 << 3)) number = (int)v.Varint();
                    else v.Skip((int)(t & 7), (int)(t >> 3));
                }
                e.Values.Add((name, number));
            }
            else
            {
                if (field == 0) throw new PbFormatException("field number 0");
                r.Skip(wt, field);
            }
        }
        if (e.BaseName.Length == 0) throw new PbFormatException("enum without a name");
        e.FullName = scope + "." + e.BaseName;
        return e;
    }
}
