-- Random schemas, values and bytes through pb.load/encode/decode, one line per case, for comparing
-- builds. FUZZ_CASES and FUZZ_SEED (environment, or globals) change the run; pb_fuzz.expected
-- holds the reference output of the default run. Encoded bytes are not compared (lua-protobuf
-- writes fields in table order); what they decode back to, and their length, are.
local pb = require(rawget(_G, 'PB_MODULE') or 'pb')
local env = os.getenv
local cases = tonumber(rawget(_G, 'FUZZ_CASES') or env and env('FUZZ_CASES') or '') or 600
local base = tonumber(rawget(_G, 'FUZZ_SEED') or env and env('FUZZ_SEED') or '') or 99
local seed
local function rnd(n) seed = (seed * 1103515245 + 12345) % 2147483648 return seed % n + 1 end
local scalar = { 'double', 'float', 'int64', 'uint64', 'int32', 'fixed64', 'fixed32', 'bool', 'string',
  'bytes', 'uint32', 'sfixed32', 'sfixed64', 'sint32', 'sint64' }
local typeid = { double = 1, float = 2, int64 = 3, uint64 = 4, int32 = 5, fixed64 = 6, fixed32 = 7, bool = 8,
  string = 9, message = 11, bytes = 12, uint32 = 13, enum = 14, sfixed32 = 15, sfixed64 = 16, sint32 = 17, sint64 = 18 }
local function schema(n)
  local msgs = {}
  for m = 1, n do
    local fields, used = {}, {}
    for f = 1, rnd(6) do
      local number = rnd(20)
      if not used[number] then
        used[number] = true
        local k = rnd(10)
        local field = { name = 'f' .. number, number = number, label = rnd(3) == 1 and 3 or 1 }
        if k <= 6 then field.type = typeid[scalar[rnd(#scalar)]]
        elseif k <= 8 then field.type = 11 field.type_name = '.fz.M' .. rnd(n)
        else field.type = 14 field.type_name = '.fz.E' end
        if field.label == 3 and field.type ~= 9 and field.type ~= 12 and field.type ~= 11 and rnd(2) == 1 then
          field.options = { packed = true }
        end
        fields[#fields + 1] = field
      end
    end
    msgs[m] = { name = 'M' .. m, field = fields }
  end
  return { file = { { name = 'fz.proto', package = 'fz', syntax = rnd(2) == 1 and 'proto3' or nil,
    message_type = msgs, enum_type = { { name = 'E', value = { { name = 'ZERO', number = 0 }, { name = 'ONE', number = 1 }, { name = 'NEG', number = -1 } } } } } } }
end
local function value(t, depth)
  if t == 1 or t == 2 then return (rnd(200) - 100) / 4
  elseif t == 8 then return rnd(2) == 1
  elseif t == 9 or t == 12 then return ('x'):rep(rnd(4) - 1)
  elseif t == 14 then return ({ 'ZERO', 'ONE', 'NEG', 1, 0 })[rnd(5)]
  elseif t == 13 or t == 7 then return rnd(100000)
  elseif t == 4 or t == 6 then return rnd(3) == 1 and '#18446744073709551615' or rnd(1000)
  else return rnd(2000) - 1000 end
end
local msgvalue
function msgvalue(set, m, depth)
  local out = {}
  for _, f in ipairs(set.file[1].message_type[m].field) do
    if rnd(3) ~= 1 then
      local function one()
        if f.type == 11 then
          if depth >= 3 then return {} end
          return msgvalue(set, tonumber(f.type_name:match('%d+')), depth + 1)
        end
        return value(f.type, depth)
      end
      if f.label == 3 then
        local list = {}
        for i = 1, rnd(4) - 1 do list[i] = one() end
        out[f.name] = list
      else
        out[f.name] = one()
      end
    end
  end
  return out
end
-- A FileDescriptorSet written by hand (the descriptor types need not be loaded).
local function varint(v)
  local o = {}
  repeat
    local b = v & 0x7F
    v = v >> 7
    if v ~= 0 then b = b | 0x80 end
    o[#o + 1] = string.char(b)
  until v == 0
  return table.concat(o)
end
local function key(n, wt) return varint(n << 3 | wt) end
local function bytes(n, s) return key(n, 2) .. varint(#s) .. s end
local function int(n, v) return key(n, 0) .. varint(v) end
local function descriptor(set)
  local f = set.file[1]
  local file = { bytes(1, f.name), bytes(2, f.package) }
  for _, m in ipairs(f.message_type) do
    local mp = { bytes(1, m.name) }
    for _, fd in ipairs(m.field) do
      local fp = bytes(1, fd.name) .. int(3, fd.number) .. int(4, fd.label) .. int(5, fd.type)
      if fd.type_name then fp = fp .. bytes(6, fd.type_name) end
      if fd.options then fp = fp .. bytes(8, int(2, 1)) end
      mp[#mp + 1] = bytes(2, fp)
    end
    file[#file + 1] = bytes(4, table.concat(mp))
  end
  for _, e in ipairs(f.enum_type) do
    local ep = { bytes(1, e.name) }
    for _, v in ipairs(e.value) do ep[#ep + 1] = bytes(2, bytes(1, v.name) .. int(2, v.number)) end
    file[#file + 1] = bytes(5, table.concat(ep))
  end
  if f.syntax then file[#file + 1] = bytes(12, f.syntax) end
  return bytes(1, table.concat(file))
end

-- Wire bytes for a message of the schema, written here so both builds read the same bytes:
-- mostly right, sometimes a wrong wire type, an unknown field or a group.
local function wire(set, m, depth)
  local o = {}
  for _, f in ipairs(set.file[1].message_type[m].field) do
    for _ = 1, rnd(3) - 1 do
      local t = f.type
      local k = rnd(12)
      local wt = (t == 1 or t == 6 or t == 16) and 1 or (t == 2 or t == 7 or t == 15) and 5 or (t == 9 or t == 12 or t == 11) and 2 or 0
      if k == 1 then wt = rnd(6) - 1 end
      local num = k == 2 and 30 + rnd(5) or f.number
      if wt == 0 then o[#o + 1] = key(num, 0) .. varint(rnd(3) == 1 and -rnd(5) or rnd(300))
      elseif wt == 1 then o[#o + 1] = key(num, 1) .. string.pack('<i8', rnd(1000) - 500)
      elseif wt == 5 then o[#o + 1] = key(num, 5) .. string.pack('<i4', rnd(1000) - 500)
      elseif wt == 2 then
        local inner = (t == 11 and depth < 3) and wire(set, tonumber(f.type_name:match('%d+')), depth + 1) or ('y'):rep(rnd(3) - 1)
        o[#o + 1] = key(num, 2) .. varint(#inner) .. inner
      elseif wt == 3 then o[#o + 1] = key(num, 3) .. int(1, 7) .. key(num, 4)
      else o[#o + 1] = key(num, wt) end
    end
  end
  return table.concat(o)
end

local function show(v, depth)
  depth = depth or 0
  local t = type(v)
  if t == 'string' then return (string.format('%q', v):gsub('[\128-\255]', function(c) return '\\' .. c:byte() end)) end
  if t ~= 'table' then return math.type(v) == 'float' and string.format('%.9g', v) or tostring(v) end
  if depth > 6 then return '{...}' end
  local keys = {}
  for k in pairs(v) do keys[#keys + 1] = k end
  table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
  local o = {}
  for _, k in ipairs(keys) do o[#o + 1] = tostring(k) .. '=' .. show(v[k], depth + 1) end
  return '{' .. table.concat(o, ',') .. '}'
end
local function msg(e) return (tostring(e):gsub('^[^\n]-:%d+: ', ''):gsub("bad argument #(%d+) to '[%w.]*'", 'bad argument #%1')) end
local out = {}
for i = 1, cases do
  seed = (base * 7919 + i * 104729) % 2147483648
  pb.clear()
  local set = schema(rnd(3))
  local okl, loaded = pcall(pb.load, descriptor(set))
  local line
  if not okl or not loaded then line = 'load failed'
  else
    local opts = { 'enum_as_value', 'int64_as_string', 'use_default_values', 'no_default_values', 'decode_default_array' }
    local opt = rnd(3) == 1 and opts[rnd(#opts)] or nil
    if opt then pb.option(opt) end
    if rnd(2) == 1 then
      local v = msgvalue(set, 1, 0)
      local ok, bytes = pcall(pb.encode, 'fz.M1', v)
      if not ok then line = 'encode error: ' .. msg(bytes)
      else
        local okd, t = pcall(pb.decode, 'fz.M1', bytes)
        line = (opt or '-') .. ' ' .. #bytes .. ' ' .. (okd and show(t) or ('decode error: ' .. msg(t)))
      end
    else
      local bytes = wire(set, 1, 0)
      if rnd(2) == 1 and #bytes > 0 then
        -- damage the bytes: cut, change or insert one
        local at, k = rnd(#bytes), rnd(3)
        if k == 1 then bytes = bytes:sub(1, at - 1)
        elseif k == 2 then bytes = bytes:sub(1, at - 1) .. string.char(rnd(256) - 1) .. bytes:sub(at + 1)
        else bytes = bytes:sub(1, at) .. string.char(rnd(256) - 1) .. bytes:sub(at + 1) end
      end
      local okd, t = pcall(pb.decode, 'fz.M1', bytes)
      line = (opt or '-') .. ' wire ' .. (okd and show(t) or ('decode error: ' .. msg(t)))
    end
    if opt then pb.option(({ enum_as_value = 'enum_as_name', int64_as_string = 'int64_as_number', use_default_values = 'auto_default_values',
      no_default_values = 'auto_default_values', decode_default_array = 'no_decode_default_array' })[opt]) end
  end
  out[#out + 1] = i .. ' ' .. line
end
RESULT = table.concat(out, '\n')
if not rawget(_G, 'LB') then print(RESULT) end
