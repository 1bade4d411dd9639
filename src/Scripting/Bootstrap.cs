namespace EmberMarch.Scripting;

/// <summary>The Lua half of the binding layer, compiled once per environment.</summary>
internal static class Bootstrap
{
    // Native members never raise Lua errors themselves (a longjmp over managed frames is not safe on
    // .NET); they return ERR plus a message and these wrappers raise it from Lua. Getters and setters
    // succeed with one result and zero, so their wrappers test the message slot alone: one test fewer per access.
    public const string Source = """
local ERR, resolve_raw, traceback, unknown_member, unknown_static = ...
local error, type, rawget, rawset, setmetatable, getmetatable, tostring, pairs =
      error, type, rawget, rawset, setmetatable, getmetatable, tostring, pairs
local H = {}
local function resolve(n)
  local v, e = resolve_raw(n)
  if v == ERR then error(e, 2) end
  return v
end

local function chk(s, ...)
  if s == ERR then error((...), 2) end
  return s, ...
end
function H.wrapv(f) return function(...) return chk(f(...)) end end
function H.wrap1(f) return function(...) local r, e = f(...) if r == ERR then error(e, 2) end return r end end
function H.wrap1_0(f) return function() local r, e = f() if r == ERR then error(e, 2) end return r end end
function H.wrap1_1(f) return function(a) local r, e = f(a) if r == ERR then error(e, 2) end return r end end
function H.wrap1_2(f) return function(a, b) local r, e = f(a, b) if r == ERR then error(e, 2) end return r end end
function H.wrap1_3(f) return function(a, b, c) local r, e = f(a, b, c) if r == ERR then error(e, 2) end return r end end

function H.meta(name, methods, getters, setters, idxget, idxset, call, gc, tostr, eq, ops, idxstr, strict)
  local mt = { __name = name, __gc = gc, __tostring = tostr, __eq = eq }
  mt.__index = function(o, k)
    local g = getters[k]
    if g then
      local v, e = g(o)
      if e then error(e, 2) end
      return v
    end
    local m = methods[k]
    if m ~= nil then return m end
    if idxget ~= nil and (idxstr or type(k) ~= 'string') then return idxget(o, k) end
    if type(k) == 'string' then
      if strict then error("'" .. k .. "' of " .. name .. " is not accessible to content", 2) end
      -- a misspelt member: a warning once (nil as before), or an error in strict environments
      local msg = unknown_member(o, k)
      if msg then error(msg, 2) end
    end
    return nil
  end
  mt.__newindex = function(o, k, v)
    local s = setters[k]
    if s then
      local _, e = s(o, v)
      if e then error(e, 2) end
      return
    end
    if idxset ~= nil and (idxstr or type(k) ~= 'string') then idxset(o, k, v) return end
    error("cannot set member '" .. tostring(k) .. "' of " .. name, 2)
  end
  if call ~= nil then mt.__call = call end
  if ops ~= nil then for k, f in pairs(ops) do mt[k] = f end end
  return mt
end

function H.typetable(name, statics, getters, setters, ctor, typeobj, typeof)
  local t = {}
  for k, v in pairs(statics) do t[k] = v end
  typeof[t] = typeobj
  setmetatable(t, {
    __name = name,
    __index = function(_, k)
      local g = getters[k]
      if g then
        local v, e = g()
        if e then error(e, 2) end
        return v
      end
      if type(k) == 'string' then
        local nested = resolve(name .. '.' .. k)
        if nested ~= nil and nested ~= true then rawset(t, k, nested) return nested end
        local msg = unknown_static(name, k)
        if msg then error(msg, 2) end
      end
      return nil
    end,
    __newindex = function(_, k, v)
      local s = setters[k]
      if s then
        local _, e = s(v)
        if e then error(e, 2) end
        return
      end
      error("cannot set static member '" .. tostring(k) .. "' of " .. name, 2)
    end,
    __call = ctor and function(_, ...) return ctor(...) end or nil,
    __tostring = function() return name end,
  })
  return t
end

function H.ns(path)
  return setmetatable({}, { __index = function(t, k)
    if type(k) ~= 'string' then return nil end
    local full = path == '' and k or (path .. '.' .. k)
    local v = resolve(full)
    if v == true then v = H.ns(full) end
    if v ~= nil then rawset(t, k, v) end
    return v
  end })
end

function H.msgh(e)
  if type(e) ~= 'string' then
    local mt = getmetatable(e)
    if mt == nil or mt.__tostring == nil then return e end
    e = tostring(e)
  end
  return traceback(e, 2)
end

function H.get(t, k) return t[k] end
function H.set(t, k, v) t[k] = v end

return H
""";
}
