-- Random patterns over random subjects, one line per case (value or error message), for comparing
-- LPeg builds. FUZZ_CASES and FUZZ_SEED (environment, or globals of the same name) change the run;
-- lpeg_fuzz.expected holds the reference output of the default run.
local lpeg = require 'lpeg'
local env = os.getenv
local cases = tonumber(rawget(_G, 'FUZZ_CASES') or env and env('FUZZ_CASES') or '') or 3000
local base = tonumber(rawget(_G, 'FUZZ_SEED') or env and env('FUZZ_SEED') or '') or 4242
local seed
local function rnd(n) seed = (seed * 1103515245 + 12345) % 2147483648 return seed % n + 1 end
local P, S, R, C, Ct, Cs, Cc, Cp, V = lpeg.P, lpeg.S, lpeg.R, lpeg.C, lpeg.Ct, lpeg.Cs, lpeg.Cc, lpeg.Cp, lpeg.V
local words = { 'a', 'ab', 'b', 'ba', 'c', 'abc', 'd' }
local atoms = {
  function() return P(string.char(96 + rnd(4))) end,
  function() return S('abc') end,
  function() return R('ad') end,
  function() return P(rnd(3) - 1) end,
  function() return P(-rnd(2)) end,
  function() return Cp() end,
  function() return Cc(rnd(9)) end,
  function() return Cc() end,
  function() return Cc(rnd(3), nil, 'x') end,
  function() return P'ab' end,
  function() return lpeg.Carg(rnd(2)) end,
  function() return lpeg.Cb('g') end,
  function() return lpeg.B(P'a') end,
  function() return lpeg.utfR(97, 96 + rnd(4)) end,
  function() return P(rnd(2) == 1) end,
  -- consumes before recursing, as C LPeg can miss left recursion behind a predicate over a grammar
  function() return P'a' * V'S' end,
  function() local p = P(false) for i = 1, rnd(12) do p = p + P(words[rnd(#words)]) end return p end,
}
local function str(v) return type(v) == 'table' and 'T' or tostring(v) end
local fold = function(a, b) return str(a) .. str(b) end
local gen
local ops = {
  function(a, d) local b = gen(d - 1) LASTB = b return a * b end,
  function(a, d) local b = gen(d - 1) LASTB = b return a + b end,
  function(a, d) local b = gen(d - 1) LASTB = b return a - b end,
  function(a) return a ^ (rnd(5) - 3) end,
  function(a) return -a end,
  function(a) return #a end,
  function(a) return C(a) end,
  function(a) return Ct(a) end,
  -- C LPeg builds these in a luaL_Buffer on the Lua stack, which an accumulator inside would take for its value
  function(a) if HASACC[a] then return a end return Cs(a) end,
  function(a) if HASACC[a] then return a end return a / ({ '%0', '%1', '%2%1', '[%1]', '%%', 'x%' })[rnd(6)] end,
  function(a) return a / (rnd(3) - 1) end,
  function(a) return a / { a = 'A', ab = 1, b = false } end,
  function(a) return a / function(...) return select('#', ...), ... end end,
  function(a) return a / function() end end,
  function(a) return lpeg.Cg(a, 'g') * lpeg.Cb('g') end,
  function(a) return lpeg.Cg(a, ({ 'g', 'h', 1 })[rnd(3)]) end,
  function(a) return lpeg.Cg(a) end,
  -- a value first: over a capture-less fixed-length pattern C LPeg folds in the capture after it
  function(a) return lpeg.Cf(Cc(0) * a, fold) end,
  function(a) ACC = true return a % fold end,
  -- C LPeg reads an unset floor for an accumulator inside a match-time capture: none go there.
  function(a) if HASACC[a] then return a end return lpeg.Cmt(a, function(s, i, ...) if (i + select('#', ...)) % 3 == 0 then return false end return i, ... end) end,
  function(a) if HASACC[a] then return a end return lpeg.Cmt(a, function(s, i) return i % 2 == 0 and #s + 1 or true end) end,
  function(a) return lpeg.B(a) end,
  -- The rule consumes before recursing: C LPeg misses left recursion hidden in a nested grammar.
  function(a) return P{ 'S', S = a * 1 * V'S' + P'd' } end,
  function(a) return P{ 'S', S = P'a' * V'S' + a } end,
  function(a) return P{ 'S', S = a + V'T', T = P'b' * V'S' } end,
  function(a) return P{ 'S', S = (a * 1 * V'S')^0 * P'c' } end,
}
HASACC = setmetatable({}, { __mode = 'k' })
function gen(d)
  if d <= 0 then return atoms[rnd(#atoms)]() end
  local a = gen(d - 1)
  local op = ops[rnd(#ops)]
  ACC, LASTB = false, nil
  local ok, p = pcall(op, a, d)
  if ok then
    -- patterns holding an accumulator, so match-time captures stay clear of them
    if ACC or HASACC[a] or (LASTB and HASACC[LASTB]) then HASACC[p] = true end
    return p
  end
  return error(p, 0)
end
local function show(v, depth)
  depth = depth or 0
  if type(v) ~= 'table' then
    if type(v) == 'function' then return 'function' end
    return math.type(v) == 'float' and string.format('%.14g', v) or tostring(v)
  end
  if depth > 3 then return '{...}' end
  local o = {}
  for i = 1, #v do o[#o + 1] = show(v[i], depth + 1) end
  local keys = {}
  for k in pairs(v) do if type(k) ~= 'number' or k < 1 or k > #v or math.type(k) ~= 'integer' then keys[#keys + 1] = k end end
  table.sort(keys, function(x, y) return tostring(x) < tostring(y) end)
  for _, k in ipairs(keys) do o[#o + 1] = tostring(k) .. '=' .. show(v[k], depth + 1) end
  return '{' .. table.concat(o, ',') .. '}'
end
-- Messages lose their "file:line:" prefix, which depends on who raised them.
local function msg(e) return (tostring(e):gsub('^[^\n]-:%d+: ', '')) end
local out = {}
for i = 1, cases do
  -- each case draws its own numbers, so one difference does not shift the cases after it
  seed = (base * 7919 + i * 104729) % 2147483648
  local ok, p = pcall(gen, rnd(5) - 1)
  if ok then
    local t = {}
    for j = 1, rnd(12) - 1 do t[j] = string.char(96 + rnd(5)) end
    local subj = table.concat(t)
    local init = rnd(4) == 1 and rnd(7) - 4 or 1
    local r = table.pack(pcall(lpeg.match, p, subj, init, 'x', 7))
    local parts = {}
    if r[1] then for k = 2, r.n do parts[#parts + 1] = show(r[k]) end else parts[1] = 'error: ' .. msg(r[2]) end
    out[#out + 1] = i .. ' ' .. subj .. ' ' .. init .. ' -> ' .. table.concat(parts, ' ')
  else
    out[#out + 1] = i .. ' build error: ' .. msg(p)
  end
end
RESULT = table.concat(out, '\n')
-- Under stock Lua with the reference LPeg on package.cpath this prints the expectations.
if not rawget(_G, 'LB') then print(RESULT) end
