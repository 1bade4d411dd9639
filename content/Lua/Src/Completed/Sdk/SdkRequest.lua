-- Sends SDK requests and calls back once each is done; Lua's own waiting limit ends a request that never answers.
local Client = CS.EmberMarch.Client
local Time = CS.EmberMarch.Engine.Time

local SdkRequest = { pending = {}, TimeLimit = 60 }

-- A tiny JSON writer for request texts: strings, numbers, booleans, sequences and string-keyed tables.
local function encode(v)
  local t = type(v)
  if t == "string" then
    return '"' .. v:gsub('[%c"\\]', function(c)
      if c == '"' then return '\\"' elseif c == "\\" then return "\\\\" end
      return string.format("\\u%04x", c:byte())
    end) .. '"'
  elseif t == "number" or t == "boolean" then
    return tostring(v)
  elseif t == "table" then
    local parts = {}
    if #v > 0 or next(v) == nil then
      for i = 1, #v do parts[i] = encode(v[i]) end
      return "[" .. table.concat(parts, ",") .. "]"
    end
    local keys = {}
    for k in pairs(v) do keys[#keys + 1] = k end
    table.sort(keys)
    for i, k in ipairs(keys) do parts[i] = encode(tostring(k)) .. ":" .. encode(v[k]) end
    return "{" .. table.concat(parts, ",") .. "}"
  end
  return "null"
end
SdkRequest.Json = encode

-- Sends a request of the named type; onDone(request) runs when it is done, onDone(nil) when the time limit passes.
function SdkRequest.Send(typeName, data, onDone)
  local env = Client.SDKManager.Instance.CurSDKEnv
  local request = env:SendSdkReq(typeof(Client[typeName]), type(data) == "string" and data or encode(data))
  -- The component is shared by every send of its type: only the newest wait on it counts.
  for i = #SdkRequest.pending, 1, -1 do
    if SdkRequest.pending[i].request == request then table.remove(SdkRequest.pending, i) end
  end
  if onDone then
    SdkRequest.pending[#SdkRequest.pending + 1] =
      { request = request, onDone = onDone, deadline = Time.RealtimeSinceStartup + SdkRequest.TimeLimit }
  end
  return request
end

function SdkRequest.Update()
  local pending = SdkRequest.pending
  if #pending == 0 then return end
  local now = Time.RealtimeSinceStartup
  for i = #pending, 1, -1 do
    local p = pending[i]
    if p.request.IsDone then
      table.remove(pending, i)
      p.onDone(p.request)
    elseif now > p.deadline then
      table.remove(pending, i)
      p.onDone(nil)
    end
  end
end

return SdkRequest
