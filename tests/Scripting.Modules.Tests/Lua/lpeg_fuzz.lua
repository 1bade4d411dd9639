-- Random patterns over random subjects, printed one line per case, for comparing LPeg builds.
local lpeg = require 'lpeg'
local seed = 4242
local function rnd(n) seed = (seed * 1103515245 + 12345) % 2147483648 return seed % n + 1 end
local P, S, R, C, Ct, Cs, Cc, Cp, V = lpeg.P, lpeg.S, lpeg.R, lpeg.C, lpeg.Ct, lpeg.Cs, lpeg.Cc, lpeg.Cp, lpeg.V
local atoms = {
  function() return P(string.char(96 + rnd(4))) end,
  function() return S('abc') end,
  function() return R('ad') end,
  function() return P(rnd(3) - 1) end,
  function() return P(-rnd(2)) end,
  function() return Cp() end,
  function() return Cc(rnd(9)) end,
  function() return P'ab' end,
}
local function gen(d)
  if d <= 0 then return atoms[rnd(#atoms)]() end
  local k = rnd(12)
  local a = gen(d - 1)
  if k == 1 then return a * gen(d - 1)
  elseif k == 2 then return a + gen(d - 1)
  elseif k == 3 then return a - gen(d - 1)
  elseif k == 4 then local ok, p = pcall(function() return a ^ (rnd(5) - 3) end) return ok and p or a
  elseif k == 5 then return -a
  elseif k == 6 then return C(a)
  elseif k == 7 then return Ct(a)
  elseif k == 8 then return Cs(a)
  elseif k == 9 then return a / '%0'
  elseif k == 10 then return lpeg.Cg(a, 'g') * lpeg.Cb('g')
  elseif k == 11 then local ok, g = pcall(lpeg.P, { 'S', S = a * V'S' + P'd' }) return ok and g or a
  else local ok, g = pcall(lpeg.P, { 'S', S = P'a' * V'S' + a }) return ok and g or a end
end
local function show(v)
  if type(v) ~= 'table' then return tostring(v) end
  local o = {}
  for i = 1, #v do o[#o + 1] = show(v[i]) end
  for k, x in pairs(v) do if type(k) ~= 'number' then o[#o + 1] = tostring(k) .. '=' .. show(x) end end
  return '{' .. table.concat(o, ',') .. '}'
end
local out = {}
for i = 1, 4000 do
  local ok, p = pcall(gen, rnd(5) - 1)
  if ok then
    local t = {}
    for j = 1, rnd(12) - 1 do t[j] = string.char(96 + rnd(5)) end
    local subj = table.concat(t)
    local r = table.pack(pcall(lpeg.match, p, subj))
    local parts = {}
    if r[1] then for k = 2, r.n do parts[#parts + 1] = show(r[k]) end else parts[1] = 'ERR' end
    out[#out + 1] = i .. ' ' .. subj .. ' -> ' .. table.concat(parts, ' ')
  else
    out[#out + 1] = i .. ' build error'
  end
end
RESULT = table.concat(out, '\n')
-- run under stock Lua: lua5.4 lpeg_fuzz.lua > lpeg_fuzz.expected (the file here came from C LPeg 1.0.2)
if not LB then print(RESULT) end
