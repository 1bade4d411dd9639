/*
 * Holds the Lua chunk that puts checked functions in place of the file, process and code-loading
 * ones. The chunk first copies the original functions and the host's four callbacks into locals,
 * then overwrites the library entries, so the wrappers reach the originals as upvalues. A path
 * given as a string goes through resolve_read or resolve_write, and the original function gets the
 * path that came back. The chunk has to run before any content script, because a script that had
 * already stored io.open would keep the unchecked one. Modules are found by a replaced searcher
 * that uses the same path check and text-only loading.
 */
namespace EmberMarch.Scripting.Sandbox;

/// <summary>
/// The standard libraries as a sandboxed environment has them, changed in place so that every alias
/// (package.loaded, upvalues taken later) sees the same restricted functions.
/// </summary>
internal static class SandboxLibraries
{
    /// <summary>
    /// The chunk's arguments are positional, so the host must pass the four callbacks in the order
    /// of the first line. A mode containing w, a or + counts as writing: 'r+' goes to
    /// resolve_write, 'rb' to resolve_read. The loaders pass 't' whatever mode the caller gave, and
    /// select('#', ...) tells an omitted environment from an explicit nil. With the template
    /// './?.lua', the module 'a.b' is tried as './a/b.lua'; a refused path is listed as not found
    /// instead of raising. The searchers are removed from the end so that indexes do not shift,
    /// which leaves the first one in place.
    /// </summary>
    public const string Source = """
local resolve_read, resolve_write, env_allowed, new_tmpname = ...
local type, error, select, pairs, tostring = type, error, select, pairs, tostring
local io_open, io_lines, io_input, io_output, io_read = io.open, io.lines, io.input, io.output, io.read
local os_remove, os_rename, os_getenv = os.remove, os.rename, os.getenv
local load_, loadfile_, find, sub = load, loadfile, string.find, string.sub
local remove = table.remove

local function unavailable(name)
  return function() error(name .. " is not available to content", 2) end
end

local function writes(mode)
  return type(mode) == 'string' and find(mode, '[wa+]') ~= nil
end

-- files: reading below the application's folders, writing below the persistent one
function io.open(path, mode)
  if type(path) ~= 'string' then return io_open(path, mode) end
  local full = (writes(mode) and resolve_write or resolve_read)(path, 'io.open')
  if mode == nil then return io_open(full) end
  return io_open(full, mode)
end
function io.lines(path, ...)
  if path == nil then return io_lines() end
  if type(path) == 'string' then path = resolve_read(path, 'io.lines') end
  return io_lines(path, ...)
end
function io.input(file)
  if type(file) == 'string' then return io_input(resolve_read(file, 'io.input')) end
  if file == nil then return io_input() end
  return io_input(file)
end
function io.output(file)
  if type(file) == 'string' then return io_output(resolve_write(file, 'io.output')) end
  if file == nil then return io_output() end
  return io_output(file)
end
io.popen = unavailable('io.popen')
io.tmpfile = unavailable('io.tmpfile')

os.execute = unavailable('os.execute')
os.exit = unavailable('os.exit')
function os.remove(path)
  return os_remove(resolve_write(path, 'os.remove'))
end
function os.rename(from, to)
  return os_rename(resolve_write(from, 'os.rename'), resolve_write(to, 'os.rename'))
end
function os.tmpname() return new_tmpname() end
function os.getenv(name)
  if type(name) ~= 'string' then return os_getenv(name) end
  if env_allowed(name) then return os_getenv(name) end
  return nil
end

-- code: text chunks only; no native libraries
local BINARY = "binary chunks are not allowed"
local function textonly(f, msg)
  if f == nil and type(msg) == 'string' and find(msg, 'attempt to load a binary chunk', 1, true) then msg = BINARY end
  return f, msg
end
function load(chunk, name, mode, ...)
  if type(chunk) == 'string' and sub(chunk, 1, 1) == '\27' then return nil, BINARY end
  if select('#', ...) > 0 then return textonly(load_(chunk, name, 't', ...)) end
  return textonly(load_(chunk, name, 't'))
end
function loadfile(path, mode, ...)
  if path ~= nil then path = resolve_read(path, 'loadfile') end
  if select('#', ...) > 0 then return textonly(loadfile_(path, 't', ...)) end
  return textonly(loadfile_(path, 't'))
end
function dofile(path)
  if path ~= nil then path = resolve_read(path, 'dofile') end
  local f, msg = textonly(loadfile_(path, 't'))
  if f == nil then error(msg, 2) end
  return f()
end

package.loadlib = unavailable('package.loadlib')
package.cpath = ''
function package.searchpath(name, path, sep, rep)
  sep = sep or '.'
  rep = rep or '/'
  if sep ~= '' then name = name:gsub('%' .. sep, (rep:gsub('%%', '%%%%'))) end
  local tried = {}
  for template in path:gmatch('[^;]+') do
    local file = template:gsub('%?', (name:gsub('%%', '%%%%')))
    local ok, full = pcall(resolve_read, file, 'require')
    local f = ok and io_open(full, 'r')
    if f then f:close() return full end
    tried[#tried + 1] = "\n\tno file '" .. file .. "'"
  end
  return nil, table.concat(tried)
end
-- the Lua file searcher through the same checks; the C searchers are gone
local searchpath = package.searchpath
local function lua_searcher(name)
  local file, err = searchpath(name, package.path)
  if file == nil then return err end
  local f = io_open(file, 'rb')
  local text = f:read('a')
  f:close()
  local chunk, msg = textonly(load_(text, '@' .. file, 't'))
  if chunk == nil then error("error loading module '" .. name .. "' from file '" .. file .. "':\n\t" .. msg, 2) end
  return chunk, file
end
local searchers = package.searchers
for i = #searchers, 2, -1 do remove(searchers, i) end
searchers[2] = lua_searcher

-- debug: tracebacks and frame information only
for k in pairs(debug) do
  if k ~= 'traceback' and k ~= 'getinfo' then debug[k] = nil end
end
""";
}
