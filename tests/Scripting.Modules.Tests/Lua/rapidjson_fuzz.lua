-- Random Lua values through rapidjson.encode/decode and random JSON texts through decode, one
-- line per case, for comparing builds. FUZZ_CASES and FUZZ_SEED (environment, or globals) change
-- the run; rapidjson_fuzz.expected holds the reference output of the default run.
local rapidjson = require 'rapidjson'
local env = os.getenv
local cases = tonumber(rawget(_G, 'FUZZ_CASES') or env and env('FUZZ_CASES') or '') or 2000
local base = tonumber(rawget(_G, 'FUZZ_SEED') or env and env('FUZZ_SEED') or '') or 777
local seed
local function rnd(n) seed = (seed * 1103515245 + 12345) % 2147483648 return seed % n + 1 end
local floats = { 0.5, -0.25, 1.5e300, 1e-7, 123.456, 1e21, 1e20, -1e-300, 3.14159, 2^53, 2^63, -2^63, 0.1, 1/3 }
local pieces = { 'a', 'é', '"', '\\', '\n', '\t', '\1', '/', ' ', 'z', '\u{1F600}', '\0', 'ab' }
local function str(key)
  local t = {}
  for i = 1, rnd(6) - 1 do t[i] = pieces[rnd(#pieces)] end
  -- keys with a zero byte compare equal in C's sort_keys (strcmp), so their order is arbitrary
  return key and (table.concat(t):gsub('%z', '0')) or table.concat(t)
end
local function value(d)
  local k = rnd(d > 0 and 10 or 7)
  if k == 1 then return rnd(2000) - 1000
  elseif k == 2 then return floats[rnd(#floats)] * (rnd(2) == 1 and 1 or -1)
  elseif k == 3 then return str()
  elseif k == 4 then return rnd(2) == 1
  elseif k == 5 then return rapidjson.null
  elseif k == 6 then return math.maxinteger - rnd(3) + 1
  elseif k == 7 then return (rnd(1000) - 500) / 8
  elseif k == 8 then
    local t = {}
    for i = 1, rnd(5) - 1 do t[i] = value(d - 1) end
    if rnd(4) == 1 then t[rnd(4)] = nil end
    return rnd(5) == 1 and rapidjson.array(t) or t
  else
    local t = {}
    for _ = 1, rnd(5) - 1 do t[str(true) .. rnd(9)] = value(d - 1) end
    if rnd(5) == 1 then t[rnd(3)] = 1 end
    return rnd(5) == 1 and rapidjson.object(t) or t
  end
end
local texts = { '{"a":1}', '[1,2,3]', '"x\\u00e9"', '1e400', '-0', '0.1', '[1,]', '{"a" 1}', '[', '{"a":[true,false,null]}',
  '"\\ud83d\\ude00"', '"\\ud800"', '123456789012345678901234567890', '-9223372036854775809', '1.0', ' [ ] ', 'nul', '"\1"',
  '{"k":{"k":{"k":[]}}}', '2.5e-3', '[1e2]', '"a\\/b"', '{}', '18446744073709551615', '9223372036854775807' }
local function mutate(s)
  local k = rnd(4)
  if k == 1 or #s == 0 then return s end
  local at = rnd(#s)
  if k == 2 then return s:sub(1, at - 1) .. s:sub(at + 1) end
  if k == 3 then return s:sub(1, at) end
  return s:sub(1, at - 1) .. string.char(rnd(128) - 1) .. s:sub(at)
end
local function msg(e) return (tostring(e):gsub('^[^\n]-:%d+: ', '')) end
local function show(v)
  local ok, s = pcall(rapidjson.encode, v, { sort_keys = true })
  return ok and s or ('error: ' .. msg(s))
end
local out = {}
for i = 1, cases do
  seed = (base * 7919 + i * 104729) % 2147483648
  local line
  if rnd(3) == 1 then
    local text = mutate(texts[rnd(#texts)])
    local v, err = rapidjson.decode(text)
    line = (v == nil and err) and ('decode error: ' .. err) or ('decoded ' .. show(v))
  else
    local v = value(3)
    local opt = { sort_keys = true, pretty = rnd(4) == 1, empty_table_as_array = rnd(3) == 1 }
    local ok, s = pcall(rapidjson.encode, v, opt)
    if ok then
      local back, err = rapidjson.decode(s)
      line = s:gsub('\n', '\\n') .. ' => ' .. (back == nil and err and ('decode error: ' .. err) or show(back))
    else
      line = 'encode error: ' .. msg(s)
    end
  end
  out[#out + 1] = i .. ' ' .. line
end
RESULT = table.concat(out, '\n')
if not rawget(_G, 'LB') then print(RESULT) end
