-- What the debug console's Lua inspector asks the game for. Each watcher is defined only when the
-- game has not defined its own.

local function dump(value, depth, indent, seen, out)
  if type(value) ~= "table" then
    out[#out + 1] = tostring(value)
    return
  end
  if seen[value] then out[#out + 1] = "<cycle>" return end
  if depth <= 0 then out[#out + 1] = tostring(value) return end
  seen[value] = true
  local keys = {}
  for k in pairs(value) do keys[#keys + 1] = k end
  table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
  out[#out + 1] = "{\n"
  for _, k in ipairs(keys) do
    out[#out + 1] = indent .. "  " .. tostring(k) .. " = "
    dump(value[k], depth - 1, indent .. "  ", seen, out)
    out[#out + 1] = "\n"
  end
  out[#out + 1] = indent .. "}"
  seen[value] = nil
end

-- table.dump(t, name, depth): a readable listing of t down to depth levels
if table.dump == nil then
  function table.dump(t, name, depth)
    local out = {}
    if name then out[1] = tostring(name) .. " = " end
    dump(t, tonumber(depth) or 1, "", {}, out)
    return table.concat(out)
  end
end

-- live coroutines, counted through a weak table
if coroutine.watching == nil then
  local live = setmetatable({}, { __mode = "k" })
  local create = coroutine.create
  coroutine.create = function(f) local co = create(f) live[co] = true return co end
  function coroutine.watching()
    local n = 0
    for co in pairs(live) do if coroutine.status(co) ~= "dead" then n = n + 1 end end
    return n
  end
end

local function count(t) local n = 0 for _ in pairs(t or {}) do n = n + 1 end return n end

UpdateManager = UpdateManager or ApplicationUpdateManager or {}
if UpdateManager.Watching == nil then
  function UpdateManager:Watching() return "frames " .. tostring(self.frames or 0) .. ", fixed steps " .. tostring(self.fixedSteps or 0) end
end

UIManager = UIManager or {}
if UIManager.DumpTrace == nil then
  function UIManager:DumpTrace() return "pooled UI classes: " .. count(UIUtils and UIUtils.pools) end
end

GameExecutionMachine = GameExecutionMachine or {}
if GameExecutionMachine.DumpTrace == nil then
  function GameExecutionMachine:DumpTrace() return debug.traceback("game execution machine", 1) end
end

GovernableDataManager = GovernableDataManager or {}
if GovernableDataManager.Watching == nil then
  function GovernableDataManager:Watching() return "governed data sets: " .. count(self.sets) end
end

Messenger = Messenger or { listeners = {} }
if Messenger.Watching == nil then
  function Messenger:Watching() return "message listeners: " .. count(self.listeners) end
end

TimerManager = TimerManager or {}
if TimerManager.watching == nil then
  function TimerManager:watching() return "timers: " .. count(self.timers) end
end

GameConn = GameConn or {}
if GameConn.Watching == nil then
  function GameConn:Watching(protocol) return "protocol " .. protocol .. ": " .. tostring((self.counts or {})[protocol] or 0) .. " messages" end
end

UIUtils = UIUtils or { pools = {} }
if UIUtils.DumpLuaFunctionRefs == nil then
  -- content runs without debug.getregistry, so this counts what it can see: the globals and loaded modules
  function UIUtils.DumpLuaFunctionRefs()
    local n, seen = 0, {}
    local function walk(t)
      if seen[t] then return end
      seen[t] = true
      for _, v in pairs(t) do
        if type(v) == "function" then n = n + 1 elseif type(v) == "table" then walk(v) end
      end
    end
    walk(_G)
    walk(package.loaded)
    return "functions reachable from the globals and loaded modules: " .. n
  end
end

Account = Account or { MyPlayer = { baseData = {} } }

return true
