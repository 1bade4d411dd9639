namespace EmberMarch.Scripting.Modules.Protobuf;

/// <summary>
/// The lower-level parts of the pb API, written in Lua on top of string.pack: pb.buffer, pb.slice,
/// pb.conv, pb.io, tohex/fromhex/result, typefmt, pack/unpack. They do no per-message work the
/// codec cares about, so clarity wins over native speed here.
/// </summary>
internal static class PbLowLevel
{
    public const string Source = """
        local pb = ...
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

        local conv = {}
        function conv.encode_int32(v) return int32(int(v, 'int32')) end
        function conv.decode_int32(v) return int32(int(v, 'int32')) end
        function conv.encode_uint32(v) return int(v, 'uint32') & 0xFFFFFFFF end
        function conv.decode_uint32(v) return int(v, 'uint32') & 0xFFFFFFFF end
        function conv.encode_sint32(v) return zigzag(int32(int(v, 'sint32'))) & 0xFFFFFFFF end
        function conv.decode_sint32(v) return int32(unzigzag(int(v, 'sint32') & 0xFFFFFFFF)) end
        function conv.encode_sint64(v) return zigzag(int(v, 'sint64')) end
        function conv.decode_sint64(v) return unzigzag(int(v, 'sint64')) end
        function conv.encode_float(v) return (sunpack('<I4', spack('<f', v))) end
        function conv.decode_float(v) return (sunpack('<f', spack('<I4', int(v, 'float') & 0xFFFFFFFF))) end
        function conv.encode_double(v) return (sunpack('<i8', spack('<d', v))) end
        function conv.decode_double(v) return (sunpack('<d', spack('<i8', int(v, 'double')))) end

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

        local fmts = {
          double = 'F', float = 'f', int64 = 'I', uint64 = 'U', int32 = 'i', fixed64 = 'X', fixed32 = 'x',
          bool = 'b', string = 's', group = 's', message = 's', bytes = 's', uint32 = 'u', enum = 'v',
          sfixed32 = 'y', sfixed64 = 'Y', sint32 = 'j', sint64 = 'J',
        }
        local names = {}
        for k, v in pairs(fmts) do if names[v] == nil or k == 'bytes' or k == 'int64' then names[v] = k end end
        names.s, names.v = 'bytes', 'enum'
        -- A type name gives its format character; a format character gives a type name.
        function pb.typefmt(t)
          if #t == 1 and names[t] then return names[t] end
          if fmts[t] then return fmts[t] end
          if pb.type(t) then return select(3, pb.type(t)) == 'enum' and 'v' or 's' end
          return '!'
        end

        -- pack/unpack: a message's fields as plain arguments, in field-number order.
        local function fieldnames(t)
          local list = {}
          for name, number in pb.fields(t) do list[#list + 1] = { name, number } end
          table.sort(list, function(a, b) return a[2] < b[2] end)
          return list
        end
        function pb.pack(t, ...)
          local msg = {}
          for k, f in ipairs(fieldnames(t)) do msg[f[1]] = (select(k, ...)) end
          return pb.encode(t, msg)
        end
        function pb.unpack(data, t, ...)
          local msg = pb.decode(t, pb.result(data))
          local out, list = {}, fieldnames(t)
          if select('#', ...) > 0 then
            for k = 1, select('#', ...) do out[k] = msg[(select(k, ...))] end
            return table.unpack(out, 1, select('#', ...))
          end
          for k, f in ipairs(list) do out[k] = msg[f[1]] end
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
