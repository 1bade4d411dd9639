/*
 * Holds a Lua chunk as a string constant that extends a given pb table and returns it. Packing and
 * unpacking share numeric type ids, which are positions in types, typechars and typewire;
 * writevalue and readvalue test these numbers directly, so reordering the lists would change the
 * wire format. A buffer holds one string, replaced on each write, while a slice holds a string,
 * zero-based offsets and a stack of saved views that enter pushes and leave pops. Message-level
 * pack and unpack look up pb.fields, pb.encode and pb.decode when called, so the table must have
 * them by then, not when the chunk runs.
 */
namespace EmberMarch.Scripting.Modules.Protobuf;

/// <summary>
/// The lower-level parts of the pb API, written in Lua on top of string.pack: pb.buffer, pb.slice,
/// pb.conv, pb.io, tohex/fromhex/result, typefmt, pack/unpack. They do no per-message work the
/// codec cares about, so clarity wins over native speed here.
/// </summary>
internal static class PbLowLevel
{
    /// <summary>
    /// Arguments bind by position, so the caller must keep their order. pushint calls int64mode for
    /// each value: 0 keeps integers, 1 gives decimal text, any other number hex, for values outside
    /// its 32-bit limits. In mode 1, unsigned -1 has q = 1844674407370955161 and remainder 5,
    /// giving "#18446744073709551615". unpackdefault fills fields absent from the bytes; tophook
    /// gets false before encode or decode and true after the pcall, even on failure, so the switch
    /// is restored before an error is rethrown. addressof supplies the userdata that keys the
    /// remembered bytes. Entering a slice over 03 61 62 63 moves the parent to offset 4 and views
    /// offsets 1 to 4.
    /// </summary>
    public const string Source = """
        local pb, int64mode, unpackdefault, tophook, addressof = ...
        local spack, sunpack, byte, char, sub, format = string.pack, string.unpack, string.byte, string.char, string.sub, string.format
        local mtype, tointeger = math.type, math.tointeger

        -- 64-bit values may come as "#"-prefixed decimal or hex strings.
        local function int(v, what)
          local t = type(v)
          if t == 'number' then
            local i = tointeger(v)
            if i then return i end
            error(format("number has no integer representation for '%s'", what), 3)
          elseif t == 'string' then
            local s = v:gsub('^#', '')
            local neg = s:sub(1, 1) == '-'
            if neg then s = s:sub(2) end
            local n
            if s:match('^0[xX]%x+$') then
              n = 0
              for d in s:sub(3):gmatch('.') do n = n * 16 + tonumber(d, 16) end
            elseif s:match('^%d+$') then
              n = 0
              for d in s:gmatch('.') do n = n * 10 + (byte(d) - 48) end
            end
            if n then return neg and -n or n end
          elseif t == 'boolean' then
            return v and 1 or 0
          end
          error(format("integer expected for '%s', got %s", what, t), 3)
        end

        local function varint(v)
          local out = {}
          repeat
            local b = v & 0x7F
            v = v >> 7
            if v ~= 0 then b = b | 0x80 end
            out[#out + 1] = char(b)
          until v == 0
          return table.concat(out)
        end

        local function zigzag(v) return (v << 1) ~ (v >> 63 ~= 0 and -1 or 0) end
        local function unzigzag(v) return (v >> 1) ~ -(v & 1) end
        local function int32(v) v = v & 0xFFFFFFFF; if v >= 0x80000000 then v = v - 0x100000000 end return v end

        -- Integers as lua-protobuf reads them from Lua: any run of '#', '+', '-' (each '-' flips the
        -- sign), then decimal digits or "0x" and hex digits; an integral float counts, text wraps.
        local function checkint(v)
          local i = tointeger(v)
          if i then return i end
          local s = type(v) == 'number' and tostring(v) or type(v) == 'string' and v or nil
          if s == nil then error(format("bad argument #1 to '?' (number/string expected, got %s)", type(v)), 3) end
          local pos, neg = 1, false
          while true do
            local c = sub(s, pos, pos)
            if c ~= '#' and c ~= '+' and c ~= '-' then break end
            if c == '-' then neg = not neg end
            pos = pos + 1
          end
          local n, digits = 0, nil
          if s:match('^0[xX]', pos) then
            digits = s:match('^%x*', pos + 2)
            for d in digits:gmatch('.') do n = n << 4 | tonumber(d, 16) end
            pos = pos + 2 + #digits
          else
            digits = s:match('^%d*', pos)
            for d in digits:gmatch('.') do n = n * 10 + (byte(d) - 48) end
            pos = pos + #digits
          end
          if pos <= #s then error(format("integer format error: '%s'", s), 3) end
          return neg and -n or n
        end

        -- What lua-protobuf gives for a 64-bit value under the state's int64 option: an integer,
        -- or "#"-prefixed text when it does not fit in 32 bits (signed) or is above 2^63 (unsigned).
        local function pushint(n, unsigned)
          local mode = int64mode()
          if mode ~= 0 and ((unsigned and n < 0) or n < -0x80000000 or n > 0xFFFFFFFF) then
            local neg = not unsigned and n < 0
            local digits
            if mode == 1 then
              if neg then digits = format('%d', n):sub(2)
              elseif n >= 0 then digits = format('%d', n)
              else
                -- unsigned above 2^63: divide by ten without the sign bit
                local q = (n >> 1) // 5
                digits = format('%d%d', q, n - q * 10)
              end
            else
              digits = '0x' .. format('%X', neg and -n or n)
            end
            return '#' .. (neg and '-' or '') .. digits
          end
          return n
        end

        local conv = {}
        -- As lua-protobuf has them: the int32 and uint32 pairs do the same thing both ways.
        function conv.encode_int32(v) return pushint(int32(checkint(v)), true) end
        function conv.encode_uint32(v) return pushint(checkint(v) & 0xFFFFFFFF, true) end
        conv.decode_int32, conv.decode_uint32 = conv.encode_int32, conv.encode_uint32
        function conv.encode_sint32(v) local x = int32(checkint(v)) return pushint(((x << 1) ~ (x >> 31 ~= 0 and -1 or 0)) & 0xFFFFFFFF, true) end
        function conv.decode_sint32(v) local x = checkint(v) & 0xFFFFFFFF return pushint(int32((x >> 1) ~ -(x & 1)), false) end
        function conv.encode_sint64(v) return pushint(zigzag(checkint(v)), true) end
        function conv.decode_sint64(v) return pushint(unzigzag(checkint(v)), false) end
        function conv.encode_float(v) return pushint((sunpack('<I4', spack('<f', v))), true) end
        function conv.decode_float(v) return (sunpack('<f', spack('<I4', checkint(v) & 0xFFFFFFFF))) end
        function conv.encode_double(v) return pushint((sunpack('<i8', spack('<d', v))), true) end
        function conv.decode_double(v) return (sunpack('<d', spack('<i8', checkint(v)))) end

        -- Type names and format characters, as lua-protobuf lists them (with type and wire ids).
        local types = { 'double', 'float', 'int64', 'uint64', 'int32', 'fixed64', 'fixed32', 'bool', 'string',
          'group', 'message', 'bytes', 'uint32', 'enum', 'sfixed32', 'sfixed64', 'sint32', 'sint64' }
        local typechars = { 'F', 'f', 'I', 'U', 'i', 'X', 'x', 'b', 't', 'g', 'S', 's', 'u', 'v', 'y', 'Y', 'j', 'J' }
        local typewire = { 1, 5, 0, 0, 0, 1, 5, 0, 2, 3, 2, 2, 0, 0, 5, 1, 0, 0 }
        local wires = { varint = { 'v', 0 }, ['64bit'] = { 'q', 1 }, bytes = { 's', 2 }, gstart = { '!', 3 }, gend = { '!', 4 }, ['32bit'] = { 'd', 5 } }
        local typeid, charid = {}, {}
        for i, name in ipairs(types) do typeid[name], charid[typechars[i]] = i, i end
        -- Positions as lua-protobuf reads them: negative from the end, clamped.
        local function posrelat(pos, len)
          if pos >= 0 then return pos elseif -pos > len then return 0 end
          return len + pos + 1
        end
        local function rangerelat(len, i, j)
          i, j = posrelat(i or 1, len), posrelat(j or len, len)
          if i < 1 then i = 1 end
          if j > len then j = len end
          return i, j
        end
        local function argerror(n, fn, msg) error(format("bad argument #%d to '%s' (%s)", n, fn, msg), 3) end

        local Buffer = { __name = 'pb.Buffer' }
        local Slice = { __name = 'pb.Slice' }

        -- The bytes a string, buffer or slice (its current view) stands for.
        local function bytesof(v, n, fn)
          local t = type(v)
          if t == 'string' then return v end
          local mt = getmetatable(v)
          if mt == Buffer then return v.data end
          if mt == Slice then return sub(v.data, v.p + 1, v.e) end
          argerror(n or 1, fn or '?', 'string/buffer/slice expected, got ' .. (t == 'table' and 'table' or t))
        end

        local function u64(n) return pushint(n, true) end
        local function tohex(s, i, j)
          s = bytesof(s, 1, 'tohex')
          i, j = rangerelat(#s, i, j)
          local out = {}
          for k = i, j do out[#out + 1] = format('%02X', byte(s, k)) end
          return table.concat(out, ' ')
        end
        local function fromhex(s, i, j)
          s = bytesof(s, 1, 'fromhex')
          i, j = rangerelat(#s, i, j)
          local out, cur, n = {}, 0, 0
          for k = i, j do
            local d = tonumber(sub(s, k, k), 16)
            if d then
              cur = cur << 4 | d
              n = n + 1
              if n % 2 == 0 then out[#out + 1] = char(cur & 0xFF) cur = 0 end
            end
          end
          return table.concat(out)
        end
        local function result(s, i, j)
          s = bytesof(s, 1, 'result')
          i, j = rangerelat(#s, i, j)
          return sub(s, i, j)
        end
        pb.tohex, pb.fromhex, pb.result = tohex, fromhex, result

        -- Writing: one value of lua-protobuf's type ids, checked as lua_protobuf checks it.
        local function sext32(v) v = v & 0xFFFFFFFF if v >= 0x80000000 then v = v - 0x100000000 end return v end
        local function writevalue(out, t, v, n)
          local tv = type(v)
          local function want(what) argerror(n, 'pack', format("%s expected for type '%s', got %s", what, types[t], tv)) end
          if t == 8 then out[#out + 1] = varint(v and 1 or 0) return end                         -- bool
          if t == 1 or t == 2 then                                                                 -- double, float
            local x = tonumber(v)
            if tv ~= 'number' and (tv ~= 'string' or x == nil) then want("number/'#number'") end
            out[#out + 1] = spack(t == 1 and '<d' or '<f', x)
            return
          end
          if t == 9 or t == 12 or t == 11 then                                                     -- string, bytes, message
            if t == 11 then argerror(n, 'pack', "unknown type message") end
            local ok, b = pcall(bytesof, v)
            if not ok then want('string') end
            out[#out + 1] = varint(#b) .. b
            return
          end
          if t == 10 then argerror(n, 'pack', "unknown type group") end
          local ok, x = pcall(checkint, v)
          if not ok or (tv ~= 'number' and tv ~= 'string') then want("number/'#number'") end
          if t == 5 or t == 14 then out[#out + 1] = varint(sext32(x))                              -- int32, enum
          elseif t == 13 then out[#out + 1] = varint(x & 0xFFFFFFFF)                               -- uint32
          elseif t == 17 then local y = sext32(x) out[#out + 1] = varint(((y << 1) ~ (y >> 31 ~= 0 and -1 or 0)) & 0xFFFFFFFF)
          elseif t == 18 then out[#out + 1] = varint(zigzag(x))                                    -- sint64
          elseif t == 7 or t == 15 then out[#out + 1] = spack('<I4', x & 0xFFFFFFFF)               -- fixed32, sfixed32
          elseif t == 6 or t == 16 then out[#out + 1] = spack('<i8', x)                            -- fixed64, sfixed64
          else out[#out + 1] = varint(x) end                                                       -- int64, uint64
        end

        -- pack: 'v' 'd' 'q' raw varint/fixed32/fixed64, 'c' raw bytes, 's' length and bytes,
        -- '(' ... ')' a length-prefixed group, '#' a length for what follows offset n, and the
        -- type characters of pb.typefmt.
        local function packfmt(data, fmt, args, n)
          local out, stack = { data }, {}
          local i = 1
          while i <= #fmt do
            local f = sub(fmt, i, i)
            if f == '#' then
              local at = checkint(args[n]) n = n + 1
              local cur = table.concat(out)
              if at > #cur or at < 0 then error('encode bytes failed', 3) end
              out = { sub(cur, 1, at), varint(#cur - at), sub(cur, at + 1) }
            elseif f == 'v' then out[#out + 1] = varint(checkint(args[n])) n = n + 1
            elseif f == 'd' then out[#out + 1] = spack('<I4', checkint(args[n]) & 0xFFFFFFFF) n = n + 1
            elseif f == 'q' then out[#out + 1] = spack('<i8', checkint(args[n])) n = n + 1
            elseif f == 'c' then out[#out + 1] = bytesof(args[n], n + 1, 'pack') n = n + 1
            elseif f == 's' then local b = bytesof(args[n], n + 1, 'pack') out[#out + 1] = varint(#b) .. b n = n + 1
            elseif f == '(' then
              if #stack >= 100 then argerror(1, 'pack', 'format level overflow') end
              stack[#stack + 1] = out
              out = {}
            elseif f == ')' then
              if #stack == 0 then argerror(1, 'pack', "unexpected ')' in format") end
              local inner = table.concat(out)
              out = table.remove(stack)
              out[#out + 1] = varint(#inner) .. inner
            else
              local t = charid[f]
              if not t then argerror(1, 'pack', format("invalid formater: '%s'", f)) end
              writevalue(out, t, args[n], n + 1)
              n = n + 1
            end
            i = i + 1
          end
          if #stack > 0 then argerror(2, 'pack', "unmatch '(' in format") end
          return table.concat(out)
        end

        -- buffer
        Buffer.__index = Buffer
        Buffer.__len = function(b) return #b.data end
        Buffer.__tostring = function(b) return format('pb.Buffer: %p', b) end
        local buffer = setmetatable({}, { __call = function(_, ...) return Buffer.new(...) end })
        function Buffer.new(...)
          local b = setmetatable({ data = '' }, Buffer)
          local parts = {}
          for k = 1, select('#', ...) do parts[k] = bytesof((select(k, ...)), k, 'new') end
          b.data = table.concat(parts)
          return b
        end
        function Buffer:reset(...)
          local parts = {}
          for k = 1, select('#', ...) do parts[k] = bytesof((select(k, ...)), k + 1, 'reset') end
          self.data = table.concat(parts)
          return self
        end
        function Buffer:delete() if getmetatable(self) == Buffer then self.data = '' end end
        Buffer.__gc = Buffer.delete
        -- b:pack(fmt, ...) appends and returns b; buffer.pack(fmt, ...) returns the bytes.
        function Buffer.pack(b, ...)
          if getmetatable(b) == Buffer then
            local fmt = ...
            if type(fmt) ~= 'string' then argerror(2, 'pack', 'string expected, got ' .. type(fmt)) end
            b.data = packfmt(b.data, fmt, { select(2, ...) }, 1)
            return b
          end
          if type(b) ~= 'string' then argerror(1, 'pack', 'string expected, got ' .. type(b)) end
          return packfmt('', b, { ... }, 1)
        end
        Buffer.tohex, Buffer.fromhex, Buffer.result = tohex, fromhex, result
        for k, v in pairs(Buffer) do if k:sub(1, 2) ~= '__' then buffer[k] = v end end

        -- slice: a string with a stack of views; p, start and e are offsets (e exclusive).
        Slice.__index = Slice
        Slice.__len = function(s) return s.e - s.p, s.p - s.start + 1 end
        Slice.__tostring = function(s) return format('pb.Slice: %p', s) end
        local slice = setmetatable({}, { __call = function(_, ...) return Slice.new(...) end })
        local function init(s, data, i, j)
          s.views = {}
          if data == nil then
            s.data, s.p, s.start, s.e = '', 0, 0, 0
            return s
          end
          local bytes = bytesof(data, 1, 'new')
          s.data = bytes
          i, j = rangerelat(#bytes, i, j)
          s.views[1] = { 0, 0, #bytes }
          s.p, s.start, s.e = i - 1, 0, i - 1 + math.max(j - i + 1, 0)
          return s
        end
        function Slice.new(data, i, j) return init(setmetatable({}, Slice), data, i, j) end
        function Slice:reset(data, i, j) return init(self, data, i, j) end
        function Slice:delete() return init(self, nil) end
        Slice.__gc = function() end
        function Slice:level(n)
          local used = #self.views
          if n == nil then return used end
          local level = posrelat(n, used)
          if level > used then return end
          local p, st, e
          if level == used then p, st, e = self.p, self.start, self.e
          else local v = self.views[level + 1]; p, st, e = v[1], v[2], v[3] end
          local base = self.views[1] and self.views[1][2] or 0
          return p - base + 1, st - base + 1, e - base
        end
        local function push(s, p, st, e)
          s.views[#s.views + 1] = { s.p, s.start, s.e }
          s.p, s.start, s.e = p, st, e
        end
        function Slice:enter(i, j)
          if i == nil then
            local save = self.p
            local ok, n = pcall(function()
              local v, shift, at = 0, 0, self.p
              for _ = 1, 10 do
                if at >= self.e then error() end
                local b = byte(self.data, at + 1) at = at + 1
                v = v | ((b & 0x7F) << shift)
                if b < 0x80 then return { v, at } end
                shift = shift + 7
              end
              error()
            end)
            if not ok or n[1] < 0 or n[1] > self.e - n[2] then
              self.p = save
              argerror(1, 'enter', format('bytes wireformat expected at offset %d', self.p - self.start + 1))
            end
            self.p = n[2] + n[1]
            push(self, n[2], n[2], n[2] + n[1])
          else
            local a, b = rangerelat(self.e - self.p, i, j)
            local p = self.start + a - 1
            push(self, p, self.p, p + math.max(b - a + 1, 0))
          end
          return self
        end
        function Slice:leave(n)
          local used = #self.views
          local count = posrelat(n or 1, used)
          if count > used then argerror(2, 'leave', format('level (%d) exceed max level %d', count, used)) end
          if count == used then
            local v = self.views[1]
            if v then self.p, self.start, self.e = v[1], v[2], v[3] end
            self.views = { v }
          else
            for _ = 1, count do
              local v = table.remove(self.views)
              self.p, self.start, self.e = v[1], v[2], v[3]
            end
          end
          return self, #self.views
        end

        local function rdvarint(s)
          local v, shift, at = 0, 0, s.p
          for _ = 1, 10 do
            if at >= s.e then break end
            local b = byte(s.data, at + 1) at = at + 1
            v = v | ((b & 0x7F) << shift)
            if b < 0x80 then s.p = at return v end
            shift = shift + 7
          end
          error(format('invalid varint value at offset %d', s.p - s.start + 1), 4)
        end
        local function rdfixed(s, n, f, what)
          if s.p + n > s.e then error(format('invalid %s value at offset %d', what, s.p - s.start + 1), 4) end
          local v = sunpack(f, s.data, s.p + 1)
          s.p = s.p + n
          return v
        end
        local function rdbytes(s, what)
          local save = s.p
          local ok, n = pcall(rdvarint, s)
          if not ok or n < 0 or n > s.e - s.p then
            s.p = save
            error(format('invalid %s value at offset %d', what, s.p - s.start + 1), 3)
          end
          local v = sub(s.data, s.p + 1, s.p + n)
          s.p = s.p + n
          return v
        end
        -- One value of a type id, pushed the way decode pushes a field of that type.
        local function readvalue(s, t)
          if t == 8 then return rdvarint(s) ~= 0 end
          if t == 5 then return pushint(sext32(rdvarint(s)), false) end
          if t == 13 then return pushint(rdvarint(s) & 0xFFFFFFFF, true) end
          if t == 17 then local x = rdvarint(s) & 0xFFFFFFFF return pushint(sext32((x >> 1) ~ -(x & 1)), false) end
          if t == 3 then return pushint(rdvarint(s), false) end
          if t == 4 or t == 14 then return pushint(rdvarint(s), true) end
          if t == 18 then return pushint(unzigzag(rdvarint(s)), false) end
          if t == 2 then return rdfixed(s, 4, '<f', 'fixed32') end
          if t == 7 then return pushint(rdfixed(s, 4, '<I4', 'fixed32'), true) end
          if t == 15 then return pushint(rdfixed(s, 4, '<i4', 'fixed32'), false) end
          if t == 1 then return rdfixed(s, 8, '<d', 'fixed64') end
          if t == 6 then return pushint(rdfixed(s, 8, '<i8', 'fixed64'), true) end
          if t == 16 then return pushint(rdfixed(s, 8, '<i8', 'fixed64'), false) end
          if t == 9 or t == 11 or t == 12 then return rdbytes(s, 'bytes') end
          error(format('unknown type %s (%d)', types[t] or '<unknown>', t), 3)
        end
        -- unpack: '@' the position, '*' n / '+' n move to / by n, 'v' 'd' 'q' 's' 'c' raw values
        -- (64-bit ones as unsigned), type characters as decode reads them; nil once the view ends.
        local function unpackfmt(s, fmt, args)
          local out, n, k = {}, 1, 0
          for i = 1, #fmt do
            local f = sub(fmt, i, i)
            if f == '@' then k = k + 1 out[k] = s.p - s.start + 1
            elseif f == '*' or f == '+' then
              if args.n < n then argerror(1, 'unpack', 'format argument exceed') end
              local len, li = s.e - s.start, nil
              local a = checkint(args[n]) n = n + 1
              if f == '*' then li = posrelat(a, len) else li = s.p - s.start + a + 1 end
              if li == 0 then li = 1 end
              if li > len then li = len + 1 end
              s.p = s.start + li - 1
            else
              if s.p >= s.e then k = k + 1 out[k] = nil return table.unpack(out, 1, k) end
              local v
              if f == 'v' then v = u64(rdvarint(s))
              elseif f == 'd' then v = u64(rdfixed(s, 4, '<I4', 'fixed32'))
              elseif f == 'q' then v = u64(rdfixed(s, 8, '<i8', 'fixed64'))
              elseif f == 's' then v = rdbytes(s, 'bytes')
              elseif f == 'c' then
                if args.n < n then argerror(1, 'unpack', 'format argument exceed') end
                local c = checkint(args[n]) n = n + 1
                if c < 0 or s.p + c > s.e then error(format('invalid sub string at offset %d', s.p - s.start + 1), 3) end
                v = sub(s.data, s.p + 1, s.p + c)
                s.p = s.p + c
              else
                local t = charid[f]
                if not t then argerror(1, 'unpack', format("invalid formater: '%s'", f)) end
                v = readvalue(s, t)
              end
              k = k + 1
              out[k] = v
            end
          end
          return table.unpack(out, 1, k)
        end
        function Slice.unpack(s, fmt, ...)
          if getmetatable(s) ~= Slice then
            local bytes = bytesof(s, 1, 'unpack')
            s = { data = bytes, p = 0, start = 0, e = #bytes }
          end
          if type(fmt) ~= 'string' then argerror(2, 'unpack', 'string expected, got ' .. type(fmt)) end
          return unpackfmt(s, fmt, table.pack(...))
        end
        Slice.tohex, Slice.fromhex, Slice.result = tohex, fromhex, result
        for k, v in pairs(Slice) do if k:sub(1, 2) ~= '__' then slice[k] = v end end

        -- io: binary reads and writes
        local pbio = {}
        function pbio.read(name)
          local f, err = io.stdin, nil
          if name ~= nil then f, err = io.open(name, 'rb') end
          if not f then return nil, err end
          local s = f:read('a')
          if name then f:close() end
          return s
        end
        function pbio.write(...)
          io.stdout:setvbuf('full')
          for k = 1, select('#', ...) do io.stdout:write((select(k, ...))) end
          io.stdout:flush()
          return true
        end
        function pbio.dump(name, ...)
          local f, err = io.open(name, 'wb')
          if not f then return nil, err end
          for k = 1, select('#', ...) do f:write((select(k, ...))) end
          f:close()
          return true
        end

        -- A format character gives its type's name; a type name its character; a loaded type "message".
        function pb.typefmt(s)
          if type(s) ~= 'string' then error(format("bad argument #1 to 'typefmt' (string/buffer/slice expected, got %s)", type(s)), 2) end
          if #s == 1 then
            local id = charid[s]
            return id and types[id] or '!', id or -1
          end
          if pb.type(s) then return 'message', 2 end
          local id = typeid[s]
          if id and id ~= 11 then return typechars[id], typewire[id] end
          local w = wires[s]
          if w then return w[1], w[2] end
          return '!', 11
        end

        -- pack/unpack: a message's fields as plain values, in field-number order.
        local function fieldnames(t)
          local list = {}
          for name, number in pb.fields(t) do list[#list + 1] = { name, number } end
          table.sort(list, function(a, b) return a[2] < b[2] end)
          return list
        end
        local function typecheck(t, fn)
          if not pb.type(t) then error(format("bad argument #1 to '%s' (type '%s' does not exists)", fn, tostring(t)), 3) end
        end
        function pb.pack(t, ...)
          typecheck(t, 'pack')
          local first, into = 1, nil
          if getmetatable((...)) == Buffer then first, into = 2, (...) end
          local msg, n = {}, select('#', ...)
          for k, f in ipairs(fieldnames(t)) do
            if first + k - 1 <= n then msg[f[1]] = (select(first + k - 1, ...)) end
          end
          tophook(false)
          local ok, bytes = pcall(pb.encode, t, msg)
          tophook(true)
          if not ok then error((tostring(bytes):gsub('^[^\n]-:%d+: ', ''):gsub("'encode'", "'pack'", 1)), 2) end
          if into then into.data = into.data .. bytes return into end
          return bytes
        end
        function pb.unpack(t, data)
          typecheck(t, 'unpack')
          -- Into a given table: only what the bytes hold, no defaults at this level.
          tophook(false)
          local ok, msg = pcall(pb.decode, t, pb.result(data), {})
          tophook(true)
          if not ok then error((tostring(msg):gsub('^[^\n]-:%d+: ', ''):gsub("'decode'", "'unpack'", 1)), 2) end
          local out, list = {}, fieldnames(t)
          for k, f in ipairs(list) do
            local v = rawget(msg, f[1])
            if v == nil then v = unpackdefault(t, f[1]) end
            out[k] = v
          end
          return table.unpack(out, 1, #list)
        end

        -- unsafe: lua-protobuf hands out raw pointers. Here a pointer is only good if touserdata gave
        -- it out (the last 256 are remembered, with their bytes); any other is refused, so no
        -- call can read memory it was not given.
        local unsafe, given, order = {}, {}, {}
        local function bytesat(p, len, n, fn)
          if type(p) ~= 'userdata' then argerror(n, fn, 'userdata expected, got ' .. type(p)) end
          local b = given[p]
          if b == nil then argerror(n, fn, 'userdata expected, got userdata') end
          len = checkint(len)
          if len < 0 or len > #b then argerror(n + 1, fn, 'length out of range') end
          return sub(b, 1, len)
        end
        function unsafe.touserdata(v)
          local ok, b = pcall(bytesof, v)
          if not ok then return addressof(nil), 0 end
          local p = addressof(b)
          if given[p] == nil then
            order[#order + 1] = p
            if #order > 256 then given[table.remove(order, 1)] = nil end
          end
          given[p] = b
          return p, #b
        end
        function unsafe.decode(t, p, len, into) return pb.decode(t, bytesat(p, len, 2, 'decode'), into) end
        function unsafe.slice(p, len) return slice.new(bytesat(p, len, 1, 'slice')) end
        function unsafe.load(p, len) return pb.load(bytesat(p, len, 1, 'load')) end
        -- One schema state per Lua state here: both modes use it.
        function unsafe.use(mode)
          if mode ~= 'global' and mode ~= 'local' then argerror(1, 'use', "invalid option '" .. tostring(mode) .. "'") end
          return true
        end

        pb.buffer, pb.slice, pb.conv, pb.io, pb.unsafe = buffer, slice, conv, pbio, unsafe
        local loaded = package.loaded
        loaded['pb.buffer'], loaded['pb.slice'], loaded['pb.conv'], loaded['pb.io'], loaded['pb.unsafe'] = buffer, slice, conv, pbio, unsafe
        -- Code written for lua-protobuf (protoc.lua among it) requires the module as "pb".
        if loaded.pb == nil then loaded.pb = pb end
        return pb
        """;
}
