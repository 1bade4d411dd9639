-- The gameplay connection to the sample server: framed sample.Packet messages (4-byte big-endian
-- length, then the protobuf body) over one TCP socket, a heartbeat while connected, and a new
-- socket some seconds after each "broken". Sockets never reconnect themselves.
local pb = require("protobuf.c")
local Client = CS.EmberMarch.Client
local Log = CS.EmberMarch.Engine.Log

local Connection = {}
Connection.__index = Connection

Connection.Kind = { Login = 1, LoginReply = 2, Chat = 3, Heartbeat = 4, Position = 5 }
Connection.KindName = {}
for name, value in pairs(Connection.Kind) do Connection.KindName[value] = name end

Connection.PacketType = "sample.Packet"
Connection.MaxBody = 64 * 1024
Connection.HeartbeatSeconds = 5
Connection.ReconnectSeconds = 3
Connection.DefaultHost = "127.0.0.1"
Connection.DefaultPort = 7100

local schemaLoaded = false
local lastContext = 0

local function loadSchema()
  if schemaLoaded then return end
  assert(pb.load(require("Completed.Net.SampleProtoSchema")), "sample protocol schema does not load")
  schemaLoaded = true
end

-- options: host, port, name, onPacket(conn, packet), onStatus(conn, status, detail)
function Connection.new(options)
  loadSchema()
  options = options or {}
  return setmetatable({
    host = options.host or Connection.DefaultHost,
    port = options.port or Connection.DefaultPort,
    name = options.name or "player",
    onPacket = options.onPacket,
    onStatus = options.onStatus,
    heartbeatSeconds = options.heartbeatSeconds or Connection.HeartbeatSeconds,
    reconnectSeconds = options.reconnectSeconds or Connection.ReconnectSeconds,
    status = "idle",
    detail = "",
    pending = "",
    sinceBeat = 0,
    reconnectIn = nil,
    playerId = nil,
    connects = 0,
  }, Connection)
end

function Connection:SetStatus(status, detail)
  self.status, self.detail = status, detail or ""
  if self.onStatus then self.onStatus(self, status, self.detail) end
end

-- One line for the screen.
function Connection:StatusText()
  local where = self.host .. ":" .. self.port
  if self.status == "connected" then return "server " .. where .. ": player " .. tostring(self.playerId or "?") end
  if self.status == "connecting" then return "server " .. where .. ": connecting" end
  if self.status == "disconnected" then return "server " .. where .. " is not running (" .. self.detail .. "), retrying" end
  return "server " .. where .. ": " .. self.status
end

function Connection:Connect()
  local _ = Client.NetEventQueue.Instance -- events are delivered only while the queue is in the scene
  lastContext = lastContext + 1
  local context = lastContext
  self.context, self.pending, self.sinceBeat, self.reconnectIn, self.playerId = context, "", 0, nil, nil
  self.connects = self.connects + 1
  self.callback = function(kind, ctx, data) self:OnEvent(kind, ctx, data) end
  self.socket = Client.LSocketTCP()
  local ok, err = pcall(self.socket.Connect, self.socket, self.host, self.port, context, self.callback)
  if not ok then
    self:Lost("connect failed: " .. tostring(err))
    return
  end
  self:SetStatus("connecting")
end

function Connection:OnEvent(kind, ctx, data)
  if ctx ~= self.context then return end -- a socket this connection has given up
  if kind == "made" then
    self.socket:Recv(ctx, self.callback)
    self:SetStatus("connected")
    self:Send({ kind = Connection.Kind.Login, name = self.name })
  elseif kind == "data" then
    self:Feed(data)
  elseif kind == "broken" then
    self:Lost("connection broken")
  end
end

-- Cuts received bytes into frames; anything that is not a frame of a known packet ends the connection.
function Connection:Feed(data)
  local pending = self.pending .. data
  local at = 1
  while #pending - at + 1 >= 4 do
    local length = string.unpack(">I4", pending, at)
    if length > Connection.MaxBody then
      return self:Drop("frame length " .. length .. " is over " .. Connection.MaxBody)
    end
    if #pending - at + 1 < 4 + length then break end
    local body = pending:sub(at + 4, at + 3 + length)
    at = at + 4 + length
    local ok, packet = pcall(pb.decode, Connection.PacketType, body)
    if not ok or type(packet) ~= "table" or Connection.KindName[packet.kind] == nil then
      return self:Drop("undecodable packet of " .. length .. " bytes" .. (ok and "" or (": " .. tostring(packet))))
    end
    self:Receive(packet)
    if self.context == nil then return end -- a handler closed the connection
  end
  self.pending = pending:sub(at)
end

function Connection:Receive(packet)
  if packet.kind == Connection.Kind.LoginReply then
    self.playerId = packet.player_id
    self:SetStatus("connected", packet.text)
  end
  if self.onPacket then self.onPacket(self, packet) end
end

function Connection:Drop(reason)
  Log.Error("sample connection to " .. self.host .. ":" .. self.port .. " dropped: " .. reason)
  if self.socket then self.socket:Close() end
  self:Lost(reason)
end

function Connection:Lost(reason)
  self.socket, self.context, self.pending = nil, nil, ""
  self.reconnectIn = self.reconnectSeconds
  self:SetStatus("disconnected", reason)
end

function Connection:Send(packet)
  if self.socket == nil or self.status ~= "connected" then return false end
  self.socket:Send(string.pack(">s4", pb.encode(Connection.PacketType, packet)))
  return true
end

function Connection:SendChat(text) return self:Send({ kind = Connection.Kind.Chat, text = text }) end

function Connection:SendPosition(x, y) return self:Send({ kind = Connection.Kind.Position, x = x, y = y }) end

-- Called every frame with the frame's seconds.
function Connection:Update(dt)
  -- a scene switch takes the queue's object with it; the events wait until it is back
  if self.socket and not Client.NetEventQueue.HaveInstance() then local _ = Client.NetEventQueue.Instance end
  if self.status == "connected" then
    self.sinceBeat = self.sinceBeat + dt
    if self.sinceBeat >= self.heartbeatSeconds then
      self.sinceBeat = 0
      self:Send({ kind = Connection.Kind.Heartbeat, time = math.floor(os.time() * 1000) })
    end
  elseif self.reconnectIn then
    self.reconnectIn = self.reconnectIn - dt
    if self.reconnectIn <= 0 then self:Connect() end
  end
end

-- Ends the conversation for good: no events, no reconnect.
function Connection:Close()
  if self.socket then self.socket:Close() end
  self.socket, self.context, self.reconnectIn = nil, nil, nil
  self:SetStatus("closed")
end

return Connection
