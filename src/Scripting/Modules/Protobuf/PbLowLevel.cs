namespace EmberMarch.Scripting.Modules.Protobuf;

/// <summary>
/// The lower-level parts of the pb API, written in Lua on top of string.pack: pb.buffer, pb.slice,
/// pb.conv, pb.io, tohex/fromhex/result, typefmt, pack/unpack. They do no per-message work the
/// codec cares about, so clarity wins over native speed here.
/// </summary>
internal static class PbLowLevel
{
    public const string Source = """
        local pb, int64mode, unpackdefault, tophook = ...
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

        -- Writes one value for format char f; returns the bytes.
        local writers = {
          v = function(x) return varint(int(x, 'v')) end,
          i = function(x) return varint(int32(int(x, 'i'))) end,
          j = function(x) return varint(zigzag(int32(int(x, 'j'))) & 0xFFFFFFFF) end,
          u = function(x) return varint(int(x, 'u') & 0xFFFFFFFF) end,
          I = function(x) return varint(int(x, 'I')) end,
          J = function(x) return varint(zigzag(int(x, 'J'))) end,
          U = function(x) return varint(int(x, 'U')) end,
          b = function(x) return varint(x and x ~= 0 and 1 or 0) end,
          d = function(x) return spack('<I4', int(x, 'd') & 0xFFFFFFFF) end,
          x = function(x) return spack('<I4', int(x, 'x') & 0xFFFFFFFF) end,
          y = function(x) return spack('<I4', int32(int(x, 'y')) & 0xFFFFFFFF) end,
          q = function(x) return spack('<i8', int(x, 'q')) end,
          X = function(x) return spack('<i8', int(x, 'X')) end,
          Y = function(x) return spack('<i8', int(x, 'Y')) end,
          f = function(x) return spack('<f', x) end,
          F = function(x) return spack('<d', x) end,
          s = function(x) x = tostring(x) return varint(#x) .. x end,
          c = function(x) return tostring(x) end,
        }

        local function tohex(s, i, j)
          s = sub(s, i or 1, j or -1)
          return (s:gsub('.', function(c) return format('%02X ', byte(c)) end):gsub(' $', ''))
        end
        local function fromhex(s) return (s:gsub('%X', ''):gsub('%x%x', function(h) return char(tonumber(h, 16)) end)) end
        pb.tohex, pb.fromhex = tohex, fromhex

        -- buffer
        local Buffer = {}
        Buffer.__index = Buffer
        Buffer.__name = 'pb.Buffer'
        Buffer.__len = function(b) return #b.data end
        Buffer.__tostring = function(b) return format('pb.Buffer: %d bytes', #b.data) end
        local buffer = {}
        function buffer.new(...) return setmetatable({ data = '' }, Buffer):reset(...) end
        function Buffer:reset(...)
          local parts = {}
          for k = 1, select('#', ...) do
            local v = select(k, ...)
            parts[k] = type(v) == 'table' and (v.data or '') or tostring(v)
          end
          self.data = table.concat(parts)
          return self
        end
        function Buffer:delete() self.data = '' end
        function Buffer:result(i, j) return sub(self.data, i or 1, j or -1) end
        function Buffer:tohex(i, j) return tohex(self.data, i, j) end
        function Buffer:pack(fmt, ...)
          local args, n, out, stack = { ... }, 1, {}, {}
          for f in fmt:gmatch('.') do
            if f == '(' then
              stack[#stack + 1] = out
              out = {}
            elseif f == ')' then
              local inner = table.concat(out)
              out = table.remove(stack) or error("unbalanced ')' in format", 2)
              out[#out + 1] = varint(#inner) .. inner
            elseif f == '#' then
              local data = self.data .. table.concat(out)
              local at = int(args[n], '#')
              n = n + 1
              data = sub(data, 1, at - 1) .. varint(#data - at + 1) .. sub(data, at)
              self.data, out = data, {}
            elseif writers[f] then
              out[#out + 1] = writers[f](args[n])
              n = n + 1
            elseif not f:match('%s') then
              error(format("invalid formater: '%s'", f), 2)
            end
          end
          if #stack > 0 then error("unbalanced '(' in format", 2) end
          self.data = self.data .. table.concat(out)
          return self
        end
        buffer.pack = function(b, ...) return Buffer.pack(b, ...) end

        -- slice
        local Slice = {}
        Slice.__index = Slice
        Slice.__name = 'pb.Slice'
        Slice.__len = function(s) return s.stop - s.pos + 1 end
        Slice.__tostring = function(s) return format('pb.Slice: %d bytes left', s.stop - s.pos + 1) end
        local slice = {}
        local function view(len, i, j)
          i, j = i or 1, j or len
          if i < 0 then i = len + i + 1 end
          if j < 0 then j = len + j + 1 end
          if i < 1 then i = 1 end
          if j > len then j = len end
          return i, j
        end
        function slice.new(data, i, j) return setmetatable({}, Slice):reset(data, i, j) end
        function Slice:reset(data, i, j)
          data = type(data) == 'table' and (data.data or '') or (data or '')
          self.data, self.levels = data, {}
          self.pos, self.stop = view(#data, i, j)
          self.start = self.pos
          return self
        end
        function Slice:delete() return self:reset('') end
        function Slice:result(i, j) return sub(self.data, self.pos, self.stop):sub(i or 1, j or -1) end
        function Slice:level(n)
          if n == nil then return #self.levels + 1 end
          local l = n == #self.levels + 1 and self or self.levels[n]
          if not l then return nil end
          return l.pos, l.start, l.stop
        end

        local function readvarint(s)
          local v, shift = 0, 0
          while true do
            if s.pos > s.stop then error('invalid varint value at pos ' .. s.pos, 3) end
            local b = byte(s.data, s.pos)
            s.pos = s.pos + 1
            v = v | ((b & 0x7F) << shift)
            if b < 0x80 then return v end
            shift = shift + 7
            if shift > 63 then error('invalid varint value at pos ' .. s.pos, 3) end
          end
        end
        local function readfixed(s, n, f)
          if s.pos + n - 1 > s.stop then error('invalid fixed' .. n * 8 .. ' value at pos ' .. s.pos, 3) end
          local v = sunpack(f, s.data, s.pos)
          s.pos = s.pos + n
          return v
        end
        local function readbytes(s)
          local n = readvarint(s)
          if n < 0 or s.pos + n - 1 > s.stop then error('invalid bytes length: ' .. n .. ' at pos ' .. s.pos, 3) end
          local v = sub(s.data, s.pos, s.pos + n - 1)
          s.pos = s.pos + n
          return v
        end
        local readers = {
          v = readvarint,
          i = function(s) return int32(readvarint(s)) end,
          j = function(s) return int32(unzigzag(readvarint(s) & 0xFFFFFFFF)) end,
          u = function(s) return readvarint(s) & 0xFFFFFFFF end,
          I = readvarint,
          J = function(s) return unzigzag(readvarint(s)) end,
          U = readvarint,
          b = function(s) return readvarint(s) ~= 0 end,
          d = function(s) return readfixed(s, 4, '<I4') end,
          x = function(s) return readfixed(s, 4, '<I4') end,
          y = function(s) return readfixed(s, 4, '<i4') end,
          q = function(s) return readfixed(s, 8, '<i8') end,
          X = function(s) return readfixed(s, 8, '<i8') end,
          Y = function(s) return readfixed(s, 8, '<i8') end,
          f = function(s) return readfixed(s, 4, '<f') end,
          F = function(s) return readfixed(s, 8, '<d') end,
          s = readbytes,
        }
        function Slice:unpack(fmt, ...)
          local args, n, out = { ... }, 1, {}
          for f in fmt:gmatch('.') do
            if f == '@' then out[#out + 1] = self.pos - self.start + 1
            elseif f == '*' then self.pos = self.start + int(args[n], '*') - 1; n = n + 1
            elseif f == '+' then self.pos = self.pos + int(args[n], '+'); n = n + 1
            elseif f == 'c' then
              local k = int(args[n], 'c')
              n = n + 1
              if self.pos + k - 1 > self.stop then error('invalid sub string at pos ' .. self.pos, 2) end
              out[#out + 1] = sub(self.data, self.pos, self.pos + k - 1)
              self.pos = self.pos + k
            elseif readers[f] then
              if self.pos > self.stop then out[#out + 1] = nil; break end
              out[#out + 1] = readers[f](self)
            elseif not f:match('%s') then
              error(format("invalid formater: '%s'", f), 2)
            end
          end
          return table.unpack(out, 1, #out)
        end
        function Slice:enter(i, j)
          local saved = { pos = self.pos, start = self.start, stop = self.stop }
          if i == nil then
            local n = readvarint(self)
            if self.pos + n - 1 > self.stop then error('bytes wanted but got nothing at pos ' .. self.pos, 2) end
            saved.pos = self.pos + n
            self.start, self.stop = self.pos, self.pos + n - 1
          else
            local a, b = view(self.stop - self.start + 1, i, j)
            self.start, self.stop = self.start + a - 1, self.start + b - 1
            self.pos = self.start
          end
          self.levels[#self.levels + 1] = saved
          return self
        end
        function Slice:leave(count)
          for _ = 1, count or 1 do
            local l = table.remove(self.levels)
            if not l then break end
            self.pos, self.start, self.stop = l.pos, l.start, l.stop
          end
          return self, #self.levels + 1
        end
        slice.unpack = function(s, ...) if type(s) == 'string' then s = slice.new(s) end return Slice.unpack(s, ...) end

        function pb.result(data, i, j)
          if type(data) == 'table' then data = getmetatable(data) == Slice and data:result() or data.data end
          return sub(data, i or 1, j or -1)
        end

        -- io: binary reads and writes
        local pbio = {}
        function pbio.read(name)
          local f, err = name and io.open(name, 'rb') or io.stdin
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

        -- Type names and format characters, as lua-protobuf lists them (with type and wire ids).
        local types = { 'double', 'float', 'int64', 'uint64', 'int32', 'fixed64', 'fixed32', 'bool', 'string',
          'group', 'message', 'bytes', 'uint32', 'enum', 'sfixed32', 'sfixed64', 'sint32', 'sint64' }
        local typechars = { 'F', 'f', 'I', 'U', 'i', 'X', 'x', 'b', 't', 'g', 'S', 's', 'u', 'v', 'y', 'Y', 'j', 'J' }
        local typewire = { 1, 5, 0, 0, 0, 1, 5, 0, 2, 3, 2, 2, 0, 0, 5, 1, 0, 0 }
        local wires = { varint = { 'v', 0 }, ['64bit'] = { 'q', 1 }, bytes = { 's', 2 }, gstart = { '!', 3 }, gend = { '!', 4 }, ['32bit'] = { 'd', 5 } }
        local typeid, charid = {}, {}
        for i, name in ipairs(types) do typeid[name], charid[typechars[i]] = i, i end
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

        pb.buffer, pb.slice, pb.conv, pb.io = buffer, slice, conv, pbio
        local loaded = package.loaded
        loaded['pb.buffer'], loaded['pb.slice'], loaded['pb.conv'], loaded['pb.io'] = buffer, slice, conv, pbio
        -- Code written for lua-protobuf (protoc.lua among it) requires the module as "pb".
        if loaded.pb == nil then loaded.pb = pb end
        return pb
        """;
}
