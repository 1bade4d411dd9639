namespace EmberMarch.Scripting;

/// <summary>
/// Finds Lua tables that keep growing: a snapshot of every table reachable from the globals and the
/// registry, then updates that count, per table, how often it grew since the last look.
/// </summary>
public sealed class LuaLeakChecker
{
    private const string Source = """
-- the registry comes from native code: sandboxed environments have no debug.getregistry
local registry = ...
local G = _G
local next, type, tostring, pairs = next, type, tostring, pairs
local snap = setmetatable({}, { __mode = 'k' })
local own = { [snap] = true }
local updates = 0

local function keyname(k)
  if type(k) == 'string' then return '.' .. k end
  return '[' .. tostring(k) .. ']'
end

-- breadth first, so each table gets its shortest path; calls f(t, path, size)
local function walk(maxdepth, f)
  local seen = { [own] = true, [snap] = true }
  seen[seen] = true
  -- explicit head and tail: # is unreliable once consumed slots are cleared
  local queue = { { G, '_G', 1 }, { registry, 'registry', 1 } }
  local head, tail = 1, 2
  while head <= tail do
    local item = queue[head]
    queue[head] = nil
    head = head + 1
    local t, path, depth = item[1], item[2], item[3]
    if not seen[t] then
      seen[t] = true
      local size = 0
      for k, v in next, t do
        size = size + 1
        if depth < maxdepth then
          if type(v) == 'table' and not seen[v] then tail = tail + 1 queue[tail] = { v, path .. keyname(k), depth + 1 } end
          if type(k) == 'table' and not seen[k] then tail = tail + 1 queue[tail] = { k, path .. '[key]', depth + 1 } end
        end
      end
      f(t, path, size)
    end
  end
end

local M = {}
function M.start(maxdepth)
  for k in pairs(snap) do snap[k] = nil end
  updates = 0
  local n = 0
  walk(maxdepth, function(t, path, size) snap[t] = { size = size, grew = 0 } n = n + 1 end)
  return n
end
function M.update(maxdepth)
  updates = updates + 1
  local leaks = 0
  walk(maxdepth, function(t, path, size)
    local s = snap[t]
    if s == nil then snap[t] = { size = size, grew = 0 } return end
    if size > s.size then s.grew = s.grew + 1 elseif size < s.size then s.grew = 0 end
    s.size = size
    if s.grew > 0 then leaks = leaks + 1 end
  end)
  return leaks
end
function M.report(maxdepth)
  local lines = {}
  walk(maxdepth, function(t, path, size)
    local s = snap[t]
    if s ~= nil and s.grew > 0 then lines[#lines + 1] = { path, size, s.grew } end
  end)
  table.sort(lines, function(a, b) if a[3] ~= b[3] then return a[3] > b[3] end return a[1] < b[1] end)
  local out = {}
  for i, l in ipairs(lines) do out[i] = l[1] .. '\t' .. l[2] .. ' entries, grew ' .. l[3] .. ' time(s)' end
  return table.concat(out, '\n'), #lines
end
return M
""";

    private readonly LuaEnv _env;
    private readonly LuaTable _impl;
    private readonly LuaFunctionRef _start, _update, _report;

    public LuaLeakChecker(LuaEnv env)
    {
        _env = env;
        _impl = (LuaTable)env.LoadString(Source, "=leakchecker").Call(env.RegistryTable())[0]!;
        _start = _impl.GetFunction("start")!;
        _update = _impl.GetFunction("update")!;
        _report = _impl.GetFunction("report")!;
    }

    /// <summary>How deep the walk goes from the globals and the registry.</summary>
    public int MaxDepth { get; set; } = 16;

    /// <summary>Takes the snapshot; returns the number of tables seen.</summary>
    public int Start() => (int)(long)_start.Call(MaxDepth)[0]!;

    /// <summary>Compares with the last look; returns how many tables are potential leaks (grew and never shrank since).</summary>
    public int Update() => (int)(long)_update.Call(MaxDepth)[0]!;

    /// <summary>One line per potential leak: its path (to <paramref name="depth"/> levels), size and how often it grew.</summary>
    public string Report(int depth) => (string?)_report.Call(depth)[0] ?? "";
}
