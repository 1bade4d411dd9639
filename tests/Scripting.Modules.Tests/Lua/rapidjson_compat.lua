-- lua-rapidjson behaviour, runnable as is under stock Lua with the C module.
local rapidjson = require 'rapidjson'
local failures = {}

local function eq(name, got, want)
  if got ~= want then failures[#failures + 1] = name .. ': got ' .. tostring(got) .. ', want ' .. tostring(want) end
end

local function raises(name, f, text)
  local ok, err = pcall(f)
  if ok then failures[#failures + 1] = name .. ': no error'
  elseif text and not tostring(err):find(text, 1, true) then failures[#failures + 1] = name .. ': error "' .. tostring(err) .. '" lacks "' .. text .. '"' end
end

-- numbers
eq('whole floats as integers', rapidjson.encode({1.99e3, 100.0}), '[1990,100]')
eq('all number forms', rapidjson.encode({1000, -1000, 23.4, -23.4, 1.99e3, -100E5, -100e-5, 100e5, -1.99e-3, 1E20}),
  '[1000,-1000,23.4,-23.4,1990,-10000000,-0.001,10000000,-0.00199,100000000000000000000.0]')
eq('large exponent', rapidjson.encode({2.3456789012e76}), '[2.3456789012e76]')
eq('small', rapidjson.encode(1.5e-7), '1.5e-7')
eq('negative zero', rapidjson.encode(-0.0), '0')
-- C lua-rapidjson writes 2^63 as -2^63 (its integer cast overflows); this one keeps the value.
eq('2^63 is not wrapped', rapidjson.encode(2.0^63), '9223372036854776000.0')
eq('int64 extremes', rapidjson.encode({math.maxinteger, math.mininteger}), '[9223372036854775807,-9223372036854775808]')
eq('decode integer', math.type(rapidjson.decode('1234')), 'integer')
eq('decode float', math.type(rapidjson.decode('1.0')), 'float')
eq('decode beyond int64', rapidjson.decode('18446744073709551615'), 18446744073709551615.0)
eq('decode -0', math.type(rapidjson.decode('-0')), 'integer')

-- decoded doubles are the correctly rounded values (as Lua's own reader gives)
local texts = { '0.1', '0.25', '3.3333333333333335', '-1.99e-3', '123456789012345.6', '9007199254740993.0', '1e22', '1e-22',
  '4.9e-324', '2.2250738585072014e-308', '1.7976931348623157e308', '0.30000000000000004', '12345678901234567890.5' }
for _, t in ipairs(texts) do eq('decode ' .. t, rapidjson.decode(t), tonumber(t)) end
eq('negative zero float', 1 / rapidjson.decode('-0.0'), -math.huge)
-- a table with a length is an array: holes are null, other keys are left out
eq('hole', rapidjson.encode({ 1, nil, 3 }, { sort_keys = true }), '[1,null,3]')
eq('extra key', rapidjson.encode({ 1, 2, x = 3 }, { sort_keys = true }), '[1,2]')
eq('object keys are strings only', rapidjson.encode({ [1.5] = 1, a = 2 }), '{"a":2}')
raises('a function is no JSON value', function() return rapidjson.encode({ print }) end, 'unsupported value type : function')
eq('null is a light userdata', type(rapidjson.null), 'userdata')
eq('sequence', rapidjson.encode({ 1, 2, 3 }), '[1,2,3]')
eq('escapes', rapidjson.encode('a"b\\c\n\1'), '"a\\"b\\\\c\\n\\u0001"')

-- parse errors: RapidJSON's message and offset
local function perr(s) return select(2, rapidjson.decode(s)) end
eq('invalid value', perr('{"a":b}'), 'Invalid value. (5)')
eq('empty', perr(''), 'The document is empty. (0)')
eq('root not singular', perr('{}10'), 'The document root must not be followed by other values. (2)')
eq('missing name', perr('{12}'), 'Missing a name for object member. (1)')
eq('missing colon', perr('{"a",}'), 'Missing a colon after a name of object member. (4)')
eq('missing comma in object', perr('{"a":[] "b":[]}'), "Missing a comma or '}' after an object member. (8)")
eq('missing comma in array', perr('[{}{}]'), "Missing a comma or ']' after an array element. (3)")
eq('bad hex', perr('["\\uke"]'), 'Incorrect hex digit after \\u escape in string. (2)')
eq('bad escape', perr('["\\p"]'), 'Invalid escape character in string. (2)')
eq('unterminated', perr('["a]'), 'Missing a closing quotation mark in string. (4)')
eq('too big', perr('[999999999999999999e9999999999999999999]'), 'Number too big to be stored in double. (1)')
eq('1e400', perr('1e400'), 'Number too big to be stored in double. (0)')
eq('miss fraction', perr('[0.,]'), 'Miss fraction part in number. (3)')
eq('miss exponent', perr('[1.2e,]'), 'Miss exponent in number. (5)')
eq('lone surrogate', perr('["\\ud800"]'), 'The surrogate pair in string is invalid. (2)')
eq('trailing comma', perr('[1,]'), 'Invalid value. (3)')
eq('surrogate pair', rapidjson.decode('"\\ud83d\\ude00"'), '\240\159\152\128')

-- marking keeps a class
local Point = { __index = { norm = function(p) return p.x + p.y end } }
local p = rapidjson.object(setmetatable({ x = 1, y = 2 }, Point))
eq('object keeps methods', p:norm(), 3)
eq('object marked', rapidjson.encode(p, { sort_keys = true }), '{"x":1,"y":2}')
local list = rapidjson.array(setmetatable({}, { __index = { size = function(t) return #t end } }))
eq('array keeps methods', list:size(), 0)
eq('array marked', rapidjson.encode(list), '[]')
-- Decoded objects share one metatable, so remarking one remarks them all (put back after).
local decoded = rapidjson.decode('{}')
rapidjson.array(decoded)
eq('remarking a decoded table remarks its kind', rapidjson.encode(rapidjson.decode('{}')), '[]')
eq('remarked', rapidjson.encode(decoded), '[]')
rapidjson.object(decoded)

-- options
raises('max_depth', function() return rapidjson.encode({ b = { c = { e = {} } } }, { max_depth = 2 }) end)
eq('max_depth enough', rapidjson.encode({ b = { c = {} } }, { max_depth = 3, sort_keys = true }), '{"b":{"c":{}}}')
raises('cycle', function() local a = {}; a.b = a; return rapidjson.encode(a) end)
raises('encode option type', function() return rapidjson.encode({}, 'pretty') end, 'table expected')
raises('dump option type', function() return rapidjson.dump({}, os.tmpname(), 'pretty') end, 'table expected')

-- files
raises('load of a missing file', function() return rapidjson.load('/nonexistent/dir/x.json') end)
local path = os.tmpname()
local f = io.open(path, 'wb'); f:write('\239\187\191{"bom":true}'); f:close()
eq('load skips a BOM', (rapidjson.load(path) or {}).bom, true)
eq('dump returns nothing', select('#', rapidjson.dump({ 1, 2 }, path)), 0)
eq('dump wrote', io.open(path, 'rb'):read('a'), '[1,2]')
raises('dump of a bad value', function() rapidjson.dump(function() end, path) end, 'unsupported value type : function')
os.remove(path)

-- Document: parse, JSON Pointer get/set, stringify
local doc = rapidjson.Document()
eq('parse ok', doc:parse('{"a":["apple","air"],"n":{"x":1}}'), true)
local okp, msgp = doc:parse('{"a":x}')
eq('parse error', okp, nil)
eq('parse message', msgp, 'Invalid value. (at Offset 5)')
doc:parse('{"a":["apple","air"],"n":{"x":1}}')
eq('get member', doc:get('/a/1'), 'air')
eq('get number', math.type(doc:get('/n/x')), 'integer')
eq('get missing with default', doc:get('/zz', 'dflt'), 'dflt')
eq('get missing', doc:get('/a/9'), nil)
doc:set('/a/2', 'apricot')
doc:set('/n/y', { 1, 2 })
doc:set('/new/deep', true)
doc:set('/list/-', 'x')
doc:set('/arr', { 1 })
doc:set('/arr/-', 2)
eq('after set', doc:get('/a/2'), 'apricot')
eq('set table', doc:get('/n/y')[2], 2)
eq('set creates the path', doc:get('/new/deep'), true)
eq('"-" of a missing container is a member', doc:get('/list/-'), 'x')
eq('"-" of an array appends', doc:get('/arr/1'), 2)
eq('whole document', rapidjson.encode(doc:get(''), { sort_keys = true }),
  '{"a":["apple","air","apricot"],"arr":[1,2],"list":{"-":"x"},"n":{"x":1,"y":[1,2]},"new":{"deep":true}}')
eq('stringify keeps member order', rapidjson.Document('{"z":1,"a":[1.0,2.5]}'):stringify(), '{"z":1,"a":[1.0,2.5]}')
eq('stringify', rapidjson.decode(doc:stringify()).n.x, 1)
eq('stringify pretty', rapidjson.Document({ k = 1 }):stringify({ pretty = true }), '{\n    "k": 1\n}')
eq('from table', rapidjson.Document({ 1, 2, 3 }):get('/2'), 3)
-- C lua-rapidjson does not check the pointer (a debug build asserts); this one raises.
raises('bad pointer', function() return doc:get('no-slash') end, 'invalid JSON pointer')

-- SchemaDocument / SchemaValidator
local sd = rapidjson.SchemaDocument('{"type":["string","number"]}')
local validator = rapidjson.SchemaValidator(sd)
eq('valid string', validator:validate(rapidjson.Document('"abc"')), true)
eq('valid number', validator:validate(rapidjson.Document('12')), true)
local okv, msgv = validator:validate(rapidjson.Document('true'))
eq('invalid', okv, false)
eq('invalid message', msgv, 'invalid "type" in document at pointer "#"')
local sd2 = rapidjson.SchemaDocument({ type = 'object', properties = { age = { type = 'integer', minimum = 0 } } })
local okn, msgn = rapidjson.SchemaValidator(sd2):validate(rapidjson.Document({ age = -1 }))
eq('nested invalid', okn, false)
eq('nested message', msgn, 'invalid "minimum" in document at pointer "#/age"')
eq('schema from document', rapidjson.SchemaValidator(rapidjson.SchemaDocument(rapidjson.Document('{"type":"array"}'))):validate(rapidjson.Document('[]')), true)

if #failures > 0 then error(#failures .. ' rapidjson case(s) differ:\n' .. table.concat(failures, '\n'), 0) end
return 'ok'
