-- LPeg 1.1 behaviour, runnable as is under stock Lua with the C module: lua5.4 lpeg_compat.lua
local lpeg = require 'lpeg'
local P, V, C, Cs, Cmt, Cc, Ct, B = lpeg.P, lpeg.V, lpeg.C, lpeg.Cs, lpeg.Cmt, lpeg.Cc, lpeg.Ct, lpeg.B
local failures = {}

local function eq(name, got, want)
  if got ~= want then failures[#failures + 1] = name .. ': got ' .. tostring(got) .. ', want ' .. tostring(want) end
end

local function raises(name, f, text)
  local ok, err = pcall(f)
  if ok then failures[#failures + 1] = name .. ': no error'
  elseif not tostring(err):find(text, 1, true) then failures[#failures + 1] = name .. ': error "' .. tostring(err) .. '" lacks "' .. text .. '"' end
end

-- deep grammars: a call in tail position costs nothing, others one entry each
eq('tail call 200', lpeg.match(P{ 'a' * V(1) + '' }, string.rep('a', 200)), 201)
eq('tail call 5000', lpeg.match(P{ 'a' * V(1) + '' }, string.rep('a', 5000)), 5001)
local dfa = P{ 'A', A = 'a' * V'B' + 'b' * V'A' + -P(1), B = 'b' * V'A' + 'a' * V'B' + -P(1) }
eq('dfa over 100000', dfa:match(string.rep('ab', 50000)), 100001)
eq('right recursion', P{ 'L', L = P'a' * V'L' + P'b' }:match(string.rep('a', 100000) .. 'b'), 100002)
local nested = P{ '(' * V(1)^0 * ')' }
eq('nesting 150 deep', nested:match(string.rep('(', 150) .. string.rep(')', 150)), 301)
raises('non-tail recursion is bounded', function() return P{ 'a' * V(1) * 'b' + '' }:match(string.rep('a', 1000)) end,
  'backtrack stack overflow (current limit is 400)')

-- predicates give no captures
eq('#C', lpeg.match(#C'a', 'a'), 1)
eq('#C then C', lpeg.match(#C'a' * C(1), 'ab'), 'a')
eq('# inside Cs', lpeg.match(Cs(#(P'a' / 'x') * 1), 'ab'), 'a')
eq('# with Cmt inside Cs', lpeg.match(Cs(#Cmt(P'a' / 'x', function(s, i, v) return true, v end) * 1), 'a'), 'a')

-- match-time captures stand for all the text they matched
eq('Cs(Cmt)', lpeg.match(Cs(Cmt(P'a', function(s, i, ...) return true, ... end)), 'a'), 'a')
eq('Cs(Cmt) replaces', lpeg.match(Cs((Cmt(P'ab', function() return true, 'X' end) + 1)^0), 'cabd'), 'cXd')

-- methods
eq('P(1):C()', P(1):C():match('xy'), 'x')
eq('method chain', P'a':Ct():match('a') ~= nil, true)
eq('p:Cs', (P'a' / 'b'):Cs():match('a'), 'b')
eq('p:B', (P(1) * P'a':B()):match('a'), 2)
eq('lpeg.type as method', P'a':type(), 'pattern')

-- rule names of any value
local g = P{ [print] = P'x' * V(print) + 'y', [1] = V(print) }
eq('function as rule name', g:match('xxy'), 4)
local key = {}
eq('table as rule name', P{ V(key), [key] = C'k' }:match('k'), 'k')
eq('boolean as rule name', P{ V(true), [true] = P'z' }:match('z'), 2)
raises('undefined non-string rule', function() return P{ V(key) } end, "rule '(a table)' undefined in given grammar")
eq('float key equals integer', P{ [1] = V(2.0), [2] = P'q' }:match('q'), 2)

-- grammar errors with LPeg's wording
raises('undefined rule', function() return P{ 'A', A = V'x' } end, "rule 'x' undefined in given grammar")
raises('rule not a pattern', function() return P{ 'S', S = V'A', A = 'a' } end, "rule 'A' is not a pattern")
raises('no initial rule', function() return P{ A = P'a' } end, 'grammar has no initial rule')
raises('named initial missing', function() return P{ 'Z', A = P'a' } end, 'grammar has no initial rule')
raises('initial not a pattern', function() return P{ 'A', A = 'a' } end, "initial rule 'A' is not a pattern")
raises('empty loop', function() return P{ 'x', x = V'y'^0, y = P'a'^-1 } end, "empty loop in rule 'x'")
raises('capture index', function() return lpeg.match(P'a' / '%1%2', 'a') end, 'invalid capture index (1)')
raises('empty utf range', function() return lpeg.utfR(20, 10) end, 'empty range')
raises('utf beyond range', function() return lpeg.utfR(0, 0x110000) end, 'invalid code point')

-- limits
raises('too many Cc values', function() local t = {} for i = 1, 65536 do t[i] = i end return Cc(table.unpack(t)) end, 'too many Lua values in pattern')
assert(pcall(function() local t = {} for i = 1, 65535 do t[i] = i end return Cc(table.unpack(t)) end), 'Cc takes 65535 values')
assert(pcall(Cc, table.unpack({}, 1, 65536)), 'nil values in Cc do not count')
local deepcap = P'a'
for _ = 1, 300 do deepcap = C(deepcap) end
raises('captures nested too deep', function() return deepcap:match('a') end, 'too deep')
raises('look-behind too long', function() return B(string.rep('x', 256)) end, 'too long to look behind')
eq('look-behind 255', (P(255) * B(string.rep('x', 255))):match(string.rep('x', 255)), 256)
local rules = { 'r1' }
for i = 1, 1001 do rules['r' .. i] = P'a' end
raises('too many rules', function() return P(rules) end, 'grammar has too many rules')
raises('Cmt with too many results', function()
  return lpeg.match(Cmt(0, function() return true, table.unpack({}, 1, 40000) end), '')
end, 'too many results in match-time capture')

-- values of failed match-time captures go before the match ends
local weak = setmetatable({}, { __mode = 'k' })
local hold = Cmt(1, function() local t = {}; weak[t] = true; return true, t end)
local probe = Cmt(0, function() collectgarbage(); collectgarbage(); return next(weak) == nil end)
eq('failed Cmt values released', lpeg.match((hold * 'x' + 1) * probe, 'ab'), 2)

if #failures > 0 then error(#failures .. ' lpeg case(s) differ:\n' .. table.concat(failures, '\n'), 0) end
return 'ok'
