-- lua-protobuf's low-level API (buffer, slice, conv, tohex), no schema needed.
local pb = require(PB_MODULE or 'pb')
local buffer, slice, conv = require 'pb.buffer', require 'pb.slice', require 'pb.conv'
local failures = {}
local function eq(name, got, want)
  if got ~= want then failures[#failures + 1] = name .. ': got ' .. tostring(got) .. ', want ' .. tostring(want) end
end

local b = buffer.new()
b:pack('v', 150)
eq('varint bytes', b:tohex(), '96 01')
b:reset():pack('vvv', 1, 2, 3)
eq('three varints', b:result(), '\1\2\3')
b:reset():pack('(vvv)', 1, 2, 3)
eq('nested length', b:tohex(), '03 01 02 03')
b:reset():pack('s', 'hi')
eq('string', b:result(), '\2hi')
b:reset():pack('i', -1)
eq('negative int32 is ten bytes', #b, 10)
b:reset():pack('j', -1)
eq('zigzag', b:tohex(), '01')
b:reset():pack('d', 1)
eq('fixed32', b:tohex(), '01 00 00 00')
b:reset():pack('q', '#-2')
eq('fixed64 from #string', b:tohex(), 'FE FF FF FF FF FF FF FF')
-- '#' n puts the length of everything after offset n at n
b:reset():pack('vv', 1, 2):pack('#', 1)
eq('prepended length', b:tohex(), '01 01 02')
eq('length of nothing', buffer.tohex(buffer.new():pack('vv', 1, 2):pack('#', 2)), '01 02 00')
eq('fromhex', pb.fromhex('96 01'), '\150\1')
eq('tohex', pb.tohex('\0\255'), '00 FF')

local s = slice.new('\150\1\3\1\2\3\8')
eq('read varint', s:unpack('v'), 150)
s:enter()
local x, y, z = s:unpack('vvv')
eq('entered', x + y * 10 + z * 100, 321)
eq('level inside', s:level(), 2)
s:leave()
eq('after leave', s:unpack('v'), 8)
eq('empty', #s, 0)
local a, pos, a2 = slice.new('\5\6'):unpack('v@*v', 1)
eq('cursor', pos, 2)
eq('reread', a == 5 and a2 == 5, true)
eq('fixed and float', slice.new(string.pack('<I4<f', 7, 1.5)):unpack('xf') == 7, true)

eq('conv sint32', conv.encode_sint32(-1), 1)
eq('conv sint32 back', conv.decode_sint32(1), -1)
eq('conv int32', conv.decode_int32(0xFFFFFFFF), -1)
eq('conv float', conv.decode_float(conv.encode_float(0.5)), 0.5)
eq('conv double', conv.decode_double(conv.encode_double(-2.25)), -2.25)
eq('typefmt', pb.typefmt('sint64'), 'J')
eq('typefmt back', pb.typefmt('J'), 'sint64')
eq('also known as pb', require('pb'), pb)
eq('pb.slice by require', require('pb.slice'), slice)

-- views: enter reads a length, level gives (pos, start, end) from the outermost start
local v = slice.new('\3\1\2\3')
v:enter()
local p1, s1, e1 = v:level(-1)
eq('inner view', p1 .. ' ' .. s1 .. ' ' .. e1, '2 2 4')
eq('outer view after enter', select(1, v:level(1)), 5)
v:leave()
eq('move by', v:unpack('+s', -4), '\1\2\3')
eq('raw fixed32 unsigned', slice.unpack('\255\255\255\255', 'd'), 4294967295)
local okc, errc = pcall(slice.unpack, '\3\1\2', 's')
eq('cut bytes', okc == false and errc:find('invalid bytes value at offset 1', 1, true) ~= nil, true)
eq('typed int32 packs ten bytes', buffer.tohex(buffer.pack('i', 4294967295)), 'FF FF FF FF FF FF FF FF FF 01')
eq('typed sint32', buffer.tohex(buffer.pack('j', 4294967295)), '01')
local okb, errb = pcall(buffer.pack, 'i', 'foo')
eq('typed check', okb == false and errb:find("number/'#number' expected for type 'int32', got string", 1, true) ~= nil, true)
eq('library call', buffer('foo', 'bar'):result(), 'foobar')

-- unsafe: pointers from touserdata only; anything else is refused
local unsafe = require 'pb.unsafe'
local ptr, len = unsafe.touserdata('\150\1')
eq('touserdata', type(ptr) .. ' ' .. len, 'userdata 2')
eq('slice of a pointer', unsafe.slice(ptr, len):unpack('v'), 150)
local okn = pcall(unsafe.slice, (unsafe.touserdata(io.stdout)), 0)
eq('a null pointer is refused', okn, false)
local okb, errb = pcall(unsafe.load, true, 1)
eq('not a pointer', okb == false and errb:find('userdata expected, got boolean', 1, true) ~= nil, true)

if #failures > 0 then error(#failures .. ' pb case(s) differ:\n' .. table.concat(failures, '\n'), 0) end
return 'ok'
